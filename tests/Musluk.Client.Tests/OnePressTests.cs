/*
 * Tests the guard that keeps a request flow from being started twice, and the moment at which that
 * guard lets go. Cases pairs each button with a prepared world, a press and a request code;
 * Presses crosses the cases with two gaps between presses, and PathOf supplies the path on which
 * the code is held. The separate facts then follow a press through retries, its result and the
 * work that outlives it. They read the controller's Presses, where IsRunning or Live tells whether
 * a press is still in flight.
 */
using Musluk.Client.Tests.Pages;
using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests;

/// <summary>
/// Every button that starts a request flow acts once: while its press is in flight (its reply held
/// at the service), a second press in the same frame or 0.3 s later sends nothing, whatever the
/// overlay does meanwhile. Each case counts the first request of its flow at the scripted service.
/// </summary>
public sealed class OnePressTests
{
    /// <summary>A world where <c>Press</c> is ready to be made and <c>Held</c> is the request it sends first, held.</summary>
    private sealed record Case(string Button, string Held, Func<TestWorld> Ready, Action<TestWorld> Press)
    {
        public override string ToString() => Button;
    }

    /// <summary>
    /// Ready and Press are delegates, so each theory row builds a fresh world and no state passes
    /// from one to the next. Button names are the keys, and a repeated name makes ToDictionary
    /// throw.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new[]
    {
        new Case("claim", "claimbas", ClaimReady, w =>
        {
            // The answer is typed again each time, as a player pressing Enter twice would have it.
            var c = w.Controller;
            // An accepted press puts the input back to "0". Without typing the answer again, the
            // second press could be turned away as a wrong answer and would prove nothing about
            // the guard.
            c.claimislemsonucgir.Text = c.claimislemnosonuc.ToString(System.Globalization.CultureInfo.InvariantCulture);
            c.claimbutonbas();
        }),
        new Case("withdraw", "withdrawislem", WithdrawReady, w => w.Controller.withdrawbas()),
        new Case("register", "kullaniciregister", LoginScreen, w =>
        {
            w.Check("registertoggle");
            w.Controller.girisregister();
        }),
        new Case("login", "saatcek", LoginScreen, w =>
        {
            w.Type("loginusername", "ayse");
            w.Type("loginpassword", "gizli-1");
            w.Controller.girislogin();
        }),
        new Case("confirm", "hesaponaykontrol", ConfirmReady, w => w.Controller.hesaponaybas()),
        new Case("password change", "sifredegis", AccountPage, w =>
        {
            // The fields are filled before each press, so the second one is complete whatever the
            // first did to them.
            w.Type("degistirpassword0", "gizli-1");
            w.Type("degistirpassword1", "yeni-1");
            w.Type("degistirpassword2", "yeni-1");
            w.Controller.degistirsifreyes();
        }),
        new Case("e-mail change", "maildegiskontrol", AccountPage, w =>
        {
            w.Type("degistirmail0", "yeni@example.org");
            w.Controller.degistirmailyes();
        }),
        new Case("recovery send", "mailkontrol", LoginScreen, w =>
        {
            w.Type("sifrekurtarmailgir", "ayse@example.org");
            w.Controller.sifrekurtarbas();
        }),
    }.ToDictionary(c => c.Button, StringComparer.Ordinal);

