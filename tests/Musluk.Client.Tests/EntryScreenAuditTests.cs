/*
 * Lays out the entry screens in the window sizes of ScreenAudit.Windows and fails with the layout
 * faults found. OnLoginScreen starts the app against a scripted service, sets the window size and
 * waits for the login screen. A test then reaches a state by pressing buttons, or by switching a
 * popup on directly, and hands that layer to AssertFits. AssertShownAlone does this for one popup
 * and hides it again, so that several can be checked in one run of the app.
 */
using Musluk.Client.Tests.Support;
using Musluk.Engine.Nodes;

namespace Musluk.Client.Tests;

/// <summary>The login screen, its popups, the recovery and the start-up notices, laid out in every window shape.</summary>
public class EntryScreenAuditTests
{
    // Twenty letters: the longest name a player is likely to type.
    public const string LongName = "Kullaniciadimuzundur";

    /// <summary>
    /// Copies the shared list of sizes into the form a theory takes, so a size added there is run
    /// by the tests that name Windows.
    /// </summary>
    public static TheoryData<int, int> Windows()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in ScreenAudit.Windows) data.Add(w, h);
        return data;
    }

    internal static TestWorld OnLoginScreen(int w, int h, Action<TestWorld>? service = null)
    {
        var world = new TestWorld().WithOpenService();
        // The callback runs before the start, because start-up requests need their answers by then
        // and an option such as StoreUrl decides what is built.
        service?.Invoke(world);
        world.StartDesigned();
        ScreenAudit.UseWindow(world.Host, w, h);
        world.RunUntil(() => world.Shown("sayfakayitekrani"));
        return world;
    }

    /// <summary>Fails with every fault found in what <paramref name="layer"/> shows, each named after <paramref name="what"/>.</summary>
    internal static void AssertFits(TestWorld world, Node layer, string what)
    {
        // An empty list passes. Otherwise the faults go into one message, a line each, so a single
        // run shows them together.
        var faults = ScreenAudit.Check(world.Host, layer);
        Assert.True(faults.Count == 0, $"{what}:\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_login_screen_fits_filled_in_and_with_the_policy_notice(int w, int h)
    {
        var world = OnLoginScreen(w, h);
        var c = world.Controller;
        world.Type("loginusername", LongName);
        world.Type("loginpassword", "gizli-parola-123");
        AssertFits(world, c.sayfakayitekrani, "filled in");

        // "Play as Guest" before the policy is accepted brings up its notice under the button.
        world.Press("girisregister");
        world.RunFor(0.1);
        Assert.True(c.registerpolitikahata.ActiveInHierarchy);
        AssertFits(world, c.sayfakayitekrani, "policy notice");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_login_screen_fits_with_the_registration_failure(int w, int h)
    {
        var world = OnLoginScreen(w, h, world => world.Service
            .On("/menuregister.php", "kullaniciregister", Answer.Records(new { kayitli = 41 }))
            .On("/menuregister.php", "kullaniciregisterx", Answer.Ok("")));
        var c = world.Controller;
        // With the box ticked the policy cannot be what stops the guest, so the notice must come
        // from the service's answers.
        world.Check("registertoggle");

        world.Press("girisregister");
        world.RunFor(0.5);

        Assert.True(c.registerkayithata.ActiveInHierarchy);
        Assert.False(c.registerpolitikahata.ActiveInHierarchy);
        AssertFits(world, c.sayfakayitekrani, "registration failure");
    }

    /// <summary>
    /// The layout is 1080 units high in a landscape window: 1280 by 800 becomes 1728 wide, less 32
    /// at each edge is 1664, and the cap of 1400 applies. At 800 by 600 the 1376 left is under the
    /// cap but still holds the 1272 that both cards need. In portrait, 1080 less the edges leaves
    /// 1016, too little for two cards in a row.
    /// </summary>
    [Theory]
    [InlineData(800, 600, true, 1376)]      // 1440 wide: still room for 680 + 32 + 560 inside 32 from each edge
    [InlineData(1280, 800, true, 1400)]     // wider than that, the row stops at 1400
    [InlineData(2560, 1080, true, 1400)]
    [InlineData(1080, 1920, false, 1016)]   // portrait: the guest card under the login card, both the row's width
    public void The_login_and_guest_cards_sit_side_by_side_where_both_fit_and_else_one_above_the_other(int w, int h, bool sideBySide, float row)
    {
        var world = OnLoginScreen(w, h);
        var login = world.Find<Node>("sayfakayitekrani.kart").Bounds;
        var guest = world.Find<Node>("sayfakayitekrani.misafir").Bounds;

        Assert.Equal(sideBySide, guest.X > login.Right);
        Assert.Equal(!sideBySide, guest.Y > login.Bottom);
        Assert.Equal(row, guest.Right - login.X, 0.01f);
        if (!sideBySide) Assert.Equal(row, guest.W, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_login_wait_shows_its_countdown_within_the_window(int w, int h)
    {
        var world = OnLoginScreen(w, h, world => world.WithLoginService().Service.On(Accounts.Gate, "saatcek", Answer.Ok("1100")));
        // The stored time is 1000 and the service answers 1100. A wait of 180 s counted from the
        // stored time leaves the 80 expected below.
        world.Preferences.SetInt("girissaati", 1000);
        world.Type("loginusername", LongName);
        world.Type("loginpassword", "gizli-1");

        world.Press("girislogin");
        world.RunFor(0.5);

        Assert.Equal("80", world.Text("eksayfagirissinirlitext"));
        AssertFits(world, world.Controller.eksayfagirissinirli, "login wait");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_recovery_form_and_its_answers_fit(int w, int h)
    {
        var world = OnLoginScreen(w, h, world => world.Service
            .On("/mailgonderkontrol.php", "mailkontrol", Answer.Ok("mail found\n"))
            .On("/mailgonder.php", "mailgonder", Answer.Ok("ok\n")));
        var c = world.Controller;
        world.Press("sifrekurtar");
        world.Type("sifrekurtarmailgir", "kullaniciadimuzundur.1990@example.org");
        AssertFits(world, c.eksayfasifrekurtar, "recovery form");

        // The answer "mail found" lets the second request go out, and its ok brings up the notice
        // that the mail was sent.
        world.Press("sifrekurtarbas");
        world.RunFor(0.5);
        Assert.True(c.eksayfakurtarmailgitti.ActiveInHierarchy);
        AssertFits(world, c.eksayfakurtarmailgitti, "mail sent");
        // Hidden by hand, or it would still be open while the next notices are checked.
        c.eksayfakurtarmailgitti.SetActive(false);

        foreach (var answer in new[] { c.eksayfakurtarmailyok, c.eksayfakurtarsonra })
            AssertShownAlone(world, answer);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_login_and_start_up_notice_fits(int w, int h)
    {
        var world = OnLoginScreen(w, h);
        var c = world.Controller;
        // The flows only show these: what they hold is fixed text.
        foreach (var popup in new[]
                 {
                     c.eksayfasifreyanlis, c.eksayfahesapvar, c.eksayfasifreokunamadi, c.eksayfasifrereddedildi,
                     c.eksayfasifrekaydedilemedi, c.eksayfabakimda, c.eksayfaversioneski, c.eksayfacokluhesap, c.eksayfabanlandi,
                 })
            AssertShownAlone(world, popup);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_update_notice_without_a_store_address_fits(int w, int h)
    {
        var world = OnLoginScreen(w, h, world => world.Options.StoreUrl = "");
        // With no address the button is not built at all, rather than built and hidden, so the
        // lookup gives null.
        Assert.Null(world.Controller.eksayfaversioneski.Find("eksayfaversioneski.guncelle"));
        AssertShownAlone(world, world.Controller.eksayfaversioneski);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_version_notice_is_shown_by_the_gate_and_fits(int w, int h)
    {
        // OnLoginScreen would wait for the login screen, so the app is started by hand here.
        // Version 99 makes the gate bring up the notice, and the test waits for that.
        var world = new TestWorld().WithOpenService(version: 99);
        world.StartDesigned();
        ScreenAudit.UseWindow(world.Host, w, h);
        world.RunUntil(() => world.Shown("eksayfaversioneski"));
        AssertFits(world, world.Controller.eksayfaversioneski, "version notice");
    }

    /// <summary>Shows <paramref name="popup"/> over the screen as the flows do, checks it, and hides it again.</summary>
    internal static void AssertShownAlone(TestWorld world, Node popup)
    {
        popup.SetActive(true);
        // The tick lets a popup that was just switched on be laid out before it is measured.
        world.Tick();
        AssertFits(world, popup, popup.Name);
        popup.SetActive(false);
    }
}
