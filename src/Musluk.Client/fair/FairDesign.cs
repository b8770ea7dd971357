/*
 * Builds the widgets of the fairness page and hands the ones that change later to the controller's
 * fields. Build creates the hidden page and its two columns, then one method per card fills them,
 * each starting from Card for the frame and heading. Buttons are bound to the controller's
 * handlers here, while results, checks and counts start empty or at zero. The four bands share one
 * index across the names, the expected shares and the controller's two arrays.
 */
using System.Globalization;
using Musluk.Engine.Layout;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The fairness page: the seed pair and the calculator in one column, the revealed pairs' checks
/// and the draws by band in the other; side by side when the window is wide enough, one above the
/// other when it is not. The alarm of a failed check runs across the top.
/// </summary>
internal static class FairDesign
{
    private const float Gap = 24;

    // A commitment's 64 hex characters fit a field of this card at the field's font.
    private const float SeedsWidth = 800;
    /// <summary>
    /// Side by side the columns ask for 800 + 24 + 560 = 1384 units, before the page's own padding
    /// of 24 on each side.
    /// </summary>
    private const float ChecksWidth = 560;
    private const float HexFont = 20;

    /// <summary>
    /// Index i is the same band here, in Expected, in the arrays BuildBands fills and in
    /// FairLedger.Bands, so a change of order or count has to be made in all of them, or draws
    /// appear under the wrong label.
    /// </summary>
    private static readonly string[] Bands = ["1 - 9500", "9501 - 9950", "9951 - 9999", "10000"];

    /// <summary>Each band's share by chance: 9500, 450, 49 and 1 of the 10000 draws.</summary>
    public static readonly double[] Expected = [0.95, 0.045, 0.0049, 0.0001];

    /// <summary>A share as the page writes it: "95 %", "4.5 %", "0.49 %", "0.01 %".</summary>
    public static string Percent(double share) =>
        (share * 100).ToString(share >= 0.1 ? "0.#" : "0.##", CultureInfo.InvariantCulture) + " %";

    public static void Build(sunucukontrol c, MenuLayers layers)
    {
        c.sayfafair = Ui.Page(layers.Pages, "sayfafair").Pad(Gap).Hidden();
        var page = Ui.Column(c.sayfafair, "sayfafair.sutun", 12).FillWidth();
        // The alarm's text is set once and the label stays hidden; showing it is a matter of
        // visibility alone. It is added before the cards, which puts it above both columns.
        c.fairalarm = Ui.Text(page, "fairalarm", sunucukontrol.FairAlarm, 0, 0, 26, DesignKit.Danger, TextAlign.Center, wrap: true)
            .FillWidth().Hidden();
        var cards = Ui.Flow(page, "sayfafair.kartlar", Gap).FillWidth();
        // Both columns grow into spare width, but only this one is also allowed to shrink below
        // its starting width.
        var left = Ui.Column(cards, "sayfafair.sol", Gap, SeedsWidth).Grows().Shrinks();
        BuildSeeds(c, left);
        BuildCalculator(c, left);
        var right = Ui.Column(cards, "sayfafair.sag", Gap, ChecksWidth).Grows();
        BuildChecks(c, right);
        BuildBands(c, right);
    }

    private static void BuildSeeds(sunucukontrol c, Node parent)
    {
        var seeds = Card(parent, "sayfafair.tohum", "Your Seed Pair");
        Ui.Text(seeds, "sayfafair.tohum.taahhut", "Commitment (SHA-256 of the server seed); select it to copy", 0, 32, 22, DesignKit.Muted).FillWidth();
        // An input rather than a label, so that the text can be selected and copied. SHA-256 gives
        // 32 bytes, which is 64 hex characters, exactly the length allowed.
        c.fairtaahhut = Ui.Input(seeds, "fairtaahhut", "-", 0, 64, maxLength: 64).FillWidth();
        c.fairtaahhut.FontSize = HexFont;
        c.fairistemcitohumgir = Ui.Input(seeds, "fairistemcitohumgir", "Your client seed", 0, 64, maxLength: 64).FillWidth();
        c.fairistemcitohumgir.FontSize = HexFont;
        var buttons = Ui.Flow(seeds, "sayfafair.tohum.butonlar", 16).FillWidth();
        Ui.Button(buttons, "fairtohumdegis.buton", "Set client seed", 260, Ui.ButtonHeight, size: 28).Bind(c.fairtohumdegisbas);
        Ui.MainButton(buttons, "fairyenile.buton", "Reveal and start a new seed", 440, Ui.ButtonHeight, 28).Bind(c.fairyenilebas);
        c.fairnonce = Ui.Row(seeds, "fairnonce", "Nonce (claims under this seed pair)", "-", 44, 26, 0.7f);
        c.fairdurum = Ui.Text(seeds, "fairdurum", "", 0, 0, 24, DesignKit.Cyan, wrap: true).FillWidth();
    }

