using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>The layers every feature design draws into, bottom to top.</summary>
internal sealed record MenuLayers(Node Pages, Node Popups);

/// <summary>
/// The main scene "menu": the controller and the whole screen design. Drawing order, bottom to
/// top: background, pages, loading overlay, top bar, side panel, popups, the unreachable-service
/// bar. The overlay covers the page area only, so the top bar stays usable while a request runs;
/// the side panel opens over the top bar at the window's full height.
/// </summary>
internal static class MenuSceneDesign
{
    public const string ControllerNodeName = "sunucukontrol";

    /// <summary>The scene with the game's pages, or with those of <paramref name="pages"/>.</summary>
    public static Node Build(ClientOptions options, PageTable? pages = null)
    {
        var root = Ui.Root(ClientApp.MenuScene);
        var c = new sunucukontrol(options) { PageList = pages ?? sunucukontrol.GamePages };
        root.Add(new Node(ControllerNodeName)).AddComponent(c);

        Ui.Picture(root, "menu.zemin", "rect", 0, 0, DesignKit.Backdrop).Fill();
        var below = new Edges(0, TopBarDesign.Height, 0, 0);
        var pageLayer = Ui.Group(root, "menu.sayfalar").Fill().Margins(below);
        var overlay = Ui.Group(root, "menu.golge").Fill().Margins(below);
        var top = Ui.Group(root, "menu.ustbar", 0, TopBarDesign.Height).FillWidth();
        var side = Ui.Group(root, "menu.yanpanel").Fill();
        var popups = Ui.Group(root, "menu.eksayfalar").Fill();
        var layers = new MenuLayers(pageLayer, popups);

        // Pages, in the order they stack when two are shown at once: the entry screen, the
        // table's pages, then the screens opened over them.
        EntryDesign.Build(c, layers);
        foreach (var row in c.PageList.Rows)
        {
            row.Build(c, layers);
            var page = pageLayer.Find<Panel>(row.Name)
                ?? throw new InvalidOperationException($"the design of '{row.Name}' built no page of that name");
            c.KeepPage(row, page);
        }
        RecoveryDesign.Build(c, layers);
        LoadingDesign.BuildScreen(c, pageLayer);
        PolicyPageDesign.Build(c, pageLayer);

        LoadingDesign.BuildOverlay(c, overlay);
        TopBarDesign.Build(c, top);
        SidePanelDesign.Build(c, side);

        // Popups that end a session or a whole screen come last, on top of the page popups.
        NavigationPopupsDesign.Build(c, popups);
        EntryDesign.BuildGatePopups(c, popups);
        ShellPopupsDesign.Build(c, popups);
        ServiceBarDesign.Build(c, root);
        return root;
    }
}
