/*
 * Builds the nodes of the claim page once and stores those that change later in the controller's
 * fields. The flows in sunucukontrol then only set texts, colours and visibility on them, so Build
 * has to run before any of those flows. The page goes on the Pages layer and the result popup on
 * the Popups layer. Positions inside a card count from that card, and the texts given here stand
 * until the first replies arrive.
 */
using System.Globalization;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>The claim page: reward table, recent draws, the question, the claim button or countdown; and the result popup.</summary>
internal static class ClaimDesign
{
    /// <summary>
    /// Captions only; the limits that decide a reward are in ClaimFigures.Multiplier and must be
    /// changed together with these. A draw of 9501 belongs to the second row and pays 10 times the
    /// base reward.
    /// </summary>
    private static readonly string[] Bands = ["1 - 9500", "9501 - 9950", "9951 - 9999", "10000"];

    public static void Build(sunucukontrol c, MenuLayers layers)
    {
        // Starts hidden, and claimsayackontrol makes no requests while this page is inactive.
        c.sayfaclaim = DesignKit.Page(layers.Pages, "sayfaclaim", 0, 0, MenuLayers.PageWidth, MenuLayers.PageHeight).Hidden();

        var rewards = DesignKit.CardBox(c.sayfaclaim, "sayfaclaim.oduller", 60, 30, 640, 440);
        DesignKit.Text(rewards, "sayfaclaim.oduller.baslik", "Rewards", 30, 16, 580, 56, 36, DesignKit.Cyan);
        DesignKit.Text(rewards, "sayfaclaim.oduller.sayi", "Number", 30, 78, 180, 44, 26, DesignKit.Muted);
        DesignKit.Text(rewards, "sayfaclaim.oduller.kazanc", "Reward", 210, 78, 400, 44, 26, DesignKit.Muted, TextAlign.Right);
        var values = new Label[4];
        // Rows are 74 apart: the last starts at 130 + 3 * 74 = 352 and ends at 416, inside the
        // card's 440. claimbilgi fills the values for multipliers 1, 10, 100 and 1000 in this
        // order.
        for (var i = 0; i < 4; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            DesignKit.Text(rewards, "sayfaclaim.oduller.bant" + n, Bands[i], 30, 130 + i * 74, 180, 64, 28, DesignKit.Ink);
            values[i] = DesignKit.Text(rewards, "claimdeger" + n, "-", 210, 130 + i * 74, 400, 64, 26, DesignKit.Yellow, TextAlign.Right);
        }
        (c.claimdeger1, c.claimdeger2, c.claimdeger3, c.claimdeger4) = (values[0], values[1], values[2], values[3]);

        var past = DesignKit.CardBox(c.sayfaclaim, "sayfaclaim.gecmis", 60, 500, 640, 430);
        DesignKit.Text(past, "sayfaclaim.gecmis.baslik", "Your Last Claims", 30, 16, 580, 56, 36, DesignKit.Cyan);
        DesignKit.Text(past, "sayfaclaim.gecmis.sayi", "Number", 30, 78, 200, 40, 26, DesignKit.Muted);
        DesignKit.Text(past, "sayfaclaim.gecmis.kazanc", "Reward", 230, 78, 380, 40, 26, DesignKit.Muted, TextAlign.Right);
        var numbers = new Label[5];
        var wins = new Label[5];
        // The last row starts at 124 + 4 * 58 = 356 and ends at 410, inside the card's 430.
        // ShowPastClaim leaves a row untouched for a draw of 0, so a player with fewer than five
        // claims keeps the dashes.
        for (var i = 0; i < 5; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            numbers[i] = DesignKit.Text(past, "pastclaimnumara" + n, "-", 30, 124 + i * 58, 200, 54, 30, DesignKit.Ink);
            wins[i] = DesignKit.Text(past, "pastclaimkazanc" + n, "-", 230, 124 + i * 58, 380, 54, 30, DesignKit.Yellow, TextAlign.Right);
        }
        (c.pastclaimnumara1, c.pastclaimnumara2, c.pastclaimnumara3, c.pastclaimnumara4, c.pastclaimnumara5) = (numbers[0], numbers[1], numbers[2], numbers[3], numbers[4]);
        (c.pastclaimkazanc1, c.pastclaimkazanc2, c.pastclaimkazanc3, c.pastclaimkazanc4, c.pastclaimkazanc5) = (wins[0], wins[1], wins[2], wins[3], wins[4]);

        var claim = DesignKit.CardBox(c.sayfaclaim, "sayfaclaim.kart", 740, 30, 1120, 900);
        DesignKit.Text(claim, "sayfaclaim.kart.baslik", "Claim Free Bitcoin", 40, 24, 1040, 70, 46, DesignKit.Yellow, TextAlign.Center);
        DesignKit.Text(claim, "sayfaclaim.kart.sayibaslik", "Your number", 40, 110, 1040, 44, 28, DesignKit.Muted, TextAlign.Center);
        // claimbasislem writes the drawn number here before the service has answered, in the
        // colour of its band.
        c.claimcikansayigoster = DesignKit.Text(claim, "claimcikansayigoster", "-", 40, 154, 1040, 120, 100, DesignKit.Ink, TextAlign.Center);
        DesignKit.Picture(claim, "sayfaclaim.kart.ayrac", "rect", 40, 300, 1040, 2, DesignKit.Line);

        DesignKit.Text(claim, "sayfaclaim.kart.soru", "Answer the question, then claim", 40, 326, 1040, 50, 30, DesignKit.Muted, TextAlign.Center);
        // A placeholder until claimbilgix sets a question, with operands of 1 to 5 and 1 to 4.
        c.claimislem = DesignKit.Text(claim, "claimislem", "0 + 0 =", 170, 396, 400, 100, 64, DesignKit.Ink, TextAlign.Right);
        // The right answer lies between 2 and 9, so three characters are ample. The flows reset
        // the box to "0", which can never be right.
        c.claimislemsonucgir = DesignKit.Input(claim, "claimislemsonucgir", "?", 600, 404, 220, 88, maxLength: 3);
        c.claimislemsonucgir.FontSize = 48;
        c.claimhatalisonuc = DesignKit.Text(claim, "claimhatalisonuc", "Wrong answer! Please try again.", 40, 506, 1040, 50, 30, DesignKit.Danger, TextAlign.Center).Hidden();

        // This group, the countdown and the waiting sign share one rectangle and take turns in it.
        // ShowCooldown swaps the first two, and claimbasislem hides both when it shows the third;
        // a new size or position has to go to all three.
        c.claimobjebuton = DesignKit.Group(claim, "claimobjebuton", 310, 590, 500, 240);
        var press = DesignKit.MainButton(c.claimobjebuton, "claimbutonbas.buton", "Claim", 0, 0, 500, 116, 48).Bind(c.claimbutonbas);
        claim.DefaultButton = press;
        DesignKit.Text(c.claimobjebuton, "claimobjebuton.ipucu", "One claim every 5 minutes", 0, 136, 500, 50, 28, DesignKit.Muted, TextAlign.Center);

        c.claimobjesayac = DesignKit.Group(claim, "claimobjesayac", 310, 590, 500, 240).Hidden();
        DesignKit.Text(c.claimobjesayac, "claimobjesayac.ust", "Next claim in", 0, 0, 500, 50, 30, DesignKit.Muted, TextAlign.Center);
        // ShowCooldown overwrites this text, with bare seconds when the page opens and with
        // minutes and seconds from the countdown loop.
        c.claimsayac = DesignKit.Text(c.claimobjesayac, "claimsayac", "300", 0, 50, 500, 110, 88, DesignKit.Yellow, TextAlign.Center);
        DesignKit.Text(c.claimobjesayac, "claimobjesayac.alt", "seconds", 0, 166, 500, 50, 30, DesignKit.Muted, TextAlign.Center);

        // Shown from the press until a refusal or the result. During that time claimtiklandi keeps
        // ShowCooldown from bringing the button back.
        c.claimtiklandibekle = DesignKit.Group(claim, "claimtiklandibekle", 310, 590, 500, 240).Hidden();
        DesignKit.Picture(c.claimtiklandibekle, "claimtiklandibekle.logo", "logo", 190, 0, 120, 120, Rgba.White).AddComponent(new logocevir2());
        DesignKit.Text(c.claimtiklandibekle, "claimtiklandibekle.yazi", "Claiming...", 0, 140, 500, 50, 32, DesignKit.Ink, TextAlign.Center);

        // Why the service refused a claim; under the button and the countdown, clear of the wrong-answer notice.
        c.claimreddedildi = DesignKit.Text(claim, "claimreddedildi", "", 40, 836, 1040, 50, 30, DesignKit.Danger, TextAlign.Center).Hidden();

        // The texts go into result, the node handed back by Popup, while showing and hiding act on
        // claimsonucsayfa.
        c.claimsonucsayfa = DesignKit.Popup(layers.Popups, "claimsonucsayfa", "Claim Result", 1000, 560, out var result);
        // claimbasislemstat fills the three lines. With a base reward of 5, a draw of 9600 at
        // level 7 wins 50 satoshi and 10 EXP; the level bonus is 3, next to its unrounded 3.5.
        c.claimsonucyazi1 = DesignKit.Text(result, "claimsonucyazi1", "Number: ", 40, 110, 920, 80, 48, DesignKit.Yellow, TextAlign.Center);
        c.claimsonucyazi2 = DesignKit.Text(result, "claimsonucyazi2", "", 40, 210, 920, 70, 36, DesignKit.Ink, TextAlign.Center);
        c.claimsonucyazi3 = DesignKit.Text(result, "claimsonucyazi3", "", 40, 290, 920, 70, 32, DesignKit.Good, TextAlign.Center);
        var ok = DesignKit.MainButton(result, "claimsonucsayfa.tamam", "OK", 340, 420, 320, 90);
        DesignKit.BindBack(ok, c.claimsonucsayfa);
        c.claimsonucsayfa.DefaultButton = ok;
    }
}
