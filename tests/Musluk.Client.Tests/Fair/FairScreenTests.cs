/*
 * Fills the fairness page with long contents and checks that it fits the audited window sizes,
 * once with nothing revealed and once with failed checks. The failures are made in a FairLedger
 * and saved to the preferences before the page opens, which then shows them from there. The
 * service itself reports no newly revealed pair.
 */
using Musluk.Client.Tests.Pages;
using Musluk.Client.Tests.Support;
using Musluk.Fairness;
using static Musluk.Client.Tests.Fair.FairLedgerTests;

namespace Musluk.Client.Tests.Fair;

public class FairScreenTests
{
    private const string Script = "/menuclaim.php";
    private const string LongClient = "Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_";

    public enum State { NothingRevealed, Failures }

    public static TheoryData<State, int, int> States()
    {
        var data = new TheoryData<State, int, int>();
        foreach (var state in Enum.GetValues<State>())
            foreach (var (w, h) in ScreenAudit.Windows) data.Add(state, w, h);
        return data;
    }

    /// <summary>
    /// The page with its longest texts: 64 characters in every seed field, the status line, and
    /// (with failures) the alarm over five revealed pairs that each failed with the longest verdict.
    /// </summary>
    [Theory]
    [MemberData(nameof(States))]
    public void The_fairness_page_fits_the_window(State state, int w, int h)
    {
        var world = PageScreen.Start();
        if (state == State.Failures)
        {
            var ledger = new FairLedger();
            for (var i = 0; i < sunucukontrol.FairShownChecks; i++)
            {
                var commitment = ServerSeed.Commitment(ServerSeed.New());
                ledger.Add(new FairClaim(commitment, LongClient, 99, 10000));
                // SeedA is not the seed behind the random commitment, so each pair fails at that
                // comparison. The loop makes FairShownChecks of them, which leaves no result line
                // without a failure.
                ledger.CheckRevealed(commitment, SeedA, LongClient, []);
            }
            ledger.Save(world.Preferences);
        }
        world.Service.On(Script, "claimtohum", Answer.Records(new
        {
            tohumno = 2147483647, tohumtaahhut = CommitmentA, istemcitohum = LongClient, nonce = 99, siradakisayi = 10000,
        }));
        world.Service.On(Script, "claimtohumacik", Answer.Records());
        var c = world.Controller;
        c.yanpanelfair();
        world.RunFor(0.4);
        c.fairdurum.Text = sunucukontrol.FairSeedSet;
        (c.fairhesapsunucu.Text, c.fairhesapistemci.Text, c.fairhesapnonce.Text) = (SeedA, LongClient, "9223372036854775807");
        // The nonce typed in is the largest that a signed 64-bit number holds, and the calculator
        // must still answer with a draw.
        c.fairhesaplabas();

        Assert.Equal(LongClient, c.fairistemcitohumgir.Text);
        Assert.StartsWith("Draw: ", c.fairhesapsonuc.Text, StringComparison.Ordinal);
        Assert.Equal(state == State.Failures, c.fairalarm.ActiveInHierarchy);
        if (state == State.Failures) Assert.All(c.fairsonuclar, l => Assert.Contains("FAILED", l.Text, StringComparison.Ordinal));
        PageScreen.AssertFits(world, w, h);
    }
}
