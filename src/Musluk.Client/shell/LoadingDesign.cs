using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>The loading screen shown while the first screen is prepared, and the overlay shown while a request runs.</summary>
internal static class LoadingDesign
{
    // Shown from the first frame: the start-up gate replaces it with the first real screen.
    public static void BuildScreen(sunucukontrol c, Node pages)
    {
        c.loadingpaket = DesignKit.Page(pages, "loadingpaket", 0, 0, MenuLayers.PageWidth, MenuLayers.PageHeight, DesignKit.Backdrop);
        var logo = DesignKit.Picture(c.loadingpaket, "loadingpaket.logo", "logo", 830, 200, 260, 260, Rgba.White);
        logo.AddComponent(new logocevir());
        DesignKit.Text(c.loadingpaket, "loadingpaket.ad", "Musluk", 460, 500, 1000, 110, 88, DesignKit.Yellow, TextAlign.Center);
        c.altloadingtext = DesignKit.Text(c.loadingpaket, "altloadingtext", sunucukontrol.ConnectingText, 360, 640, 1200, 70, 40, DesignKit.Cyan, TextAlign.Center);
    }

    // Covers the page area only: a flow that never hides it still leaves the top bar's menu usable.
    public static void BuildOverlay(sunucukontrol c, Node layer)
    {
        c.loadinggolge = DesignKit.Page(layer, "loadinggolge", 0, 0, MenuLayers.PageWidth, MenuLayers.PageHeight, Rgba.Hex("#05070DB0")).Hidden();
        c.loadinggolge.Modal = true;
        DesignKit.Picture(c.loadinggolge, "loadinggolge.kart", "rect", 810, 300, 300, 300, DesignKit.Card, 28);
        var logo = DesignKit.Picture(c.loadinggolge, "loadinggolge.logo", "logo", 885, 340, 150, 150, Rgba.White);
        logo.AddComponent(new logocevir());
        DesignKit.Text(c.loadinggolge, "loadinggolge.yazi", "Please wait...", 810, 510, 300, 60, 30, DesignKit.Ink, TextAlign.Center);
        // Why the wait goes on, on a card of its own so that it reads over any screen; shown with a message only.
        c.loadinggolgemesajkart = DesignKit.Picture(c.loadinggolge, "loadinggolgemesajkart", "rect", 300, 630, 1320, 100, DesignKit.Card, 28).Hidden();
        c.loadinggolgemesaj = DesignKit.Text(c.loadinggolge, "loadinggolgemesaj", "", 330, 640, 1260, 80, 34, DesignKit.Cyan, TextAlign.Center);
    }
}
