/*
 * Checks that the claim page fits a set of window sizes in six states, from the waiting button to
 * the result panel. States pairs each state with each window; Open builds a player with long texts
 * and opens the page, and Answer_ then solves or misses the sum. The last claim time, the answer
 * given and the claim reply together decide which state the page reaches, and the test confirms
 * that state before it measures the layout.
 */
using System.Globalization;
using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests.Pages;

public class ClaimScreenTests
{
    private const string Script = "/menuclaim.php";
    private const string Action = "/menuclaimislem.php";

    public enum State { Button, WrongAnswer, Countdown, Claiming, Refused, Result }

    public static TheoryData<State, int, int> States()
    {
        var data = new TheoryData<State, int, int>();
        foreach (var state in Enum.GetValues<State>())
            foreach (var (w, h) in ScreenAudit.Windows) data.Add(state, w, h);
        return data;
    }

    // The claim page of a player of level 123 with five recent draws at a base reward of 25 satoshi,
    // the service dealing a 10000 next at nonce 99 of its pair (the longest result texts); the claim clock at 2000 and the
    // last claim at `lastClaim`; the claim itself answers `claim`.
    private static TestWorld Open(int lastClaim, Answer claim)
    {
        var world = PageScreen.Start();
        world.Service.On(Script, "claimacis", Answer.Records(new { claimdeger = 25 }));
        world.Service.On(Script, "claimacisuser", Answer.Records(new
        {
            pastclaim1 = 10000, pastclaim2 = 9951, pastclaim3 = 9501, pastclaim4 = 1234, pastclaim5 = 9500, EXP = 12345, referrersahip = "", siradakisayi = 10000,
            siradakitaahhut = "a179a113e91ea941b95b07aa0ba1c19f2b95ed4788e1483946ada534d57609eb", siradakitohum = "lucky-7", siradakinonce = 99,
        }));
        world.Service.On(Script, "claimsaatkontrol", Answer.Ok("2000"));
        // With the clock at 2000, a last claim at 1000 leaves the button ready, and one at 1900
        // leaves 1900 + 300 - 2000 = 200 seconds to count down.
        world.Service.On(Script, "claimsaatkontrolx", Answer.Records(new { sonclaimsaniye = lastClaim }));
        world.Service.On(Action, "claimbas", claim);
        world.Service.On(Action, "claimstatyenile", Answer.Ok("ok"));
        world.Service.On("/menuustbakiyeyenile.php", "ustbakiye", Answer.Records(new { bitcoin = 1234567 }));
        world.Controller.yanpanelclaim();
        world.RunFor(0.4);
        return world;
    }

    /// <summary>
    /// Needs a world from Open, since the button judges the typed text against the sum dealt while
    /// the page loaded.
    /// </summary>
    private static void Answer_(TestWorld world, int answer)
    {
        world.Controller.claimislemsonucgir.Text = answer.ToString(CultureInfo.InvariantCulture);
        world.Controller.claimbutonbas();
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_of_the_claim_page_fits_the_window(State state, int w, int h)
    {
        // Pending holds the page in the claiming state, Bekle makes the service refuse and Dogru
        // accepts. WrongAnswer also gets Dogru, so the error it shows cannot come from the reply.
        var world = Open(state == State.Countdown ? 1900 : 1000, state switch
        {
            State.Claiming => Answer.Pending,
            State.Refused => Answer.Ok("Bekle"),
            _ => Answer.Ok("Dogru"),
        });
        var c = world.Controller;
        Assert.Equal("0,00025000 Bitcoin + 1000 EXP", c.claimdeger4.Text);
        Assert.Equal(("10000", "25000 Satoshi"), (c.pastclaimnumara1.Text, c.pastclaimkazanc1.Text));
        if (state == State.WrongAnswer) Answer_(world, c.claimislemnosonuc + 1);
        else if (state is State.Claiming or State.Refused or State.Result) Answer_(world, c.claimislemnosonuc);
        // The result panel comes up later than the other states, so it gets a longer run before it
        // is looked for.
        world.RunFor(state == State.Result ? 1.5 : 0.3);

        var shown = state switch
        {
            State.Button => c.claimobjebuton,
            State.WrongAnswer => c.claimhatalisonuc,
            State.Countdown => c.claimobjesayac,
            State.Claiming => c.claimtiklandibekle,
            State.Refused => c.claimreddedildi,
            _ => c.claimsonucsayfa,
        };
        Assert.True(shown.ActiveInHierarchy, state + " is not shown");
        if (state == State.Countdown) Assert.Equal("200", c.claimsayac.Text);
        if (state == State.Refused) Assert.Equal(sunucukontrol.ClaimTooEarly, c.claimreddedildi.Text);
        // The dealt 10000 falls in the top band: 25 * 1000 = 25000 satoshi.
        if (state == State.Result) Assert.Equal("You win 25000 Satoshi and 1000 EXP!", c.claimsonucyazi2.Text);
        if (state == State.Result) Assert.Equal("Verifiable: nonce 99", c.claimsonucyazi4.Text);
        PageScreen.AssertFits(world, w, h, state == State.Result ? c.claimsonucsayfa : null);
    }
}
