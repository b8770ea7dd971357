using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>The loading screen shown while the first screen is prepared, and the overlay shown while a request runs.</summary>
internal static class LoadingDesign
{
    // Shown from the first frame: the start-up gate replaces it with the first real screen.
    public static void BuildScreen(sunucukontrol c, Node pages)
    {
        c.loadingpaket = Ui.Page(pages, "loadingpaket", DesignKit.Backdrop);
        var middle = Ui.Column(c.loadingpaket, "loadingpaket.orta", 24).FillWidth().At(Anchors.Centre).Margins(60, 0);
        var logo = Ui.Picture(middle, "loadingpaket.logo", "logo", 260, 260, Rgba.White).At(Anchors.Top);
        logo.AddComponent(new logocevir());
        Ui.Text(middle, "loadingpaket.ad", "Musluk", 0, 110, 88, DesignKit.Yellow, TextAlign.Center).At(Anchors.Top);
        // What the start-up is waiting for, or why it waits: a refusal's reason can run to two lines.
        c.altloadingtext = Ui.Text(middle, "altloadingtext", sunucukontrol.ConnectingText, 0, 0, 40, DesignKit.Cyan, TextAlign.Center, wrap: true)
            .FillWidth();
    }

    // Covers the page area only: a flow that never hides it still leaves the top bar's menu usable.
    public static void BuildOverlay(sunucukontrol c, Node layer)
    {
        c.loadinggolge = Ui.Page(layer, "loadinggolge", Rgba.Hex("#05070DB0")).Hidden();
        var middle = Ui.Column(c.loadinggolge, "loadinggolge.orta", 30).FillWidth().At(Anchors.Centre).Margins(60, 0);
        var card = Ui.Column(middle, "loadinggolge.kutu", 20, 300, 300).Pad(0, 40).At(Anchors.Top);
        Ui.Picture(card, "loadinggolge.kart", "rect", 0, 0, DesignKit.Card, 28).Fill().Floats();
        var logo = Ui.Picture(card, "loadinggolge.logo", "logo", 150, 150, Rgba.White).At(Anchors.Top);
        logo.AddComponent(new logocevir());
        Ui.Text(card, "loadinggolge.yazi", "Please wait...", 0, 60, 30, DesignKit.Ink, TextAlign.Center).FillWidth();

        // Why the wait goes on, on a card of its own so that it reads over any screen; shown with a message only.
        var why = Ui.Group(middle, "loadinggolge.neden").FillWidth().Pad(30, 10);
        c.loadinggolgemesajkart = Ui.Picture(why, "loadinggolgemesajkart", "rect", 0, 0, DesignKit.Card, 28).Fill().Floats().Hidden();
        c.loadinggolgemesaj = Ui.Text(why, "loadinggolgemesaj", "", 0, 0, 34, DesignKit.Cyan, TextAlign.Center, wrap: true).FillWidth();
    }
}
