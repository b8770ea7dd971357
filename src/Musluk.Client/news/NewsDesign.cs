using System.Globalization;
using Musluk.Engine.Layout;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The news page: five cards, each a date over its text, one under the other (two to a line
/// in a very wide window). A card is as tall as its text needs.
/// </summary>
internal static class NewsDesign
{
    private const float Gap = 24;

    // Two cards this wide share a line only in a window much wider than it is tall; a narrower
    // window has the card give way to its width.
    private const float CardWidth = 1100;

    public static void Build(sunucukontrol c, MenuLayers layers)
    {
        c.sayfanews = Ui.Page(layers.Pages, "sayfanews").Pad(Gap).Hidden();
        var cards = Ui.Flow(c.sayfanews, "sayfanews.haberler", 16).FillWidth();
        var texts = new Label[5];
        var dates = new Label[5];
        for (var i = 0; i < 5; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            // The flow hides a card by its text's parent, so the date and the text sit on the card itself.
            var card = Ui.Card(cards, "sayfanews.haber" + n, CardWidth).Grows().Shrinks()
                .Pad(new Edges(36, 12, Gap, 16)).Arranged(Stack.Vertical(4));
            Ui.Picture(card, "sayfanews.haber" + n + ".serit", "rect", 8, 0, DesignKit.Cyan, 4)
                .FillHeight().Floats().At(Anchors.Left).Margins(0, 20);
            dates[i] = Ui.Text(card, "haber" + n + "tarih", "", 0, 40, 26, DesignKit.Cyan).FillWidth();
            texts[i] = Ui.Text(card, "haber" + n + "yazi", i == 0 ? sunucukontrol.NoNewsText : "", size: 28, color: DesignKit.Ink, wrap: true)
                .FillWidth();
        }
        (c.haber1yazi, c.haber2yazi, c.haber3yazi, c.haber4yazi, c.haber5yazi) = (texts[0], texts[1], texts[2], texts[3], texts[4]);
        (c.haber1tarih, c.haber2tarih, c.haber3tarih, c.haber4tarih, c.haber5tarih) = (dates[0], dates[1], dates[2], dates[3], dates[4]);
    }
}
