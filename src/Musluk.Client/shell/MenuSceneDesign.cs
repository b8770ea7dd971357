using Musluk.Engine.Nodes;

namespace Musluk.Client;

/// <summary>The layers every feature design draws into, bottom to top.</summary>
internal sealed record MenuLayers(Node Pages, Node Popups)
{
    /// <summary>The page area below the top bar.</summary>
    public const float PageWidth = DesignKit.CanvasWidth;
    public const float PageHeight = DesignKit.CanvasHeight - DesignKit.TopBarHeight;
}

/// <summary>
/// The main scene "menu": the controller and the whole screen design. Drawing order, bottom to
/// top: background, pages, loading overlay, side panel, top bar, popups, the unreachable-service
/// bar. The overlay covers the page area only, so the top bar stays usable while a request runs.
/// </summary>
internal static class MenuSceneDesign
{
    public const string ControllerNodeName = "sunucukontrol";

    public static Node Build(ClientOptions options)
    {
        var root = DesignKit.Root(ClientApp.MenuScene);
        var c = new sunucukontrol(options);
        root.Add(new Node(ControllerNodeName)).AddComponent(c);

        DesignKit.Picture(root, "menu.zemin", "rect", 0, 0, DesignKit.CanvasWidth, DesignKit.CanvasHeight, DesignKit.Backdrop);
        var pages = DesignKit.Group(root, "menu.sayfalar", 0, DesignKit.TopBarHeight, MenuLayers.PageWidth, MenuLayers.PageHeight);
        var overlay = DesignKit.Group(root, "menu.golge", 0, DesignKit.TopBarHeight, MenuLayers.PageWidth, MenuLayers.PageHeight);
        var side = DesignKit.Group(root, "menu.yanpanel", 0, 0, DesignKit.CanvasWidth, DesignKit.CanvasHeight);
        var top = DesignKit.Group(root, "menu.ustbar", 0, 0, DesignKit.CanvasWidth, DesignKit.TopBarHeight);
        var popups = DesignKit.Group(root, "menu.eksayfalar", 0, 0, DesignKit.CanvasWidth, DesignKit.CanvasHeight);
        var layers = new MenuLayers(pages, popups);

        // Pages, in the order they stack when two are shown at once.
        EntryDesign.Build(c, layers);
        HomeDesign.Build(c, layers);
        ClaimDesign.Build(c, layers);
        RankDesign.Build(c, layers);
        WithdrawDesign.Build(c, layers);
        NewsDesign.Build(c, layers);
        InfoPageDesign.Build(c, layers);
        AccountDesign.Build(c, layers);
        RecoveryDesign.Build(c, layers);
        LoadingDesign.BuildScreen(c, pages);
        PolicyPageDesign.Build(c, pages);

        LoadingDesign.BuildOverlay(c, overlay);
        SidePanelDesign.Build(c, side);
        TopBarDesign.Build(c, top);

        // Popups that end a session or a whole screen come last, on top of the page popups.
        NavigationPopupsDesign.Build(c, popups);
        EntryDesign.BuildGatePopups(c, popups);
        ShellPopupsDesign.Build(c, popups);
        ServiceBarDesign.Build(c, root);
        return root;
    }
}
