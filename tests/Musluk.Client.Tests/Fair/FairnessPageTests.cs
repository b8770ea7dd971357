/*
 * Follows draws from the claim page to the fairness page. Claimed makes one claim for each dealt
 * number, and the claim page keeps it with its commitment, client seed and nonce. OpenFairPage
 * loads the open pair and the revealed ones, and Rotate closes the pair and reveals its seed, so
 * the page can work the kept draws out again and show a verdict. The other tests cover a new
 * client seed, the calculator, a claim without a seed pair and paging back through older pairs.
 */
using Microsoft.Extensions.Logging;
using Musluk.Client.Tests.Pages;
using Musluk.Client.Tests.Support;
using Musluk.Engine.Widgets;
using static Musluk.Client.Tests.Fair.FairLedgerTests;
using static Musluk.Client.Tests.Pages.PageWorld;

namespace Musluk.Client.Tests.Fair;

/// <summary>The claims kept by the claim page and checked by the fairness page, against a scripted service.</summary>
public class FairnessPageTests
{
    private const string Script = "/menuclaim.php";
    private const string Action = "/menuclaimislem.php";

    // The open pair after a rotation: a commitment of no seed the tests reveal.
    private const string NextCommitment = "4988e3590f06f6b72e634432398553ae2d2afe64fe4262e1c00f6b65d984ff79";

    /// <summary>
    /// The nonce is that of the next draw, so it equals the number of draws the pair has dealt so
    /// far.
    /// </summary>
    private static object State(string commitment, string clientSeed, int nonce) =>
        new { tohumno = 2, tohumtaahhut = commitment, istemcitohum = clientSeed, nonce, siradakisayi = 5 };

    /// <summary>
    /// The commitment stays that of seed A whichever seed is passed, so passing SeedB makes a
    /// reveal that does not match. The draws are the service's own list, written as nonce:draw and
    /// joined by commas.
    /// </summary>
    private static object Revealed(string seed, string draws) =>
        new { tohumno = 1, tohumtaahhut = CommitmentA, sunucutohum = seed, istemcitohum = "lucky-7", nonce = 3, cekilisler = draws };

    /// <summary>Claims each dealt draw in turn, the claim page told it comes from seed A with "lucky-7" at nonces 0, 1, 2, ...</summary>
    private static TestWorld Claimed(params int[] dealt)
    {
        var world = ClaimPageTests.World(25);
        world.Service.On(Action, "claimbas", Answer.Ok("Dogru"));
        world.Service.On(Action, "claimstatyenile", Answer.Ok("ok"));
        world.Service.On("/menuustbakiyeyenile.php", "ustbakiye", Answer.Records(new { bitcoin = 267 }));
        var c = world.Controller;
        for (var n = 0; n < dealt.Length; n++)
        {
            // A later answer for the same action takes the place of the earlier one, so each round
            // deals its own number and nonce.
            world.Service.On(Script, "claimacisuser", Answer.Records(new
            {
                EXP = 0, referrersahip = "", siradakisayi = dealt[n], siradakitaahhut = CommitmentA, siradakitohum = "lucky-7", siradakinonce = n,
            }));
            ClaimPageTests.Open(world);
            // The answer the page expects is read from the controller and typed in, so that the
            // claim gets past that check.
            c.claimislemsonucgir.Text = c.claimislemnosonuc.ToString(System.Globalization.CultureInfo.InvariantCulture);
            c.claimbutonbas();
            world.RunFor(1.5);
            Assert.Equal("Verifiable: nonce " + n, c.claimsonucyazi4.Text);
            Assert.True(c.claimsonucyazi4.ActiveInHierarchy);
            // The result is closed again so that the next round does not start with it still open.
            c.claimsonucsayfa.SetActive(false);
        }
        // From here the fairness page finds the same pair still open, its nonce at the number of
        // claims made, and nothing revealed. Without dealt numbers the loop is skipped and only
        // the service's answers are set up.
        world.Service.On(Script, "claimtohum", Answer.Records(State(CommitmentA, "lucky-7", dealt.Length)));
        world.Service.On(Script, "claimtohumacik", Answer.Records());
        return world;
    }

    private static void OpenFairPage(TestWorld world)
    {
        world.Controller.yanpanelfair();
        // The page asks for the open pair and for the revealed ones, and the wait lets the answers
        // arrive.
        world.RunFor(0.4);
    }

    private static void Rotate(TestWorld world, string draws, string seed = SeedA)
    {
        // The answers change before the press that asks for them: the rotation returns a new open
        // pair at nonce 0, and the revealed list now holds the closed one.
        world.Service.On(Script, "claimtohumyenile", Answer.Records(State(NextCommitment, "lucky-7", 0)));
        world.Service.On(Script, "claimtohumacik", Answer.Records(Revealed(seed, draws)));
        world.Controller.fairyenilebas();
        world.RunFor(0.4);
    }