    private static void BuildCalculator(sunucukontrol c, Node parent)
    {
        var calc = Card(parent, "sayfafair.hesap", "Check a Draw");
        // The calculator has its own fields, apart from the seed card's, so a pair other than the
        // current one can be entered.
        c.fairhesapsunucu = Ui.Input(calc, "fairhesapsunucu", "Server seed", 0, 64, maxLength: 64).FillWidth();
        c.fairhesapsunucu.FontSize = HexFont;
        c.fairhesapistemci = Ui.Input(calc, "fairhesapistemci", "Client seed", 0, 64, maxLength: 64).FillWidth();
        c.fairhesapistemci.FontSize = HexFont;
        var line = Ui.Line(calc, "sayfafair.hesap.satir", 16, 0, Ui.ButtonHeight).FillWidth();
        // long.MaxValue has 19 digits, so each nonce that fits a long can be typed. The length
        // alone does not prove a fit: 9999999999999999999 also has 19 digits and is too large.
        c.fairhesapnonce = Ui.Input(line, "fairhesapnonce", "Nonce", 0, Ui.ButtonHeight, maxLength: 19).Grows();
        Ui.MainButton(line, "fairhesapla.buton", "Draw", 180, Ui.ButtonHeight, 30).Bind(c.fairhesaplabas);
        c.fairhesapsonuc = Ui.Text(calc, "fairhesapsonuc", "", 0, 0, 26, DesignKit.Yellow, wrap: true).FillWidth();
    }

    private static void BuildChecks(sunucukontrol c, Node parent)
    {
        var checks = Card(parent, "sayfafair.kontrol", "Revealed Seeds");
        // The number of labels follows FairShownChecks, while the ledger may keep up to 50 checks.
        // Each label starts empty, and its name counts from 1 although its index counts from 0.
        c.fairsonuclar = new Label[sunucukontrol.FairShownChecks];
        for (var i = 0; i < c.fairsonuclar.Length; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            c.fairsonuclar[i] = Ui.Text(checks, "fairsonuc" + n, "", 0, 0, 24, DesignKit.Muted, wrap: true).FillWidth();
        }
    }

    private static void BuildBands(sunucukontrol c, Node parent)
    {
        var bands = Card(parent, "sayfafair.bant", "Your Draws by Band");
        c.fairbantsayilar = new Label[4];
        c.fairbantcubuklar = new Node[4];
        for (var i = 0; i < 4; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var row = Ui.Line(bands, "sayfafair.bant.satir" + n, 12, 0, 40).FillWidth();
            // For i = 1 this reads "9501 - 9950 (4.5 %)": Percent turns 0.045 into 4.5 and, below
            // a share of 0.1, allows two decimals.
            Ui.Text(row, "sayfafair.bant.ad" + n, Bands[i] + " (" + Percent(Expected[i]) + ")", 250, 40, 22, DesignKit.Ink);
            // The track stands for twice the expected share, its middle mark for the share itself.
            var track = Ui.Group(row, "sayfafair.bant.iz" + n, 0, 24).Grows().At(Anchors.Left);
            Ui.Picture(track, "sayfafair.bant.zemin" + n, "rect", 0, 0, DesignKit.CardInner, 6).Fill().Floats();
            // Starts at width 0 against the left edge, so it lengthens to the right. On the
            // track's scale band 2 runs from 0 to 9 %, and a share of 4.5 % ends at the middle
            // mark.
            c.fairbantcubuklar[i] = Ui.Picture(track, "fairbantcubuk" + n, "rect", 0, 0, DesignKit.Cyan, 6).FillHeight().Floats().At(Anchors.Left);
            Ui.Picture(track, "sayfafair.bant.orta" + n, "rect", 3, 0, DesignKit.Yellow).FillHeight().Floats().At(Anchors.Centre);
            c.fairbantsayilar[i] = Ui.Text(row, "fairbantsayi" + n, "0 (0 %)", 150, 40, 22, DesignKit.Ink, TextAlign.Right);
        }
    }

    private static Node Card(Node parent, string name, string heading)
    {
        // The heading goes in before the card is returned, so whatever a caller adds is stacked
        // below it.
        var card = Ui.Card(parent, name).FillWidth().Pad(Gap).Arranged(Stack.Vertical(8));
        Ui.Text(card, name + ".baslik", heading, 0, 52, 34, DesignKit.Cyan).FillWidth();
        return card;
    }
}
