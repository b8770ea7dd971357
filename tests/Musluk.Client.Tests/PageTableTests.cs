/*
 * Checks that the page table alone decides which pages exist, by adding a row to the game's table
 * and using the result like any other page. WithTestPage starts a scene from the extended table,
 * and the tests follow the new row through the side menu, the title bar and the page reset. One
 * test needs no world: it builds the scene directly to see a faulty row refused.
 */
using Musluk.Client.Tests.Support;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client.Tests;

// A page is a row of the page table and a design of its own: nothing else names it.
public class PageTableTests
{
    private static readonly Rgba Cyan = new(136, 255, 255, 255);
    private static readonly Rgba Yellow = new(255, 255, 0, 255);

    /// <summary>
    /// The panel must carry the same name as its row, since building the scene fails when no page
    /// of that name exists. It starts hidden and is shown by a page switch.
    /// </summary>
    private static void TestPageDesign(sunucukontrol c, MenuLayers layers)
    {
        var page = Ui.Page(layers.Pages, "sayfatest").Hidden();
        Ui.Text(page, "sayfatest.yazi", "A page of its own", 0, 60).At(Anchors.Centre);
    }

    private static TestWorld WithTestPage(Action<sunucukontrol>? open = null)
    {
        // The extended table is the one With returns; the first test expects GamePages itself to
        // hold just the game's own rows. The open action runs when the page is opened.
        var table = sunucukontrol.GamePages.With(new PageRow("sayfatest", new MenuEntry("test", "Test", "icon.test"), "-> Test",
            TestPageDesign, open));
        var world = new TestWorld().WithOpenService();
        // Registered and started by hand so that the extended table can be passed in.
        ClientApp.Register(world.Host, world.Options, new RecordingInterstitialSdk(), new RecordingVideoSdk(), table);
        world.Host.Start(ClientApp.MenuScene);
        world.RunFor(2.5);
        world.Controller.ustmenubuton.Interactable = true;
        world.Controller.ustmenubuton.Active = true;
        return world;
    }

    [Fact]
    public void The_game_table_names_each_page_once_in_menu_order()
    {
        Assert.Equal(["sayfahome", "sayfaclaim", "sayfarank", "sayfawithdraw", "sayfanews", "sayfainfo", "sayfafair", "sayfaaccount"],
            sunucukontrol.GamePages.Rows.Select(r => r.Name));
        // The account page has a row but no menu entry, which is why it is missing here and why
        // Entry may be read without a null check.
        Assert.Equal(["home", "claim", "rank", "withdraw", "news", "info", "fair"], sunucukontrol.GamePages.MenuRows.Select(r => r.Entry!.Item));
        Assert.Equal(["Home - Wallet Info", "-> Claim", "-> Rank", "-> Withdraw", "-> News", "-> Informations", "-> Fairness", "-> Account"],
            sunucukontrol.GamePages.Rows.Select(r => r.Title));
    }

    [Fact]
    public void One_more_row_is_a_page_the_side_menu_reaches_with_its_title_in_the_top_bar()
    {
        var opened = 0;
        var world = WithTestPage(_ => opened++);
        var c = world.Controller;
        world.Press("yanpanelac");
        world.RunFor(0.3);

        // The new item sits under the game's six, in the panel and on the screen.
        var panel = c.sayfayanpanel;
        // The widget name comes from the entry's item: "menu" + "test" + ".buton".
        var item = world.Find<Button>("menutest.buton");
        Assert.True(item.IsUnder(panel));
        Assert.True(item.Bounds.Y > world.Find<Button>("menuinfo.buton").Bounds.Bottom);
        Assert.Equal("Test", world.Text("menutestyazi"));
        // The hit test at its centre returns the button itself, so nothing lies over it and the
        // click below can reach it.
        Assert.Same(item, world.Host.Input.HitTest(item.Bounds.Centre));

        Assert.True(world.Host.Input.Click(item));
        world.Tick();
        Assert.True(world.Shown("sayfatest"));
        Assert.False(panel.Active);
        Assert.Equal("-> Test", c.ustbasliktext.Text);
        Assert.Equal("icon.test", c.ustbaslikicon.Picture);
        Assert.Equal(Yellow, world.Find<Label>("menutestyazi").Color);
        // The row's action ran once for one visit, not at start-up and not again with the reset.
        Assert.Equal(1, opened);

        // The page reset covers it like any other page.
        c.yanpanelnews();
        world.Tick(2);
        Assert.False(world.Find<Panel>("sayfatest").Active);
        Assert.True(c.sayfanews.Active);
        Assert.Equal(Cyan, world.Find<Label>("menutestyazi").Color);
        Assert.Equal("-> News", c.ustbasliktext.Text);
    }

    [Fact]
    public void A_row_whose_design_builds_no_page_of_its_name_stops_the_scene()
    {
        // The design adds nothing, so the row names a panel that is never built. The error must
        // carry that name to lead a maintainer to the row.
        var table = sunucukontrol.GamePages.With(new PageRow("sayfayok", null, "-> None", static (_, _) => { }));
        var error = Assert.Throws<InvalidOperationException>(() => MenuSceneDesign.Build(new ClientOptions(), table));
        Assert.Contains("sayfayok", error.Message, StringComparison.Ordinal);
    }
}
