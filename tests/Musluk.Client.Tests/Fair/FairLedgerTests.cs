/*
 * Tests how a device keeps its claims and checks them once a server seed is revealed. A claim
 * waits under its commitment with its client seed, nonce and draw until CheckRevealed gets the
 * seed, works the draws out again and keeps the resulting check. FairText turns that check into
 * the words shown to the player. Further tests cover the limits, saving and reading back, and the
 * command line that works out a single draw.
 */
using Musluk.Engine.Testing;
using Musluk.Fairness;

namespace Musluk.Client.Tests.Fair;

/// <summary>The claims a device keeps and its check of a revealed pair, on the published vectors (docs/fairness.md).</summary>
public class FairLedgerTests
{
    /// <summary>
    /// SeedA and CommitmentA belong together. SeedB belongs to neither, which makes it the wrong
    /// seed in the tampering rows.
    /// </summary>
    internal const string SeedA = "bd3fabc2f146c444cc196f7cae579eec516f676228149f65f4436057a1b97f8c";
    internal const string CommitmentA = "a179a113e91ea941b95b07aa0ba1c19f2b95ed4788e1483946ada534d57609eb";
    internal const string SeedB = "f01a79e665518337195ebae2b335e0ff43381f83f793376d428c7428b48c836e";

    // Seed A with "lucky-7": nonces 0, 1 and 2 give 1280, 2620 and 7601.
    private static FairLedger Three()
    {
        var ledger = new FairLedger();
        ledger.Add(new FairClaim(CommitmentA, "lucky-7", 0, 1280));
        ledger.Add(new FairClaim(CommitmentA, "lucky-7", 1, 2620));
        ledger.Add(new FairClaim(CommitmentA, "lucky-7", 2, 7601));
        return ledger;
    }

    /// <summary>
    /// No draws, one draw and several are worded apart, so a pair with nothing drawn under it is
    /// not reported as a check of draws.
    /// </summary>
    [Theory]
    [InlineData(0, "seed matches its commitment, no draws under it")]
    [InlineData(1, "1 draw checked")]
    [InlineData(7, "all 7 draws checked")]
    public void A_passed_check_says_how_many_draws_it_covered(int draws, string text) =>
        Assert.Equal(text, FairText.Verdict(new PairCheck(CommitmentA, draws, RevealVerdict.Holds)));

    [Fact]
    public void Three_honest_draws_are_all_checked()
    {
        var ledger = Three();
        // The last argument is the service's own list of draws. It is empty here, so the three
        // checked can only be those the device kept.
        var check = ledger.CheckRevealed(CommitmentA, SeedA, "lucky-7", []);
        Assert.Equal((3, true), (check!.Checked, check.Verdict.Passed));
        Assert.Equal("all 3 draws checked", FairText.Verdict(check));
        // Checked claims stop waiting, which is why the second reveal below returns null and not
        // another pass.
        Assert.Equal(0, ledger.Waiting(CommitmentA));
        // Nothing new under the pair: a second reveal checks nothing.
        Assert.Null(ledger.CheckRevealed(CommitmentA, SeedA, "lucky-7", []));
    }

