using System.Globalization;
using Musluk.Engine.Layout;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The claim page: the reward table and the recent draws beside the claim card in a wide
/// window and above it in a narrow one; the card holds the question and, in one place, the
/// claim button, the countdown or the claiming sign. And the result popup.
/// </summary>
internal static class ClaimDesign
{
    private const float Gap = 24;

    // The widest reward row ("9951 - 9999", "0,00025000 Bitcoin + 1000 EXP") fits this card; the
    // two small cards sit side by side once their line has room for both (a very wide window).
    private const float RewardsWidth = 648;
    private const float HistoryWidth = 368;
    private const float ClaimWidth = 680;

    /// <summary>
    /// Captions only; the limits that decide a reward are in ClaimFigures.Multiplier and must be
    /// changed together with these. A draw of 9501 belongs to the second row and pays 10 times the
    /// base reward.
    /// </summary>
    private static readonly string[] Bands = ["1 - 9500", "9501 - 9950", "9951 - 9999", "10000"];

    public static void Build(sunucukontrol c, MenuLayers layers)
    {
        c.sayfaclaim = Ui.Page(layers.Pages, "sayfaclaim").Pad(Gap).Hidden();
        var cards = Ui.Flow(c.sayfaclaim, "sayfaclaim.kartlar", Gap).FillWidth();
        // One above the other beside the claim card; side by side when their line is wide enough.
        var side = Ui.Flow(cards, "sayfaclaim.yan", Gap, RewardsWidth).Grows();
        BuildRewards(c, side);
        BuildHistory(c, side);
        BuildClaimCard(c, cards);
        BuildResult(c, layers.Popups);
    }

    private static void BuildRewards(sunucukontrol c, Node parent)
    {
        var rewards = Card(parent, "sayfaclaim.oduller", "Rewards", RewardsWidth);
        var head = Ui.Line(rewards, "sayfaclaim.oduller.baslar", 16, 0, 44).FillWidth();
        Ui.Text(head, "sayfaclaim.oduller.sayi", "Number", 0, 44, 26, DesignKit.Muted);
        Ui.Text(head, "sayfaclaim.oduller.kazanc", "Reward", 0, 44, 26, DesignKit.Muted, TextAlign.Right).Grows();
        var values = new Label[4];
        for (var i = 0; i < 4; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var row = Ui.Line(rewards, "sayfaclaim.oduller.satir" + n, 16, 0, 56).FillWidth();
            Ui.Text(row, "sayfaclaim.oduller.bant" + n, Bands[i], 0, 56, 28, DesignKit.Ink);
            values[i] = Ui.Text(row, "claimdeger" + n, "-", 0, 56, 26, DesignKit.Yellow, TextAlign.Right).Grows();
        }
        (c.claimdeger1, c.claimdeger2, c.claimdeger3, c.claimdeger4) = (values[0], values[1], values[2], values[3]);
    }

    private static void BuildHistory(sunucukontrol c, Node parent)
    {
        var past = Card(parent, "sayfaclaim.gecmis", "Your Last Claims", HistoryWidth);
        var head = Ui.Line(past, "sayfaclaim.gecmis.baslar", 16, 0, 40).FillWidth();
        Ui.Text(head, "sayfaclaim.gecmis.sayi", "Number", 0, 40, 26, DesignKit.Muted);
        Ui.Text(head, "sayfaclaim.gecmis.kazanc", "Reward", 0, 40, 26, DesignKit.Muted, TextAlign.Right).Grows();
        var numbers = new Label[5];
        var wins = new Label[5];
        for (var i = 0; i < 5; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var row = Ui.Line(past, "sayfaclaim.gecmis.satir" + n, 16, 0, 52).FillWidth();
            numbers[i] = Ui.Text(row, "pastclaimnumara" + n, "-", 0, 52, 30, DesignKit.Ink);
            wins[i] = Ui.Text(row, "pastclaimkazanc" + n, "-", 0, 52, 30, DesignKit.Yellow, TextAlign.Right).Grows();
        }
        (c.pastclaimnumara1, c.pastclaimnumara2, c.pastclaimnumara3, c.pastclaimnumara4, c.pastclaimnumara5) = (numbers[0], numbers[1], numbers[2], numbers[3], numbers[4]);
        (c.pastclaimkazanc1, c.pastclaimkazanc2, c.pastclaimkazanc3, c.pastclaimkazanc4, c.pastclaimkazanc5) = (wins[0], wins[1], wins[2], wins[3], wins[4]);
    }

