using System.Globalization;
using Musluk.Engine.Layout;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The withdraw page: the payout terms and the last three withdrawals beside the request form
/// in a wide window and above it in a narrow one; and its notices.
/// </summary>
internal static class WithdrawDesign
{
    private const float Gap = 24;

    // The terms and history cards beside a form this wide just fit the narrowest landscape window.
    private const float SideWidth = 600;
    private const float FormWidth = 720;

    public static void Build(sunucukontrol c, MenuLayers layers)
    {
        c.sayfawithdraw = Ui.Page(layers.Pages, "sayfawithdraw").Pad(Gap).Hidden();
        var cards = Ui.Flow(c.sayfawithdraw, "sayfawithdraw.kartlar", Gap).FillWidth();
        var side = Ui.Flow(cards, "sayfawithdraw.yan", Gap, SideWidth).Grows();
        BuildTerms(c, side);
        BuildHistory(c, side);
        BuildForm(c, cards);
        BuildNotices(c, layers.Popups);
    }

    private static void BuildTerms(sunucukontrol c, Node parent)
    {
        var terms = Card(parent, "sayfawithdraw.kosullar", "Payout Terms", SideWidth);
        // The operator writes the payout time in words, up to a few lines of them.
        Ui.Text(terms, "withdrawsaat.baslik", "Payout time", 0, 44, 30, DesignKit.Muted).FillWidth();
        c.withdrawsaat = Ui.Text(terms, "withdrawsaat", "-", size: 30, color: DesignKit.Ink, wrap: true).FillWidth();
        c.withdrawlimit = Ui.Row(terms, "withdrawlimit", "Minimum", "0,00000000 BTC", 64, 30, 0.34f);
        c.withdrawkesinti = Ui.Row(terms, "withdrawkesinti", "Fee", "0,00000000 BTC", 64, 30, 0.34f);
    }

    private static void BuildHistory(sunucukontrol c, Node parent)
    {
        var past = Card(parent, "sayfawithdraw.gecmis", "Your Last Withdrawals", SideWidth);
        var head = Ui.Line(past, "sayfawithdraw.gecmis.baslar", 16, 0, 44).FillWidth();
        Ui.Text(head, "sayfawithdraw.gecmis.tarih", "Date", 0, 44, 26, DesignKit.Muted);
        Ui.Text(head, "sayfawithdraw.gecmis.miktar", "Amount", 0, 44, 26, DesignKit.Muted, TextAlign.Right).Grows();
        var days = new Label[3];
        var amounts = new Label[3];
        for (var i = 0; i < 3; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            // A row and its state line keep together; the copy and open buttons of a sent one end its row.
            var entry = Ui.Column(past, "sayfawithdraw.gecmis.kayit" + n).FillWidth();
            var row = Ui.Line(entry, "sayfawithdraw.gecmis.satir" + n, 12).FillWidth();
            days[i] = Ui.Text(row, "withdrawpast" + n + "gun", "", 0, 64, 30, DesignKit.Ink);
            amounts[i] = Ui.Text(row, "withdrawpast" + n + "btc", "", 0, 64, 30, DesignKit.Yellow, TextAlign.Right).Grows();
            BuildState(c, entry, row, i, n);
        }
        (c.withdrawpast1gun, c.withdrawpast2gun, c.withdrawpast3gun) = (days[0], days[1], days[2]);
        (c.withdrawpast1btc, c.withdrawpast2btc, c.withdrawpast3btc) = (amounts[0], amounts[1], amounts[2]);
    }

    // Under each row its state, and once sent the short txid beside it; a rejection's reason may
    // take a second line.
    private static void BuildState(sunucukontrol c, Node entry, Node row, int i, string n)
    {
        var (copy, open) = i switch
        {
            0 => ((Action)c.withdrawtx1kopyala, (Action)c.withdrawtx1ac),
            1 => (c.withdrawtx2kopyala, c.withdrawtx2ac),
            _ => (c.withdrawtx3kopyala, c.withdrawtx3ac),
        };
        c.withdrawpastdugmeler[i] = Ui.Line(row, "withdrawpast" + n + "dugmeler", 12).Hidden();
        c.withdrawpastkopyala[i] = Ui.Button(c.withdrawpastdugmeler[i], "withdrawpast" + n + "kopyala", "Copy", 96, size: 24).Bind(copy, "withdrawtx" + n + "kopyala");
        c.withdrawpastac[i] = Ui.Button(c.withdrawpastdugmeler[i], "withdrawpast" + n + "ac", "Open", 96, size: 24).Bind(open, "withdrawtx" + n + "ac");
        var state = Ui.Line(entry, "sayfawithdraw.gecmis.durum" + n, 12).FillWidth();
        c.withdrawpastdurum[i] = Ui.Text(state, "withdrawpast" + n + "durum", "", size: 24, color: DesignKit.Muted, wrap: true).Grows();
        c.withdrawpasttxid[i] = Ui.Text(state, "withdrawpast" + n + "txid", "", 0, 32, 24, DesignKit.Ink, TextAlign.Right).Hidden();
    }

