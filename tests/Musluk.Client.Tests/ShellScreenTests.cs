/*
 * Brings each shell screen into a known state, resizes the window and has ScreenAudit look for
 * layout faults in the layers concerned. LoggedIn and Gate supply the two usual starting points, a
 * player on the home page and the login screen, and Clean turns an audit of named layers into an
 * assertion. Tests that care about exact places also compare bounds with the host's Viewport, and
 * not with the window's width and height. Most texts are set by hand, so that the longest or
 * rarest wording is laid out without playing through the events that lead to it.
 */
using Musluk.Client.Tests.Support;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client.Tests;

// The shell's screens as the game shows them, in every window shape: nothing outside the
// window, no text over another or cut short, every button large enough and reached by a click.
public class ShellScreenTests
{
    /// <summary>
    /// Each window shape becomes a test case of its own, so a failure names the width and height it
    /// happened at.
    /// </summary>
    public static TheoryData<int, int> Windows()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in ScreenAudit.Windows) data.Add(w, h);
        return data;
    }

    /// <summary>
    /// Twenty letters without a break, which a label cannot wrap at a space.
    /// </summary>
    private const string LongName = "abcdefghijklmnopqrst";

    private static Node Layer(TestWorld world, string name) => world.Find<Node>(name);

    /// <summary>
    /// The audit returns a list of findings, so an empty list passes and a failure prints what was
    /// found.
    /// </summary>
    private static void Clean(TestWorld world, params string[] layers) =>
        Assert.Empty(ScreenAudit.Check(world.Host, [.. layers.Select(l => Layer(world, l))]));

    // Logged in, on the home page, with a balance that uses every digit.
    private static TestWorld LoggedIn(int w, int h)
    {
        var world = Accounts.LoggedIn();
        world.Controller.ustpanelbtc.Text = "0,00012345";
        // The window is resized after the balance is set, so the audit sees the long figure laid
        // out in the shape under test.
        ScreenAudit.UseWindow(world.Host, w, h);
        return world;
    }

    private static TestWorld Gate(int w, int h)
    {
        var world = new TestWorld().WithOpenService().StartDesigned();
        // Gives the start time to get past the loading screen.
        world.RunFor(2.5);
        ScreenAudit.UseWindow(world.Host, w, h);
        return world;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_top_bar_of_a_logged_in_player_keeps_to_the_top_edge_with_title_balance_and_menu_button(int w, int h)
    {
        var world = LoggedIn(w, h);
        var c = world.Controller;
        Assert.True(c.bakiyepaket.ActiveInHierarchy && c.ustmenubuton.ActiveInHierarchy);
        Assert.Equal(sunucukontrol.HomeTitle, c.ustbasliktext.Text);
        Clean(world, "menu.ustbar");

        var bar = Layer(world, "menu.ustbar").Bounds;
        // The bar spans the full width and is 120 units high.
        Assert.Equal(new Rect(0, 0, world.Host.Viewport.X, 120), bar);
        // The menu button at the right edge, the balance just left of it; the pages start under the bar.
        Assert.Equal(world.Host.Viewport.X - 20, c.ustmenubuton.Bounds.Right, 0.01f);
        Assert.True(c.bakiyepaket.Bounds.Right <= c.ustmenubuton.Bounds.X);
        // The pages take what the bar leaves: a viewport 1080 units high would give them 960,
        // starting at 120, with no gap and no overlap.
        Assert.Equal(new Rect(0, 120, world.Host.Viewport.X, world.Host.Viewport.Y - 120), Layer(world, "menu.sayfalar").Bounds);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_open_side_panel_runs_the_full_height_of_the_right_edge(int w, int h)
    {
        var world = LoggedIn(w, h);
        world.Press("yanpanelac");
        // The panel needs 340 / 2500 = 0.136 s to slide in, so after 0.3 s it is at rest and its
        // bounds can be compared exactly.
        world.RunFor(0.3);
        Clean(world, "menu.yanpanel");
        var panel = world.Controller.sayfayanpanel.Bounds;
        Assert.Equal(new Rect(world.Host.Viewport.X - SidePanelDesign.Width, 0, SidePanelDesign.Width, world.Host.Viewport.Y), panel);
        // Every entry, the store's rating one included, lies inside it.
        Assert.All(world.Controller.sayfayanpanel.Descendants().OfType<Button>(), b => Assert.True(panel.Encloses(b.Bounds), b.Name));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_loading_screen_with_a_refusal_s_reason(int w, int h)
    {
        var world = new TestWorld().WithOpenService().StartDesigned();
        // A single frame, so the loading screen is still up when it is measured.
        world.Tick();
        ScreenAudit.UseWindow(world.Host, w, h);
        Assert.True(world.Controller.loadingpaket.ActiveInHierarchy);
        Clean(world, "menu.ustbar", "menu.sayfalar");
        // The refusal takes the place of the usual loading text, so the same layers are audited
        // again with the new wording.
        world.Controller.altloadingtext.Text = sunucukontrol.RequestRefusedText;
        Clean(world, "menu.ustbar", "menu.sayfalar");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_loading_overlay_with_and_without_its_message(int w, int h)
    {
        var world = LoggedIn(w, h);
        var c = world.Controller;
        c.loadinggolge.SetActive(true);
        // The overlay is audited before its message card is shown, then again with it, as the card
        // is a separate node that starts out hidden.
        Clean(world, "menu.ustbar", "menu.golge");
        c.loadinggolgemesaj.Text = sunucukontrol.RequestRefusedText;
        c.loadinggolgemesajkart.SetActive(true);
        Clean(world, "menu.ustbar", "menu.golge");
        Assert.True(c.loadinggolgemesajkart.Bounds.Encloses(c.loadinggolgemesaj.Bounds));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_info_and_policy_pages(int w, int h)
    {
        var world = LoggedIn(w, h);
        var c = world.Controller;
        c.yanpanelinfo();
        world.Tick(2);
        Assert.True(c.sayfainfo.ActiveInHierarchy);
        // The audit gets the open page itself beside the bar, and not the whole layer of pages.
        Assert.Empty(ScreenAudit.Check(world.Host, Layer(world, "menu.ustbar"), c.sayfainfo));

        c.menupolitika();
        world.Tick();
        Assert.True(c.sayfapolitika.ActiveInHierarchy);
        Assert.Empty(ScreenAudit.Check(world.Host, Layer(world, "menu.ustbar"), c.sayfapolitika));
    }

    public static TheoryData<string, int, int> Popups()
    {
        var data = new TheoryData<string, int, int>();
        // Every popup is paired with every window shape, so a name added here is tested in all of
        // them.
        foreach (var popup in new[] { "eksayfalogout", "eksayfaexit", "eksayfaoyver", "eksayfaayarokunamadi", "eksayfaistekreddedildi", "eksayfanetyok" })
            foreach (var (w, h) in ScreenAudit.Windows) data.Add(popup, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void Every_shell_and_navigation_popup(string popup, int w, int h)
    {
        var world = Gate(w, h);
        var shown = world.Find<Panel>(popup);
        // This popup's message contains a folder path that depends on the user's name, so a long
        // one is put in to test the wrapping.
        if (popup == "eksayfaayarokunamadi")
            world.Find<Label>(popup + ".mesaj").Text = $"Musluk cannot read its settings in /home/{LongName}/.local/share/Musluk.";
        // Shown directly, since only the layout is under test and not the event that opens the
        // popup.
        shown.SetActive(true);
        Clean(world, "menu.eksayfalar");
        // The card stays whole in the window, and its buttons sit inside it.
        var card = world.Find<Node>(popup + ".kart").Bounds;
        Assert.True(new Rect(0, 0, world.Host.Viewport.X, world.Host.Viewport.Y).Encloses(card));
        // The 0.01 allows for rounding in the layout when a button touches the card's edge.
        Assert.All(shown.Descendants().OfType<Button>(), b => Assert.True(card.Encloses(b.Bounds, 0.01f), b.Name));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_service_bar_keeps_to_the_bottom_edge(int w, int h)
    {
        var world = Gate(w, h);
        var c = world.Controller;
        // The bar is filled and shown by hand, as the service in this world answers and would not
        // bring it up.
        c.sunucuyokadres.Text = "https://musluk-service.example.org";
        c.sunucuyokbar.SetActive(true);
        Clean(world, "sunucuyokbar");
        Assert.Equal(world.Host.Viewport.Y, c.sunucuyokbar.Bounds.Bottom, 0.01f);
        Assert.Equal(world.Host.Viewport.X, c.sunucuyokbar.Bounds.W, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_splash_scene(int w, int h)
    {
        var world = new TestWorld().WithOpenService().StartDesigned(scene: ClientApp.SplashScene);
        ScreenAudit.UseWindow(world.Host, w, h);
        // The whole scene is audited from its root, because the splash has no layers to pick from.
        Assert.Empty(ScreenAudit.Check(world.Host, world.Host.SceneRoot));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_house_adverts_fill_the_window(int w, int h)
    {
        var world = new TestWorld().WithOpenService().Start();
        // Both adverts are switched on first; the two "kontrol" values set further down then ask
        // for one advert each.
        world.Preferences.SetInt("reklam1", 1);
        world.Preferences.SetInt("reklam2", 1);
        world.Tick();
        ScreenAudit.UseWindow(world.Host, w, h);
        var screen = new Rect(0, 0, world.Host.Viewport.X, world.Host.Viewport.Y);

        world.Preferences.SetInt("reklam2kontrol", 1);
        world.RunUntil(() => world.Host.Find("reklam.video") is not null);
        // One more frame runs after the node appears, before its bounds are read.
        world.Tick();
        var video = world.Host.Find<Panel>("reklam.video")!;
        Assert.Equal(screen, video.Bounds);
        Assert.Empty(ScreenAudit.Check(world.Host, video));
        // The video has to go away by itself before the second advert is asked for, so the two are
        // never audited on top of each other.
        world.RunUntil(() => world.Host.Find("reklam.video") is null);

        world.Preferences.SetInt("reklam1kontrol", 1);
        world.RunUntil(() => world.Host.Find("reklam.interstitial") is not null);
        world.Tick();
        var advert = world.Host.Find<Panel>("reklam.interstitial")!;
        Assert.Equal(screen, advert.Bounds);
        Assert.Empty(ScreenAudit.Check(world.Host, advert));
    }
}