    /// <summary>
    /// Gives two rows for each case, so eight cases make 16: a gap of 0 puts both presses in one
    /// frame, and 0.3 lets frames run in between. Only the name is passed, since Case is private
    /// and cannot appear in a public signature.
    /// </summary>
    public static TheoryData<string, double> Presses()
    {
        var data = new TheoryData<string, double>();
        foreach (var name in Cases.Keys)
        {
            data.Add(name, 0);
            data.Add(name, 0.3);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_second_press_while_the_first_is_in_flight_sends_nothing(string button, double apart)
    {
        var @case = Cases[button];
        var world = @case.Ready();
        // The hold is set after Ready, so the setup's own requests still get their normal answers.
        world.Service.On(PathOf(@case.Held), @case.Held, Answer.Pending);

        @case.Press(world);
        if (apart > 0) world.RunFor(apart);
        // Whatever else hides the overlay in the meantime (here: by hand), the press is still in flight.
        world.Controller.loadinggolge.SetActive(false);
        @case.Press(world);
        // A wrongly started second flow needs time to reach the service before the calls are
        // counted.
        world.RunFor(0.5);

        // Single fails on none as well as on two, so it also proves that the first press really
        // sent its request.
        Assert.Single(world.Service.CallsOf(@case.Held));
    }

    [Fact]
    public void A_withdrawal_pressed_again_while_its_request_is_held_is_one_request_with_one_id_and_the_button_works_again_after()
    {
        var world = WithdrawReady();
        var c = world.Controller;
        // The hold is on withdrawislemx, the request that carries the id, and not on
        // withdrawislem, which goes before it.
        world.Service.On("/menuwithdraw.php", "withdrawislemx", Answer.Pending);
        c.withdrawbas();
        world.RunFor(0.5);
        var id = c.withdrawislemid;
        c.withdrawbas();
        c.withdrawbas();
        world.RunFor(0.3);
        var held = Assert.Single(world.Service.CallsOf("withdrawislemx"));
        Assert.Equal(id, held["islemid"]);
        // The refused presses must not draw a new id either, or the controller's id would no
        // longer be that of the request in flight.
        Assert.Equal(id, c.withdrawislemid);

        // Completing the held request by hand lets the first press finish while the scripted
        // answer for later ones stays as it was.
        held.Request.Complete("Dogru\n");
        world.RunFor(1);
        Assert.True(c.eksayfawithdrawbasarili.Active);
        Assert.False(c.Presses.Withdraw.IsRunning);

        // The press is over: the next one is a new withdrawal with a new id.
        c.eksayfawithdrawbasarili.SetActive(false);
        c.withdrawbas();
        world.RunFor(0.5);
        // Two calls in all: the one completed above and the one from this new press.
        Assert.Equal(2, world.Service.CallsOf("withdrawislemx").Count);
        Assert.NotEqual(id, world.Service.CallsOf("withdrawislemx")[1]["islemid"]);
    }

    [Fact]
    public void A_press_whose_retries_run_stays_in_flight_until_the_last_retry_has_its_answer()
    {
        var world = WithdrawReady();
        var c = world.Controller;
        // Answers are used in order: the first send and the first retry fail, and the second retry
        // is held.
        world.Service.On("/menuwithdraw.php", "withdrawislemx", Answer.NetworkError, Answer.NetworkError, Answer.Pending);
        c.withdrawbas();
        world.RunFor(0.3);
        // Eight presses 0.25 s apart cover 2 s, so some fall in the waits between retries, when no
        // request is out but the press is still running.
        for (var i = 0; i < 8; i++)
        {
            c.withdrawbas();
            world.RunFor(0.25);
        }
        var sent = world.Service.CallsOf("withdrawislemx");
        Assert.Equal(3, sent.Count);
        // The same id on all three shows they are retries of one withdrawal.
        Assert.All(sent, s => Assert.Equal(sent[0]["islemid"], s["islemid"]));
        // A retry repeats only the request that failed; the step before it is not sent again.
        Assert.Single(world.Service.CallsOf("withdrawislem"));
    }

    [Fact]
    public void A_claim_is_over_with_its_result_even_while_the_page_renewal_after_it_still_retries()
    {
        var world = ClaimReady();
        var c = world.Controller;
        world.Service.On("/menuclaimislem.php", "claimbas", Answer.Ok("Dogru\n"));
        world.Service.On("/menuclaimislem.php", "claimstatyenile", Answer.Ok("ok"));
        world.Service.On("/menuustbakiyeyenile.php", "ustbakiye", Answer.Records(new { bitcoin = 267 }));
        Cases["claim"].Press(world);
        // From now on the page's renewal cannot get through.
        world.Service.On("/menuclaim.php", "claimacisuser", Answer.NetworkError);
        world.RunUntil(() => c.claimsonucsayfa.Active);
        world.RunFor(3);

        // One call comes from opening the page and one from the first renewal, so more than two
        // means that the renewal is already retrying.
        Assert.True(world.Service.CallsOf("claimacisuser").Count > 2);
        Assert.False(c.Presses.Claim.IsRunning);
    }

    [Fact]
    public void A_logout_pressed_twice_runs_once()
    {
        var world = AccountPage();
        var c = world.Controller;
        c.hesapcikis();
        c.hesapcikis();
        // No frame has run since the two calls, so the first logout is still live and a second one
        // would make this 2.
        Assert.Equal(1, c.Presses.Logout.Live);
    }

    [Fact]
    public void The_loops_a_login_starts_are_no_part_of_its_press()
    {
        var world = LoginScreen();
        world.Service.On(Accounts.Gate, "saatcek", Answer.Ok("5000"));
        world.Service.On(Accounts.Gate, "girisonayi", Answer.Records(new { username = "ayse", password = "gizli-1" }));
        Cases["login"].Press(world);
        world.RunUntil(() => world.Shown("sayfahome"));
        world.RunFor(0.5);
        Assert.False(world.Controller.Presses.Entry.IsRunning);
        // Shows that the login's repeating request has begun; without it, the check above could
        // pass simply because nothing was started.
        Assert.True(world.Service.CallsOf("sayicek").Count >= 1);
    }

    /// <summary>
    /// The service is scripted by path and code together. A new case needs an arm here, or its
    /// theory rows throw before the press.
    /// </summary>
    private static string PathOf(string code) => code switch
    {
        "claimbas" => "/menuclaimislem.php",
        "withdrawislem" => "/menuwithdraw.php",
        "kullaniciregister" => "/menuregister.php",
        "saatcek" => Accounts.Gate,
        "hesaponaykontrol" => "/menuhesaponay.php",
        "sifredegis" or "maildegiskontrol" => "/menubilgidegis.php",
        "mailkontrol" => "/mailgonderkontrol.php",
        _ => throw new ArgumentOutOfRangeException(nameof(code), code, null),
    };

    private static TestWorld ClaimReady()
    {
        // With no dealt number the device draws one itself, which does not matter here because
        // only the number of requests is checked.
        var world = ClaimPageTests.World(25, new { EXP = 0, referrersahip = "", siradakisayi = 0 });
        ClaimPageTests.Open(world);
        return world;
    }

    private static TestWorld WithdrawReady() => PageWorld.WithdrawForm();

    /// <summary>
    /// Waits for the registration screen, because the register, login and recovery cases all type
    /// into its fields.
    /// </summary>
    private static TestWorld LoginScreen()
    {
        var world = new TestWorld().WithOpenService().WithLoginService();
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfakayitekrani"));
        return world;
    }

    private static TestWorld AccountPage()
    {
        var world = Accounts.LoggedIn("ayse@example.org");
        var c = world.Controller;
        // The confirmation check is started by hand before the account page is opened. The address
        // given to LoggedIn is what sets this world apart from ConfirmReady.
        c.StartFlow(c.hesaponaylamakontrol);
        c.menuaccount();
        world.RunFor(0.3);
        return world;
    }

    /// <summary>
    /// The form is filled once here, so the case's press is the bare handler call and the second
    /// press finds whatever the first one left.
    /// </summary>
    private static TestWorld ConfirmReady()
    {
        var world = Accounts.LoggedIn();
        var c = world.Controller;
        c.StartFlow(c.hesaponaylamakontrol);
        c.menuaccount();
        world.Tick(2);
        world.Type("hesaponayusername1", "Mehmet");
        world.Type("hesaponaypassword1", "yeni-sifre");
        world.Type("hesaponaypassword2", "yeni-sifre");
        world.Type("hesaponaymail1", "mehmet@example.org");
        world.Check("hesaponaytoggle");
        return world;
    }
}