    /// <summary>
    /// The form of the seed is judged before its commitment. In capitals it has the same value, yet
    /// it is refused for its form and not as a mismatch.
    /// </summary>
    public static TheoryData<string, string, string> Tampered => new()
    {
        // Another seed revealed than the one committed to before the draws.
        { "a revealed seed swapped", SeedB, "FAILED: the revealed server seed does not match the commitment shown before the draws" },
        // One character of the seed changed: still hex, another hash.
        { "a revealed seed with one character changed", "c" + SeedA[1..], "FAILED: the revealed server seed does not match the commitment shown before the draws" },
        { "a revealed seed in capitals", SeedA.ToUpperInvariant(), "FAILED: the revealed server seed is not 64 lower-case hex characters" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_tampered_revealed_seed_is_flagged(string tampering, string revealed, string shown)
    {
        var check = Three().CheckRevealed(CommitmentA, revealed, "lucky-7", []);
        Assert.False(check!.Verdict.Passed, tampering);
        Assert.Equal(shown, FairText.Verdict(check));
    }

    [Fact]
    public void A_tampered_draw_is_flagged_with_the_first_that_fails()
    {
        var ledger = new FairLedger();
        ledger.Add(new FairClaim(CommitmentA, "lucky-7", 0, 1280));
        // The service dealt 7600 where the seeds give 2620 (and 2 is wrong too: the first is named).
        ledger.Add(new FairClaim(CommitmentA, "lucky-7", 1, 7600));
        ledger.Add(new FairClaim(CommitmentA, "lucky-7", 2, 1));
        var check = ledger.CheckRevealed(CommitmentA, SeedA, "lucky-7", []);
        Assert.Equal(RevealFault.DrawMismatch, check!.Verdict.Fault);
        Assert.Equal("FAILED: the draw of nonce 1 was 7600, the seeds give 2620", FairText.Verdict(check));
    }

    [Fact]
    public void A_claim_kept_after_its_pair_was_checked_is_checked_at_the_next_reveal_and_a_failure_stays()
    {
        var ledger = Three();
        ledger.CheckRevealed(CommitmentA, SeedA, "lucky-7", []);
        // The draw dealt before the rotation is claimed afterwards, under the revealed pair; a wrong one.
        ledger.Add(new FairClaim(CommitmentA, "lucky-7", 3, 5));
        var check = ledger.CheckRevealed(CommitmentA, SeedA, "lucky-7", []);
        // The count carries on from the earlier reveal: the 3 checked then and this one make 4.
        // The earlier pass turns into a failure.
        Assert.Equal((4, RevealFault.DrawMismatch), (check!.Checked, check.Verdict.Fault));
        // This draw is rolled from the real seeds and so is right, but the verdict must stay
        // failed: a good claim does not clear an earlier bad one.
        ledger.Add(new FairClaim(CommitmentA, "lucky-7", 4, FairDraw.Roll(SeedA, "lucky-7", 4)));
        check = ledger.CheckRevealed(CommitmentA, SeedA, "lucky-7", []);
        Assert.Equal((5, RevealFault.DrawMismatch), (check!.Checked, check.Verdict.Fault));
        // The reveals updated one entry for the pair and did not add one each.
        Assert.Single(ledger.Checks);
    }

    [Fact]
    public void A_pair_this_device_kept_nothing_of_is_checked_on_the_services_list()
    {
        var ledger = new FairLedger();
        // Nothing is waiting under this pair, so the draws listed by the service are worked out
        // again instead.
        var check = ledger.CheckRevealed(CommitmentA, SeedA, "lucky-7", [new(0, 1280), new(1, 2620)]);
        Assert.Equal("all 2 draws checked", FairText.Verdict(check!));
        // A fresh ledger is used, since the first already holds a check of this pair. 2621 is one
        // off the 2620 that nonce 1 gives.
        check = new FairLedger().CheckRevealed(CommitmentA, SeedA, "lucky-7", [new(0, 1280), new(1, 2621)]);
        Assert.Equal(RevealFault.DrawMismatch, check!.Verdict.Fault);
    }

    [Fact]
    public void The_ledger_is_bounded_and_survives_the_preference_store()
    {
        var ledger = new FairLedger();
        // No seed is revealed for the key "open", so its 130 claims stay waiting and run over the
        // limit for one pair.
        for (var n = 0; n < 130; n++) ledger.Add(new FairClaim("open", "mine", n, 9600));
        for (var p = 0; p < 60; p++)
        {
            // Each round has a new seed and one honest draw, so it leaves a passed check under a
            // commitment of its own and fills the list of checks.
            var seed = ServerSeed.New();
            var commitment = ServerSeed.Commitment(seed);
            ledger.Add(new FairClaim(commitment, "mine", 0, FairDraw.Roll(seed, "mine", 0)));
            ledger.CheckRevealed(commitment, seed, "mine", []);
        }
        ledger.Add(new FairClaim(CommitmentA, "lucky-7", 1, 7600));
        ledger.CheckRevealed(CommitmentA, SeedA, "lucky-7", []);

        var prefs = new MemoryPreferences();
        ledger.Save(prefs);
        var read = FairLedger.Load(prefs);
        Assert.Equal(FairLedger.ClaimsPerPair, read.Waiting("open"));
        Assert.Equal(FairLedger.ChecksKept, read.Checks.Count);
        Assert.Equal(ledger.Checks, read.Checks);
        // The newest check comes first: the failed pair went in last and is read back at index 0
        // with its nonce and both numbers.
        Assert.Equal("FAILED: the draw of nonce 1 was 7600, the seeds give 2620", FairText.Verdict(read.Checks[0]));
        // Bands counted over every claim, the dropped ones included: 191 draws, the 130 of 9600 in band 2.
        Assert.Equal(191, read.Bands.Sum());
        // The draws of random seeds can land in any band, so only bounds are certain here: at
        // least the 130 fixed ones and no more than the total.
        Assert.InRange(read.Bands[1], 130, 191);
        Assert.Equal(ledger.Bands, read.Bands);
        Assert.Equal(ledger.Write(), read.Write());
    }

    [Fact]
    public void A_damaged_line_is_left_out_and_the_rest_read()
    {
        // The bad lines fail in different ways: a band count that is not a number, a pair with too
        // many fields because of the spaces, and a check with an unknown verdict. The band line is
        // dropped whole, so the counts are zeros and not 1, 2 and 3.
        var read = FairLedger.Read("B 1 2 3 x\nP abc has space 0:1\nP " + CommitmentA + " lucky-7 0:1280,1:2620\nC zzz 3 Nonsense -1 -1 -1\n");
        Assert.Equal(2, read.Waiting(CommitmentA));
        Assert.Empty(read.Checks);
        Assert.Equal([0L, 0, 0, 0], read.Bands);
    }

    /// <summary>
    /// Exit code 0 goes with a draw and 2 with wrong arguments. The nonce 4294967296 is 2 to the
    /// power 32, so cutting it to 32 bits would turn it into 0 and give another draw. The long
    /// client seed has 64 characters, the most allowed.
    /// </summary>
    public static TheoryData<string[], int, string> Commands => new()
    {
        { [SeedA, "lucky-7", "0"], 0, "1280" },
        { [SeedA, "lucky-7", "1530"], 0, "10000" },
        { [SeedA, "lucky-7", "41418"], 0, "1" },
        { [SeedA, "lucky-7", "302641"], 0, "8298" },
        { [SeedA, "_", "4294967296"], 0, "1595" },
        { [SeedB, "Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_", "7"], 0, "1144" },
        { [SeedA, "lucky-7"], 2, "usage: Musluk --verify-draw SERVERSEED CLIENTSEED NONCE" },
        { [SeedA.ToUpperInvariant(), "lucky-7", "0"], 2, "The server seed is 64 lower-case hex characters." },
        { [SeedA, "lucky 7", "0"], 2, "The client seed is 1 to 64 characters of A-Z a-z 0-9 _ -." },
        { [SeedA, "lucky-7", "-1"], 2, "The nonce is a whole number from 0." },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void The_command_line_check_prints_the_draw_or_what_is_wrong(string[] args, int exitCode, string firstLine)
    {
        var (code, output) = FairText.VerifyDraw(args);
        Assert.Equal((exitCode, firstLine), (code, output.Split('\n')[0]));
    }
}
