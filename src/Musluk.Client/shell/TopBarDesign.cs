using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The top bar along the window's top edge: the title icon and the title on the left, the
/// balance and the menu button on the right. The title takes what the others leave, so in a
/// narrow window it is the title that gives way (the window ends it in an ellipsis).
/// </summary>
internal static class TopBarDesign
{
    public const float Height = 120;

    // Sized so that the longest page title fits beside the balance in a 1080-unit wide window.
    private const float TitleSize = 44;

    public static void Build(sunucukontrol c, Node top)
    {
        Ui.Picture(top, "ustbar.zemin", "rect", 0, 0, DesignKit.Surface).Fill();
        Ui.Picture(top, "ustbar.cizgi", "rect", 0, 4, DesignKit.Cyan).FillWidth().At(Anchors.BottomLeft);
        var bar = Ui.Line(top, "ustbar.sira", 16).Fill().Pad(20, 12);

        // The title icon sits in a round badge; while loading, a quick spinning logo takes its place.
        c.baslikicon = Ui.Picture(bar, "baslikicon", "circle", 88, 88, DesignKit.CardInner).At(Anchors.Left).Hidden();
        c.ustbaslikicon = Ui.Picture(c.baslikicon, "ustbaslikicon", "icon.user", 56, 56, DesignKit.Cyan).At(Anchors.Centre);
        c.baslikiconloading = Ui.Picture(bar, "baslikiconloading", "logo", 88, 88, Rgba.White).At(Anchors.Left);
        c.baslikiconloading.AddComponent(new logocevir2());

        // The title's room needs nothing of its own and takes what the bar has left over.
        var room = Ui.Group(bar, "ustbaslik.yer", 0, 96).At(Anchors.Left).Grows();
        c.ustbasliktext = Ui.Text(room, "ustbasliktext", "Musluk", 0, 0, TitleSize, DesignKit.Cyan).Fill();

        c.bakiyepaket = Ui.Line(bar, "bakiyepaket", 10, 0, 72).Pad(new Edges(12, 0, 20, 0)).At(Anchors.Left).Hidden();
        Ui.Picture(c.bakiyepaket, "bakiyepaket.zemin", "rect", 0, 0, DesignKit.CardInner, 36).Fill().Floats();
        var coin = Ui.Picture(c.bakiyepaket, "bakiyepaket.ikon", "circle", 48, 48, DesignKit.Yellow).At(Anchors.Left);
        Ui.Text(coin, "bakiyepaket.b", "B", 48, 48, 32, DesignKit.Backdrop, TextAlign.Center).At(Anchors.Centre);
        c.ustpanelbtc = Ui.Text(c.bakiyepaket, "ustpanelbtc", "0,00000000", 0, 72, 36, DesignKit.Yellow, TextAlign.Right).At(Anchors.Left);
        Ui.Text(c.bakiyepaket, "bakiyepaket.birim", "BTC", 0, 72, 26, DesignKit.Muted).At(Anchors.Left);

        // Usable only once a player is logged in.
        c.ustmenubuton = Ui.Button(bar, "ustmenubuton", "", 100, 96, DesignKit.Neutral).At(Anchors.Left);
        // Shown once the login is through: before it (the splash, the login screen) no menu can open.
        c.ustmenubuton.Interactable = false;
        c.ustmenubuton.Active = false;
        Ui.Picture(c.ustmenubuton, "ustmenubuton.ikon", "icon.menu", 50, 50, DesignKit.Cyan).At(Anchors.Centre);
        c.ustmenubuton.Bind(c.yanpanelac);
    }
}
