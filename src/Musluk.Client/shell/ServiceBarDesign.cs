using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The bar along the window's bottom edge while the game service cannot be reached. It is drawn
/// over everything but takes no input: it blocks nothing, and the flows go on retrying under it.
/// </summary>
internal static class ServiceBarDesign
{
    public const float Height = 72;
    public const string Message = "Cannot reach the game service. Retrying...";

    public static void Build(sunucukontrol c, Node root)
    {
        var bar = DesignKit.Group(root, "sunucuyokbar", 0, 0, DesignKit.CanvasWidth, Height).Hidden();
        bar.Anchor = bar.Origin = Anchors.BottomLeft;
        bar.Offset = System.Numerics.Vector2.Zero;
        DesignKit.Picture(bar, "sunucuyokbar.zemin", "rect", 0, 0, DesignKit.CanvasWidth, Height, Rgba.Hex("#3A1620"));
        DesignKit.Picture(bar, "sunucuyokbar.cizgi", "rect", 0, 0, DesignKit.CanvasWidth, 3, DesignKit.Danger);
        DesignKit.Picture(bar, "sunucuyokbar.ikon", "circle", 40, 24, 24, 24, DesignKit.Danger);
        DesignKit.Text(bar, "sunucuyoktext", Message, 88, 3, 980, Height - 3, 30, DesignKit.Ink);
        c.sunucuyokadres = DesignKit.Text(bar, "sunucuyokadres", "", 1080, 3, 800, Height - 3, 26, DesignKit.Muted, TextAlign.Right);
        c.sunucuyokbar = bar;
    }
}
