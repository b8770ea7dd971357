using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The bar along the window's bottom edge while the game service cannot be reached. It is drawn
/// over everything but takes no input: it blocks nothing, and the flows go on retrying under it.
/// In a narrow window the address goes under the message, and the bar grows to hold both.
/// </summary>
internal static class ServiceBarDesign
{
    public const float Height = 72;
    public const string Message = "Cannot reach the game service. Retrying...";

    public static void Build(sunucukontrol c, Node root)
    {
        var bar = Ui.Group(root, "sunucuyokbar").FillWidth().At(Anchors.BottomLeft).Hidden();
        Ui.Picture(bar, "sunucuyokbar.zemin", "rect", 0, 0, Rgba.Hex("#3A1620")).Fill().Floats();
        Ui.Picture(bar, "sunucuyokbar.cizgi", "rect", 0, 3, DesignKit.Danger).FillWidth().Floats();
        var line = Ui.Flow(bar, "sunucuyokbar.sira", 24).FillWidth().Pad(new Edges(40, 3, 40, 0));
        var message = Ui.Line(line, "sunucuyokbar.mesaj", 24, 0, Height - 3).Grows();
        Ui.Picture(message, "sunucuyokbar.ikon", "circle", 24, 24, DesignKit.Danger).At(Anchors.Left);
        Ui.Text(message, "sunucuyoktext", Message, 0, Height - 3, 30, DesignKit.Ink).At(Anchors.Left);
        c.sunucuyokadres = Ui.Text(line, "sunucuyokadres", "", 0, Height - 3, 26, DesignKit.Muted, TextAlign.Right).Grows();
        c.sunucuyokbar = bar;
    }
}
