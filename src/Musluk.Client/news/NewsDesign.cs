using System.Globalization;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>The news page: five cards, each a date over its text.</summary>
internal static class NewsDesign
{
    public static void Build(sunucukontrol c, MenuLayers layers)
    {
        c.sayfanews = DesignKit.Page(layers.Pages, "sayfanews", 0, 0, MenuLayers.PageWidth, MenuLayers.PageHeight).Hidden();
        var texts = new Label[5];
        var dates = new Label[5];
        for (var i = 0; i < 5; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var card = DesignKit.CardBox(c.sayfanews, "sayfanews.haber" + n, 120, 24 + i * 184, 1680, 168);
            DesignKit.Picture(card, "sayfanews.haber" + n + ".serit", "rect", 0, 20, 8, 128, DesignKit.Cyan, 4);
            dates[i] = DesignKit.Text(card, "haber" + n + "tarih", "", 36, 12, 800, 40, 26, DesignKit.Cyan);
            texts[i] = DesignKit.Text(card, "haber" + n + "yazi", i == 0 ? sunucukontrol.NoNewsText : "", 36, 56, 1610, 100, 28, DesignKit.Ink, TextAlign.Left, wrap: true);
        }
        (c.haber1yazi, c.haber2yazi, c.haber3yazi, c.haber4yazi, c.haber5yazi) = (texts[0], texts[1], texts[2], texts[3], texts[4]);
        (c.haber1tarih, c.haber2tarih, c.haber3tarih, c.haber4tarih, c.haber5tarih) = (dates[0], dates[1], dates[2], dates[3], dates[4]);
    }
}
