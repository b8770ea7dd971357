/*
 * Each test scripts a reply the client cannot accept, adds a good one where a retry is expected,
 * and runs the simulated clock until the client has asked again or given up. Scripted answers are
 * used in order, so the number of calls, the time between them and their fields show which path
 * was taken. The login tests start the whole client, while the claim, password and withdrawal
 * tests begin from helpers that have already opened the page or logged in. Where the client gives
 * up, the tests check that the overlay is gone, a popup is shown and the press is no longer
 * running.
 */
using Musluk.Client.Tests.Pages;
using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests;

/// <summary>
/// A refusal is said and a stop is never silent: an empty list where a record is needed is the
/// service's refusal, the login chain waits and asks again with a message where the player looks,
/// a refused login number is registered later, and a reply to a claim, a withdrawal or a
/// credential change that is neither "Dogru" nor a refusal word is sent again with the same form.
/// </summary>
public sealed class RefusalTests
{
    [Fact]
    public void A_refused_ban_check_says_so_on_the_loading_screen_and_asks_again_after_10_s()
    {
        var world = new TestWorld().WithOpenService().WithSavedUser().WithLoginService();
        world.Service.On(Accounts.Gate, "banlanmakontrol", Answer.Ok("[]"), Answer.Records(new { banlandi = 0, mail = "No E-Mail" }));
        world.StartDesigned();
        world.RunUntil(() => world.Service.CallsOf("banlanmakontrol").Count == 1);
        // The wait ends as soon as the request is counted; the ticks give its reply time to reach
        // the screen.
        world.Tick(2);
        Assert.Equal(sunucukontrol.RequestRefusedText, world.Text("altloadingtext"));
        Assert.True(world.Shown("loadingpaket"));

        // The limit must exceed the 10 s pause before the second request, or the wait would end
        // too early.
        world.RunUntil(() => world.Shown("sayfahome"), limit: 15);
        var asked = world.Service.CallsOf("banlanmakontrol");
        Assert.Equal(2, asked.Count);
        Assert.InRange(asked[1].SentAt - asked[0].SentAt, 10, 10.2);
    }

    /// <summary>
    /// The row's code names the request that is held back. It is sent three times: for the typed
    /// credentials, for the login that is refused, and for the retry that passes.
    /// </summary>
    [Theory]
    [InlineData("Bekleyin\n", sunucukontrol.TooManyLoginsText, "kullanicilogin")]
    public void A_manual_login_held_back_by_the_service_says_why_over_the_login_screen(string reply, string message, string code)
    {
        var world = new TestWorld().WithOpenService().WithLoginService();
        world.Service.On(Accounts.Gate, "saatcek", Answer.Ok("5000"));
        world.Service.On(Accounts.Gate, "girisonayi", Answer.Records(new { username = "ayse", password = "gizli-1" }));
        // The typed credentials pass; the login that follows them is held back.
        world.Service.On(Accounts.Gate, code, Answer.Ok("Dogru\n"), Answer.Ok(reply), Answer.Ok("Dogru\n"));
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfakayitekrani"));
        world.Type("loginusername", "ayse");
        world.Type("loginpassword", "gizli-1");
        world.Controller.girislogin();
        // The second call is the one answered with "Bekleyin"; the first only checked what was
        // typed.
        world.RunUntil(() => world.Service.CallsOf(code).Count == 2);
        world.Tick(2);

        Assert.True(world.Shown("loadinggolge"));
        Assert.True(world.Shown("loadinggolgemesaj"));
        Assert.Equal(message, world.Text("loadinggolgemesaj"));
        Assert.True(world.Shown("loadinggolgemesajkart"));
        world.RunUntil(() => world.Shown("sayfahome"), limit: 15);
        // Text and card must both go once the login succeeds, or the old message would turn up
        // again with the next use of the overlay.
        Assert.Equal("", world.Text("loadinggolgemesaj"));
        Assert.False(world.Controller.loadinggolgemesajkart.Active);
    }

    [Fact]
    public void A_refused_login_number_is_registered_later_and_the_poll_then_notices_another_device()
    {
        var world = new TestWorld().WithOpenService().WithSavedUser().WithLoginService();
        var registered = 0;
        var refusals = 2;
        world.Service.On(Accounts.Session, "sayiyaz", call =>
        {
            // The counter goes 2, 1, 0, so two registrations are refused and the third stores its
            // number, which gives the three calls checked below.
            if (refusals-- > 0) return Answer.Ok("Bekleyin\n");
            registered = int.Parse(call["sayi"]!, System.Globalization.CultureInfo.InvariantCulture);
            return Answer.Ok("ok\n");
        });
        // Read afresh at each poll: 0 until a number is stored, then whatever the test puts there.
        // The 0 differs from the device's number, yet must not raise the popup while that number
        // is unregistered.
        world.Service.On(Accounts.Session, "sayicek", _ => Answer.Records(new { oturumno = registered }));
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfahome"));
        // The home page opens without waiting for the registration, which goes on behind it.
        Assert.False(world.Controller.oturumnokayitli);

        world.RunUntil(() => world.Controller.oturumnokayitli, limit: 25);
        Assert.Equal(3, world.Service.CallsOf("sayiyaz").Count);
        Assert.False(world.Shown("eksayfacokluhesap"));
        // Any different number would do; going from 9999 back to 1000 keeps it at four digits. The
        // 4 s that follow cover at least one poll.
        registered = registered == 9999 ? 1000 : registered + 1; // another device logs in
        world.RunFor(4);
        Assert.True(world.Shown("eksayfacokluhesap"));
    }