    private static void BuildClaimCard(sunucukontrol c, Node parent)
    {
        var claim = Ui.Card(parent, "sayfaclaim.kart", ClaimWidth).Grows().Pad(Gap).Arranged(Stack.Vertical(12));
        Ui.Text(claim, "sayfaclaim.kart.baslik", "Claim Free Bitcoin", 0, 70, 46, DesignKit.Yellow, TextAlign.Center).FillWidth();
        Ui.Text(claim, "sayfaclaim.kart.sayibaslik", "Your number", 0, 44, 28, DesignKit.Muted, TextAlign.Center).FillWidth();
        c.claimcikansayigoster = Ui.Text(claim, "claimcikansayigoster", "-", 0, 120, 100, DesignKit.Ink, TextAlign.Center).FillWidth();
        Ui.Picture(claim, "sayfaclaim.kart.ayrac", "rect", 0, 2, DesignKit.Line).FillWidth();

        Ui.Text(claim, "sayfaclaim.kart.soru", "Answer the question, then claim", 0, 50, 30, DesignKit.Muted, TextAlign.Center).FillWidth();
        var question = Ui.Line(claim, "sayfaclaim.kart.islem", 30, 0, 100).At(Anchors.Top);
        c.claimislem = Ui.Text(question, "claimislem", "0 + 0 =", 360, 100, 64, DesignKit.Ink, TextAlign.Right);
        c.claimislemsonucgir = Ui.Input(question, "claimislemsonucgir", "?", 220, 88, maxLength: 3).At(Anchors.Left);
        c.claimislemsonucgir.FontSize = 48;
        // Each notice keeps its room while hidden, so nothing below it moves when it shows.
        c.claimhatalisonuc = Ui.Text(Slot(claim, "sayfaclaim.kart.uyari", 50), "claimhatalisonuc", "Wrong answer! Please try again.",
            0, 50, 30, DesignKit.Danger, TextAlign.Center).FillWidth().Hidden();

        // The button, the countdown and the claiming sign take turns in one place.
        var action = Slot(claim, "sayfaclaim.kart.eylem", 220);
        c.claimobjebuton = Ui.Column(action, "claimobjebuton", 20, 500).At(Anchors.Top);
        var press = Ui.MainButton(c.claimobjebuton, "claimbutonbas.buton", "Claim", 500, 116, 48).Bind(c.claimbutonbas);
        claim.DefaultButton = press;
        Ui.Text(c.claimobjebuton, "claimobjebuton.ipucu", "One claim every 5 minutes", 500, 50, 28, DesignKit.Muted, TextAlign.Center);

        c.claimobjesayac = Ui.Column(action, "claimobjesayac", 0, 500).At(Anchors.Top).Hidden();
        Ui.Text(c.claimobjesayac, "claimobjesayac.ust", "Next claim in", 500, 50, 30, DesignKit.Muted, TextAlign.Center);
        c.claimsayac = Ui.Text(c.claimobjesayac, "claimsayac", "300", 500, 110, 88, DesignKit.Yellow, TextAlign.Center);
        Ui.Text(c.claimobjesayac, "claimobjesayac.alt", "seconds", 500, 50, 30, DesignKit.Muted, TextAlign.Center);

        c.claimtiklandibekle = Ui.Column(action, "claimtiklandibekle", 20, 500).At(Anchors.Top).Hidden();
        Ui.Picture(c.claimtiklandibekle, "claimtiklandibekle.logo", "logo", 120, 120, Rgba.White).At(Anchors.Top).AddComponent(new logocevir2());
        Ui.Text(c.claimtiklandibekle, "claimtiklandibekle.yazi", "Claiming...", 500, 50, 32, DesignKit.Ink, TextAlign.Center);

        // Why the service refused a claim; under the button and the countdown, clear of the wrong-answer notice.
        c.claimreddedildi = Ui.Text(Slot(claim, "sayfaclaim.kart.ret", 50), "claimreddedildi", "", 0, 50, 30, DesignKit.Danger, TextAlign.Center)
            .FillWidth().Hidden();
    }

    private static void BuildResult(sunucukontrol c, Node popups)
    {
        c.claimsonucsayfa = Ui.Popup(popups, "claimsonucsayfa", "Claim Result", 1000, 620, out var result);
        c.claimsonucyazi1 = Ui.Text(result, "claimsonucyazi1", "Number: ", 0, 80, 48, DesignKit.Yellow, TextAlign.Center).FillWidth();
        c.claimsonucyazi2 = Ui.Text(result, "claimsonucyazi2", "", 0, 70, 36, DesignKit.Ink, TextAlign.Center).FillWidth();
        c.claimsonucyazi3 = Ui.Text(result, "claimsonucyazi3", "", 0, 70, 32, DesignKit.Good, TextAlign.Center).FillWidth();
        c.claimsonucyazi4 = Ui.Text(result, "claimsonucyazi4", "", 0, 50, 28, DesignKit.Muted, TextAlign.Center).FillWidth();
        // The room left over sits above the button, which keeps to the card's bottom.
        Ui.Group(result, "claimsonucsayfa.bosluk").Grows();
        var ok = Ui.MainButton(result, "claimsonucsayfa.tamam", "OK", 320, 90).At(Anchors.Top);
        DesignKit.BindBack(ok, c.claimsonucsayfa);
        c.claimsonucsayfa.DefaultButton = ok;
    }

    // A card of the page's flow under its heading; it widens with the room its line leaves.
    private static Node Card(Node parent, string name, string heading, float width) =>
        Ui.TitledCard(parent, name, heading, width, Gap);

    // A place of fixed height across the card for what shows there only at times.
    private static Node Slot(Node parent, string name, float height) => Ui.Group(parent, name, 0, height).FillWidth();
}