    [Fact]
    public void Three_claims_then_a_rotation_show_all_3_draws_checked()
    {
        var world = Claimed(1280, 2620, 7601);
        var c = world.Controller;
        OpenFairPage(world);
        // The claims used nonces 0, 1 and 2, so the page shows 3 as the next.
        Assert.Equal((CommitmentA, "lucky-7", "3"), (c.fairtaahhut.Text, c.fairistemcitohumgir.Text, c.fairnonce.Text));
        Assert.Equal(sunucukontrol.FairNothingRevealed, c.fairsonuclar[0].Text);
        Assert.Equal(sunucukontrol.FairTitle, c.ustbasliktext.Text);

        Rotate(world, "0:1280,1:2620,2:7601");
        Assert.Equal([F("username", PageWorld.User), F("islemkodu", "claimtohumyenile"), F("sifre", PageWorld.Password)], world.OnlyFields("claimtohumyenile"));
        // The page cuts the commitment to its first 12 characters.
        Assert.Equal("a179a113e91e...  all 3 draws checked", c.fairsonuclar[0].Text);
        Assert.Equal(DesignKit.Good, c.fairsonuclar[0].Color);
        Assert.Equal((NextCommitment, "0", sunucukontrol.FairRotated), (c.fairtaahhut.Text, c.fairnonce.Text, c.fairdurum.Text));
        Assert.False(c.fairalarm.ActiveInHierarchy);
        // Three draws of 1 to 9500, none of the other bands.
        Assert.Equal(["3 (100 %)", "0 (0 %)", "0 (0 %)", "0 (0 %)"], c.fairbantsayilar.Select(l => l.Text));

        // The verdict stays on the device: the page shows it again with nothing new revealed.
        world.Service.On(Script, "claimtohumacik", Answer.Records());
        OpenFairPage(world);
        Assert.Equal("a179a113e91e...  all 3 draws checked", c.fairsonuclar[0].Text);
    }