    /// <summary>
    /// A foreign page, an empty body and a text shorter than "Dogru" all leave open whether the
    /// claim was booked, so none of them may count as a refusal.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Sign in to the Wi-Fi</body></html>")]
    [InlineData("")]
    [InlineData("ok\n")]
    public void A_claim_answered_by_anything_but_a_verdict_is_sent_again_with_the_same_id_and_figures(string garbage)
    {
        var world = ClaimPageTests.World(25, new { EXP = 0, referrersahip = "", siradakisayi = 9600 });
        world.Service.On("/menuclaimislem.php", "claimbas", Answer.Ok(garbage), Answer.Ok("Dogru\n"));
        world.Service.On("/menuclaimislem.php", "claimstatyenile", Answer.Ok("ok"));
        world.Service.On("/menuustbakiyeyenile.php", "ustbakiye", Answer.Records(new { bitcoin = 267 }));
        var c = ClaimPageTests.Open(world);
        // The box gets the value the page itself holds in claimislemnosonuc, so that the press
        // goes through to the service.
        c.claimislemsonucgir.Text = c.claimislemnosonuc.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c.claimbutonbas();
        // Long enough for the unusable first reply to arrive, so a result page opened by it would
        // be caught here.
        world.RunFor(0.2);
        Assert.False(c.claimsonucsayfa.Active);

        world.RunUntil(() => c.claimsonucsayfa.Active);
        var sent = world.Service.CallsOf("claimbas");
        Assert.Equal(2, sent.Count);
        // Equal fields mean the same id as well, so both requests stand for one claim.
        Assert.Equal(sent[0].Fields, sent[1].Fields);
        Assert.Equal("Number: 9600", c.claimsonucyazi1.Text);
    }

    [Fact]
    public void A_password_change_answered_by_a_page_is_sent_again_and_reported_once()
    {
        var world = Accounts.LoggedIn("ayse@example.org");
        // An error page sent as a normal reply, followed by the real verdict.
        world.Service.On("/menubilgidegis.php", "sifredegis", Answer.Ok("<html>502</html>"), Answer.Ok("Dogru\n"));
        world.ChangePassword();
        world.RunFor(2);

        Assert.Equal(2, world.Service.CallsOf("sifredegis").Count);
        Assert.True(world.Shown("eksayfasifrelerbasarili"));
        // The page must not be taken for a refusal: only the second reply decides which popup
        // opens.
        Assert.False(world.Shown("eksayfasifreleryanlis"));
        // The saved password has to follow the change, because the next start logs in with it.
        Assert.Equal("yeni-1", SavedCredentials.Password(world.Platform));
    }

    [Theory]
    [InlineData("withdrawacis")]
    [InlineData("withdrawislem")]
    public void A_refused_withdrawal_request_lifts_the_overlay_and_says_so(string refused)
    {
        // The refusal is scripted through the callback because withdrawacis is already requested
        // while the form opens.
        var world = PageWorld.WithdrawForm(service => service.On("/menuwithdraw.php", refused, Answer.Ok("[]")));
        var c = world.Controller;
        // Only withdrawislem needs a press. The refused withdrawacis shows its popup from opening
        // the page alone.
        if (refused == "withdrawislem") c.withdrawbas();
        world.RunFor(0.5);

        Assert.False(c.loadinggolge.Active);
        Assert.True(c.eksayfaistekreddedildi.Active);
        Assert.Empty(world.Service.CallsOf("withdrawislemx"));
        // A press still marked as running would mean the flow had not ended with the refusal.
        Assert.False(c.Presses.Withdraw.IsRunning);
    }

    [Theory]
    [InlineData("kullaniciregister", "[]")]     // the number refused
    [InlineData("kullaniciregisterx", "ok")]    // too short for the name test's verdict
    public void A_registration_the_service_cuts_short_lifts_the_overlay_and_says_so(string code, string reply)
    {
        var world = new TestWorld().WithOpenService().WithLoginService();
        // The last On replaces the good answer for the row's code, so every step before that one
        // still succeeds.
        world.Service
            .On("/menuregister.php", "kullaniciregister", Answer.Records(new { kayitli = 57 }))
            .On("/menuregister.php", "kullaniciregisterx", Answer.Ok("free\n"))
            .On("/menuregister.php", code, Answer.Ok(reply));
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfakayitekrani"));
        world.Check("registertoggle");
        world.Controller.girisregister();
        world.RunFor(1);

        Assert.False(world.Shown("loadinggolge"));
        // An empty list at the number request opens the general refusal popup; an unusable reply
        // to the name test opens the registration's own.
        Assert.True(world.Shown(code == "kullaniciregister" ? "eksayfaistekreddedildi" : "registerkayithata"));
        // The step after the name test must not be sent in either case.
        Assert.Empty(world.Service.CallsOf("kullaniciregisterxx"));
        Assert.False(world.Controller.Presses.Entry.IsRunning);
    }
}
