using System.Globalization;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>The withdraw page: payout terms, the last three withdrawals, the request form; and its notices.</summary>
internal static class WithdrawDesign
{
    public static void Build(sunucukontrol c, MenuLayers layers)
    {
        c.sayfawithdraw = DesignKit.Page(layers.Pages, "sayfawithdraw", 0, 0, MenuLayers.PageWidth, MenuLayers.PageHeight).Hidden();

        var terms = DesignKit.CardBox(c.sayfawithdraw, "sayfawithdraw.kosullar", 60, 30, 820, 400);
        DesignKit.Text(terms, "sayfawithdraw.kosullar.baslik", "Payout Terms", 30, 16, 760, 56, 36, DesignKit.Cyan);
        c.withdrawsaat = DesignKit.Row(terms, "withdrawsaat", "Payout time", "-", 30, 100, 760, 80, 30, 0.34f);
        c.withdrawlimit = DesignKit.Row(terms, "withdrawlimit", "Minimum", "0,00000000 BTC", 30, 190, 760, 80, 30, 0.34f);
        c.withdrawkesinti = DesignKit.Row(terms, "withdrawkesinti", "Fee", "0,00000000 BTC", 30, 280, 760, 80, 30, 0.34f);

        var past = DesignKit.CardBox(c.sayfawithdraw, "sayfawithdraw.gecmis", 60, 460, 820, 470);
        DesignKit.Text(past, "sayfawithdraw.gecmis.baslik", "Your Last Withdrawals", 30, 16, 760, 56, 36, DesignKit.Cyan);
        DesignKit.Text(past, "sayfawithdraw.gecmis.tarih", "Date", 30, 84, 360, 44, 26, DesignKit.Muted);
        DesignKit.Text(past, "sayfawithdraw.gecmis.miktar", "Amount", 400, 84, 390, 44, 26, DesignKit.Muted, TextAlign.Right);
        var days = new Label[3];
        var amounts = new Label[3];
        for (var i = 0; i < 3; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            days[i] = DesignKit.Text(past, "withdrawpast" + n + "gun", "", 30, 140 + i * 96, 360, 80, 30, DesignKit.Ink);
            amounts[i] = DesignKit.Text(past, "withdrawpast" + n + "btc", "", 400, 140 + i * 96, 390, 80, 30, DesignKit.Yellow, TextAlign.Right);
        }
        (c.withdrawpast1gun, c.withdrawpast2gun, c.withdrawpast3gun) = (days[0], days[1], days[2]);
        (c.withdrawpast1btc, c.withdrawpast2btc, c.withdrawpast3btc) = (amounts[0], amounts[1], amounts[2]);

        var form = DesignKit.CardBox(c.sayfawithdraw, "sayfawithdraw.form", 920, 30, 940, 900);
        DesignKit.Text(form, "sayfawithdraw.form.baslik", "Withdraw", 40, 16, 860, 70, 44, DesignKit.Yellow);
        DesignKit.Text(form, "sayfawithdraw.form.miktar", "Amount in satoshi", 40, 110, 860, 44, 28, DesignKit.Muted);
        c.withdrawyazilangir = DesignKit.Input(form, "withdrawyazilangir", "e.g. 50000", 40, 160, 860, 84, maxLength: 11);
        c.withdrawyazilantext = DesignKit.Text(form, "withdrawyazilantext", "0,00000000 BTC", 40, 252, 860, 60, 36, DesignKit.Yellow, TextAlign.Right);
        DesignKit.Text(form, "sayfawithdraw.form.adres", "Your bitcoin address", 40, 330, 860, 44, 28, DesignKit.Muted);
        c.withdrawadresgir = DesignKit.Input(form, "withdrawadresgir", "bc1...", 40, 380, 860, 84, maxLength: 100);
        c.withdrawadresgir.FontSize = 26;
        c.withdrawpolitikatoggle = DesignKit.Check(form, "withdrawpolitikatoggle", "I accept the withdrawal policy", 40, 500, 520, 60)
            .Bind(c.withdrawpolitikadegisti);
        DesignKit.Link(form, "menupolitika.withdraw", "Read the policy", 580, 500, 320, 60).Bind(c.menupolitika);
        c.withdrawpolitikahata = DesignKit.Text(form, "withdrawpolitikahata", "Please accept the withdrawal policy!", 40, 566, 860, 44, 26, DesignKit.Danger).Hidden();
        var send = DesignKit.MainButton(form, "withdrawbas.buton", "Withdraw", 40, 640, 860, 100, 40).Bind(c.withdrawbas);
        form.DefaultButton = send;
        DesignKit.Text(form, "sayfawithdraw.form.ipucu", "The fee is taken from the amount. Payouts are sent at the payout time.",
            40, 760, 860, 100, 26, DesignKit.Muted, TextAlign.Left, wrap: true);

        c.eksayfawithdrawhatalimit = DesignKit.Message(layers.Popups, "eksayfawithdrawhatalimit", "Amount Too Low",
            "The amount is below the minimum withdrawal. Please enter a larger amount.");
        c.eksayfawithdrawhatayetersiz = DesignKit.Message(layers.Popups, "eksayfawithdrawhatayetersiz", "Balance Too Low",
            "Your balance is not enough for this withdrawal.");
        c.eksayfawithdrawhatapolitika = DesignKit.Message(layers.Popups, "eksayfawithdrawhatapolitika", "Policy",
            "Please accept the withdrawal policy to continue.");
        c.eksayfawithdrawhataadres = DesignKit.Message(layers.Popups, "eksayfawithdrawhataadres", "Address Missing",
            "Please enter the bitcoin address the payout is sent to.");
        c.eksayfawithdrawadresgecersiz = DesignKit.Message(layers.Popups, "eksayfawithdrawadresgecersiz", "Invalid Address",
            "This is not a valid bitcoin address for this service.");
        c.eksayfawithdrawbasarili = DesignKit.Message(layers.Popups, "eksayfawithdrawbasarili", "Withdrawal Requested",
            "Your withdrawal request has been received. It will be paid at the next payout time.");
        c.eksayfawithdrawreddedildi = DesignKit.Message(layers.Popups, "eksayfawithdrawreddedildi", "Withdrawal Refused",
            "The withdrawal was not accepted.");
    }
}
