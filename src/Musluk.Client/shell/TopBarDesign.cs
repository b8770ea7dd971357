using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>The top bar: title icon and title on the left, the balance and the menu button on the right.</summary>
internal static class TopBarDesign
{
    public static void Build(sunucukontrol c, Node top)
    {
        DesignKit.Picture(top, "ustbar.zemin", "rect", 0, 0, DesignKit.CanvasWidth, DesignKit.TopBarHeight, DesignKit.Surface);
        DesignKit.Picture(top, "ustbar.cizgi", "rect", 0, DesignKit.TopBarHeight - 4, DesignKit.CanvasWidth, 4, DesignKit.Cyan);

        // The title icon sits in a round badge; while loading, a quick spinning logo takes its place.
        c.baslikicon = DesignKit.Picture(top, "baslikicon", "circle", 24, 14, 88, 88, DesignKit.CardInner).Hidden();
        c.ustbaslikicon = DesignKit.Picture(c.baslikicon, "ustbaslikicon", "icon.user", 16, 16, 56, 56, DesignKit.Cyan);
        c.baslikiconloading = DesignKit.Picture(top, "baslikiconloading", "logo", 24, 14, 88, 88, Rgba.White);
        c.baslikiconloading.AddComponent(new logocevir2());

        c.ustbasliktext = DesignKit.Text(top, "ustbasliktext", "Musluk", 136, 10, 1000, 96, 48, DesignKit.Cyan);

        c.bakiyepaket = DesignKit.Group(top, "bakiyepaket", 1260, 22, 500, 72).Hidden();
        DesignKit.Picture(c.bakiyepaket, "bakiyepaket.zemin", "rect", 0, 0, 500, 72, DesignKit.CardInner, 36);
        DesignKit.Picture(c.bakiyepaket, "bakiyepaket.ikon", "circle", 14, 12, 48, 48, DesignKit.Yellow);
        DesignKit.Text(c.bakiyepaket, "bakiyepaket.b", "B", 14, 12, 48, 48, 32, DesignKit.Backdrop, TextAlign.Center);
        c.ustpanelbtc = DesignKit.Text(c.bakiyepaket, "ustpanelbtc", "0,00000000", 76, 0, 330, 72, 36, DesignKit.Yellow, TextAlign.Right);
        DesignKit.Text(c.bakiyepaket, "bakiyepaket.birim", "BTC", 416, 0, 70, 72, 26, DesignKit.Muted);

        // Usable only once a player is logged in.
        c.ustmenubuton = DesignKit.Button(top, "ustmenubuton", "", 1796, 12, 100, 92, DesignKit.Neutral);
        // Shown once the login is through: before it (the splash, the login screen) no menu can open.
        c.ustmenubuton.Interactable = false;
        c.ustmenubuton.Active = false;
        DesignKit.Picture(c.ustmenubuton, "ustmenubuton.ikon", "icon.menu", 25, 21, 50, 50, DesignKit.Cyan);
        c.ustmenubuton.Bind(c.yanpanelac);
    }
}