    private static void BuildForm(sunucukontrol c, Node parent)
    {
        var form = Ui.Card(parent, "sayfawithdraw.form", FormWidth).Grows().Pad(Gap).Arranged(Stack.Vertical(10));
        Ui.Text(form, "sayfawithdraw.form.baslik", "Withdraw", 0, 70, 44, DesignKit.Yellow).FillWidth();
        // The amount in bitcoin stands on the caption's line, over the field it is read from.
        var amount = Ui.Line(form, "sayfawithdraw.form.miktarsatir", 16, 0, 60).FillWidth();
        Ui.Text(amount, "sayfawithdraw.form.miktar", "Amount in satoshi", 0, 60, 28, DesignKit.Muted);
        c.withdrawyazilantext = Ui.Text(amount, "withdrawyazilantext", "0,00000000 BTC", 0, 60, 36, DesignKit.Yellow, TextAlign.Right).Grows();
        c.withdrawyazilangir = Ui.Input(form, "withdrawyazilangir", "e.g. 50000", 0, maxLength: 11).FillWidth();
        // The verdict on the address as typed stands on the caption's line, over the field it judges.
        var address = Ui.Line(form, "sayfawithdraw.form.adressatir", 16, 0, 44).FillWidth();
        Ui.Text(address, "sayfawithdraw.form.adres", "Your bitcoin address", 0, 44, 28, DesignKit.Muted);
        c.withdrawadreskontrol = Ui.Text(address, "withdrawadreskontrol", "", 0, 44, 26, DesignKit.Good, TextAlign.Right).Grows();
        c.withdrawadresgir = Ui.Input(form, "withdrawadresgir", "bc1...", 0, maxLength: 100).FillWidth();
        c.withdrawadresgir.FontSize = 26;

        // The policy link sits beside the box when the form is wide enough, under it when not.
        var policy = Ui.Flow(form, "sayfawithdraw.form.politika", 16).FillWidth();
        c.withdrawpolitikatoggle = Ui.Check(policy, "withdrawpolitikatoggle", "I accept the withdrawal policy", 600)
            .Bind(c.withdrawpolitikadegisti);
        Ui.Link(policy, "menupolitika.withdraw", "Read the policy", 240, align: TextAlign.Right).Grows().Bind(c.menupolitika);
        // The notice keeps its room while hidden, so the button does not move when it shows.
        var notice = Ui.Group(form, "sayfawithdraw.form.uyari", 0, 44).FillWidth();
        c.withdrawpolitikahata = Ui.Text(notice, "withdrawpolitikahata", "Please accept the withdrawal policy!", 0, 44, 26, DesignKit.Danger)
            .FillWidth().Hidden();

        var send = Ui.MainButton(form, "withdrawbas.buton", "Withdraw", 0, 100, 40).FillWidth().Bind(c.withdrawbas);
        form.DefaultButton = send;
        Ui.Text(form, "sayfawithdraw.form.ipucu", "The fee is taken from the amount. Payouts are sent at the payout time.",
            size: 26, color: DesignKit.Muted, wrap: true).FillWidth();
    }

    private static void BuildNotices(sunucukontrol c, Node popups)
    {
        c.eksayfawithdrawhatalimit = Ui.Message(popups, "eksayfawithdrawhatalimit", "Amount Too Low",
            "The amount is below the minimum withdrawal. Please enter a larger amount.");
        c.eksayfawithdrawhatayetersiz = Ui.Message(popups, "eksayfawithdrawhatayetersiz", "Balance Too Low",
            "Your balance is not enough for this withdrawal.");
        c.eksayfawithdrawhatapolitika = Ui.Message(popups, "eksayfawithdrawhatapolitika", "Policy",
            "Please accept the withdrawal policy to continue.");
        c.eksayfawithdrawhataadres = Ui.Message(popups, "eksayfawithdrawhataadres", "Address Missing",
            "Please enter the bitcoin address the payout is sent to.");
        c.eksayfawithdrawadresgecersiz = Ui.Message(popups, "eksayfawithdrawadresgecersiz", "Invalid Address",
            "This is not a valid bitcoin address for this service.");
        c.eksayfawithdrawbasarili = Ui.Message(popups, "eksayfawithdrawbasarili", "Withdrawal Requested",
            "Your withdrawal request has been received. It will be paid at the next payout time.");
        c.eksayfawithdrawreddedildi = Ui.Message(popups, "eksayfawithdrawreddedildi", "Withdrawal Refused",
            "The withdrawal was not accepted.");
    }

    // A card of the page's flow under its heading; it widens with the room its line leaves.
    private static Node Card(Node parent, string name, string heading, float width) =>
        Ui.TitledCard(parent, name, heading, width, Gap, 10);
}
