using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>The information page: how the game works. No flow writes to it.</summary>
internal static class InfoPageDesign
{
    private static readonly (string Heading, string Body)[] Sections =
    [
        ("Claim", "Every 5 minutes you can claim free satoshi. Answer the small addition question, press Claim and a number from 1 to 10000 is drawn for you."),
        ("Lucky numbers", "1 to 9500 pays the base reward, 9501 to 9950 ten times, 9951 to 9999 a hundred times and 10000 a thousand times. The multiplier is also the experience you gain."),
        ("Levels", "Every 100 experience points is a level. Each level adds one percent of the reward to your claims as a bonus, up to the whole reward from level 100."),
        ("Referrers", "Give your referrer code to your friends. When they confirm their account with your code, a quarter of every claim they make is added to your balance."),
        ("Withdraw", "Once your balance reaches the minimum you can ask for a payout to your bitcoin address on the withdraw page. Payouts are sent at the payout time shown there."),
    ];

    // Narrow enough for three cards side by side in the smallest landscape window.
    private const float CardWidth = 420;

    public static void Build(sunucukontrol c, MenuLayers layers)
    {
        c.sayfainfo = Ui.Page(layers.Pages, "sayfainfo").Hidden();
        var content = Ui.Column(c.sayfainfo, "sayfainfo.icerik", 24).Fill().Pad(60, 30);
        Ui.Text(content, "sayfainfo.baslik", "How Musluk works", 0, 80, 52, DesignKit.Yellow).FillWidth();
        // Side by side while they fit, one above the other in a narrow window; each line is shared out.
        var cards = Ui.Flow(content, "sayfainfo.bolumler", 24).FillWidth();
        for (var i = 0; i < Sections.Length; i++)
        {
            var name = "sayfainfo.bolum" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var card = Ui.Card(cards, name, CardWidth).Grows();
            var text = Ui.Column(card, name + ".icerik", 12).FillWidth().Pad(30, 24);
            Ui.Text(text, name + ".baslik", Sections[i].Heading, 0, 50, 34, DesignKit.Cyan).FillWidth();
            Ui.Text(text, name + ".metin", Sections[i].Body, 0, 0, 27, DesignKit.Ink, TextAlign.Left, wrap: true).FillWidth();
        }
    }
}