    public static TheoryData<string, int[], string, string> Tampering => new()
    {
        { "another seed revealed", [1280, 2620, 7601], SeedB,
          "FAILED: the revealed server seed does not match the commitment shown before the draws" },
        // The service dealt 7600 at nonce 1 and lists 2620 for it in the reveal: the device kept what it was dealt.
        { "a draw the seeds do not give", [1280, 7600, 7601], SeedA, "FAILED: the draw of nonce 1 was 7600, the seeds give 2620" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_tampered_reveal_is_shown_loudly_and_logged(string tampering, int[] dealt, string seed, string verdict)
    {
        var world = Claimed(dealt);
        var c = world.Controller;
        OpenFairPage(world);
        Rotate(world, "0:1280,1:2620,2:7601", seed);

        Assert.Equal("a179a113e91e...  " + verdict, c.fairsonuclar[0].Text);
        Assert.Equal(DesignKit.Danger, c.fairsonuclar[0].Color);
        Assert.True(c.fairalarm.ActiveInHierarchy, tampering);
        // The log line carries the commitment in full, where the page has only its beginning, so
        // the pair can be identified from the log.
        Assert.Contains(world.Logs.AtLeast(LogLevel.Error), l => l.Message.Contains(CommitmentA, StringComparison.Ordinal) && l.Message.Contains(verdict, StringComparison.Ordinal));
        // Still loud the next time the page opens.
        world.Service.On(Script, "claimtohumacik", Answer.Records());
        // The service reveals nothing this time, so the alarm can only come from the check stored
        // on the device.
        OpenFairPage(world);
        Assert.True(c.fairalarm.ActiveInHierarchy);
    }

    [Fact]
    public void A_new_client_seed_is_checked_here_then_sent_and_a_refusal_is_shown()
    {
        var world = Claimed();
        var c = world.Controller;
        OpenFairPage(world);
        c.fairistemcitohumgir.Text = "has space";
        // A client seed may not hold a space, so the page refuses this one itself and no request
        // goes out.
        c.fairtohumdegisbas();
        world.RunFor(0.3);
        Assert.Equal(sunucukontrol.FairSeedRefused, c.fairdurum.Text);
        Assert.Empty(world.Service.CallsOf("claimtohumdegis"));

        world.Service.On(Script, "claimtohumdegis", Answer.Ok("Hatali\n"));
        c.fairistemcitohumgir.Text = "my-own_seed";
        // This seed passes the page's own check and reaches the service, whose Hatali is shown in
        // the same words as the local refusal.
        c.fairtohumdegisbas();
        world.RunFor(0.3);
        Assert.Equal([F("username", PageWorld.User), F("tohum", "my-own_seed"), F("islemkodu", "claimtohumdegis"), F("sifre", PageWorld.Password)],
            world.OnlyFields("claimtohumdegis"));
        Assert.Equal(sunucukontrol.FairSeedRefused, c.fairdurum.Text);

        // An accepted seed is answered with the state of a new pair: another commitment, the seed
        // just sent and a nonce back at 0.
        world.Service.On(Script, "claimtohumdegis", Answer.Records(State(NextCommitment, "my-own_seed", 0)));
        c.fairtohumdegisbas();
        world.RunFor(0.3);
        Assert.Equal((NextCommitment, "my-own_seed", sunucukontrol.FairSeedSet), (c.fairtaahhut.Text, c.fairistemcitohumgir.Text, c.fairdurum.Text));
    }

    /// <summary>
    /// Spaces round the client seed are trimmed, so the second row is worked out for lucky-8. In
    /// the last two rows a bad entry gives its reason in place of a draw.
    /// </summary>
    [Theory]
    [InlineData(SeedA, "lucky-7", "1530", "Draw: 10000")]
    [InlineData(SeedA, " lucky-8 ", "0", "Draw: 6183")]
    [InlineData(SeedA, "lucky-7", "x", "The nonce is a whole number from 0.")]
    [InlineData("", "lucky-7", "0", "The server seed is 64 lower-case hex characters.")]
    public void The_calculator_works_a_draw_out_on_the_device(string server, string client, string nonce, string shown)
    {
        var world = Claimed();
        var c = world.Controller;
        OpenFairPage(world);
        var before = world.Service.Calls.Count;
        (c.fairhesapsunucu.Text, c.fairhesapistemci.Text, c.fairhesapnonce.Text) = (server, client, nonce);
        c.fairhesaplabas();
        Assert.Equal(shown, c.fairhesapsonuc.Text);
        // The number of requests has not moved, so the seeds typed in were not sent to the
        // service.
        Assert.Equal(before, world.Service.Calls.Count);
    }

    [Fact]
    public void A_draw_dealt_before_seed_pairs_is_claimed_without_a_nonce_and_kept_nowhere()
    {
        // This answer has a number but no commitment, client seed or nonce, and a claim cannot be
        // kept for checking without them.
        var world = ClaimPageTests.World(25, new { EXP = 0, referrersahip = "", siradakisayi = 4242 });
        world.Service.On(Action, "claimbas", Answer.Ok("Dogru"));
        world.Service.On(Action, "claimstatyenile", Answer.Ok("ok"));
        world.Service.On("/menuustbakiyeyenile.php", "ustbakiye", Answer.Records(new { bitcoin = 267 }));
        var c = ClaimPageTests.Open(world);
        c.claimislemsonucgir.Text = c.claimislemnosonuc.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c.claimbutonbas();
        world.RunFor(1.5);
        Assert.True(c.claimsonucsayfa.ActiveInHierarchy);
        Assert.Equal("Number: 4242", c.claimsonucyazi1.Text);
        Assert.False(c.claimsonucyazi4.ActiveInHierarchy);
        // Not even an empty ledger is written for such a claim.
        Assert.False(world.Preferences.HasKey(FairLedger.Key));
    }

    [Fact]
    public void Older_pages_of_revealed_pairs_are_read_while_the_newer_one_had_something_new()
    {
        var world = Claimed(1280, 2620, 7601);
        var c = world.Controller;
        var other = Musluk.Fairness.ServerSeed.New();
        var otherDraw = Musluk.Fairness.FairDraw.Roll(other, "lucky-7", 0);
        // The field oncesi asks for the pairs before a given pair number. Without it the newest
        // page comes back, 5 gives the page with pair 1, and any other number gives an empty page.
        world.Service.On(Script, "claimtohumacik", call => call.Fields.FirstOrDefault(f => f.Key == "oncesi").Value switch
        {
            null => Answer.Records(new
            {
                tohumno = 5, tohumtaahhut = Musluk.Fairness.ServerSeed.Commitment(other), sunucutohum = other, istemcitohum = "lucky-7",
                nonce = 1, cekilisler = "0:" + otherDraw.ToString(System.Globalization.CultureInfo.InvariantCulture),
            }),
            "5" => Answer.Records(Revealed(SeedA, "0:1280,1:2620,2:7601")),
            _ => Answer.Records(),
        });
        OpenFairPage(world);

        // A page with something new leads to another request with its pair number, first 5 and
        // then 1. The empty answer to the last one ends the reading.
        Assert.Equal([null, "5", "1"], world.Service.CallsOf("claimtohumacik").Select(x => x.Fields.FirstOrDefault(f => f.Key == "oncesi").Value));
        // Pair 1 was checked last and so heads the list, on the three claims kept here. The device
        // kept no claim under the other pair, so its one draw comes from the service's list.
        Assert.Equal("a179a113e91e...  all 3 draws checked", c.fairsonuclar[0].Text);
        Assert.EndsWith("  1 draw checked", c.fairsonuclar[1].Text, StringComparison.Ordinal);
    }
}
