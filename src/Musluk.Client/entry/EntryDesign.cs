using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>The login/register screen with its popups, and the notices of the start-up and login checks.</summary>
internal static class EntryDesign
{
    public static void Build(sunucukontrol c, MenuLayers layers)
    {
        c.sayfakayitekrani = DesignKit.Page(layers.Pages, "sayfakayitekrani", 0, 0, MenuLayers.PageWidth, MenuLayers.PageHeight).Hidden();
        var card = DesignKit.CardBox(c.sayfakayitekrani, "sayfakayitekrani.kart", 560, 40, 800, 880);
        DesignKit.Picture(card, "sayfakayitekrani.logo", "logo", 40, 36, 96, 96, Rgba.White);
        DesignKit.Text(card, "sayfakayitekrani.baslik", "Welcome to Musluk", 156, 36, 600, 96, 50, DesignKit.Yellow);
        DesignKit.Text(card, "sayfakayitekrani.alt", "Log in with your account, or start at once with a guest account.",
            40, 146, 720, 70, 28, DesignKit.Muted, TextAlign.Left, wrap: true);

        c.loginusername = DesignKit.Input(card, "loginusername", "Username", 40, 236, 720, 84, maxLength: 32);
        c.loginpassword = DesignKit.Input(card, "loginpassword", "Password", 40, 336, 720, 84, password: true, maxLength: 32);
        // girislogin is bound by the manual login.
        var login = DesignKit.MainButton(card, "girislogin.buton", "Login", 40, 440, 720, 88);
        card.DefaultButton = login;
        // sifrekurtar is bound by the password recovery.
        DesignKit.Link(card, "sifrekurtar.buton", "Forgot your password?", 400, 540, 360, 56);

        DesignKit.Picture(card, "sayfakayitekrani.ayrac", "rect", 40, 622, 720, 2, DesignKit.Line);
        DesignKit.Text(card, "sayfakayitekrani.yeni", "New here?", 40, 634, 300, 50, 28, DesignKit.Muted);
        // girisregister is bound by the registration.
        DesignKit.Button(card, "girisregister.buton", "Play as Guest", 40, 690, 720, 84, DesignKit.Accent, 34);
        c.registertoggle = DesignKit.Check(card, "registertoggle", "I accept the policy", 40, 790, 400, 56);
        DesignKit.Link(card, "menupolitika.kayit", "Read the policy", 460, 790, 300, 56).Bind(c.menupolitika);
        c.registerpolitikahata = DesignKit.Text(card, "registerpolitikahata", "Please accept the policy first!",
            40, 840, 720, 36, 26, DesignKit.Danger).Hidden();

        c.eksayfasifreyanlis = DesignKit.Message(layers.Popups, "eksayfasifreyanlis", "Wrong Password",
            "The user name or the password is wrong. Please check them and try again.");
        c.eksayfahesapvar = DesignKit.Message(layers.Popups, "eksayfahesapvar", "Login Failed",
            "This account cannot log in right now. Please check your user name and try again later.");

        c.eksayfagirissinirli = DesignKit.Popup(layers.Popups, "eksayfagirissinirli", "Please Wait", 900, 500, out var wait);
        DesignKit.Text(wait, "eksayfagirissinirli.ust", "You logged in a short while ago. You can log in again in",
            40, 110, 820, 90, 30, DesignKit.Ink, TextAlign.Center, wrap: true);
        c.eksayfagirissinirlitext = DesignKit.Text(wait, "eksayfagirissinirlitext", "180", 40, 206, 820, 90, 72, DesignKit.Yellow, TextAlign.Center);
        DesignKit.Text(wait, "eksayfagirissinirli.alt", "seconds.", 40, 296, 820, 50, 30, DesignKit.Ink, TextAlign.Center);
        var ok = DesignKit.MainButton(wait, "eksayfagirissinirli.tamam", "OK", 290, 380, 320, 84);
        DesignKit.BindBack(ok, c.eksayfagirissinirli);
        c.eksayfagirissinirli.DefaultButton = ok;
    }

    public static void BuildGatePopups(sunucukontrol c, Node popups)
    {
        c.eksayfabakimda = DesignKit.Popup(popups, "eksayfabakimda", "Maintenance", 900, 460, out var bakim);
        DesignKit.Text(bakim, "eksayfabakimda.mesaj", "The game is under maintenance right now. Please come back a little later.",
            40, 110, 820, 150, 32, DesignKit.Ink, TextAlign.Center, wrap: true);
        var bakimExit = DesignKit.MainButton(bakim, "eksayfabakimda.cikis", "Exit", 290, 330, 320, 84);
        bakimExit.Bind(c.yanpanelexityes);
        c.eksayfabakimda.DefaultButton = bakimExit;

        c.eksayfaversioneski = DesignKit.Popup(popups, "eksayfaversioneski", "Update Needed", 900, 460, out var eski);
        DesignKit.Text(eski, "eksayfaversioneski.mesaj", "This version of the game is too old. Please install the new version from the store.",
            40, 110, 820, 150, 32, DesignKit.Ink, TextAlign.Center, wrap: true);
        var update = DesignKit.MainButton(eski, "eksayfaversioneski.guncelle", "Update", 110, 330, 320, 84);
        update.Bind(c.oyversayfaurlgir);
        DesignKit.Button(eski, "eksayfaversioneski.cikis", "Exit", 470, 330, 320, 84).Bind(c.yanpanelexityes);
        c.eksayfaversioneski.DefaultButton = update;

        c.eksayfacokluhesap = DesignKit.Popup(popups, "eksayfacokluhesap", "Logged In Elsewhere", 900, 460, out var coklu);
        DesignKit.Text(coklu, "eksayfacokluhesap.mesaj", "Your account has been logged in on another device. Only one device can play an account at a time.",
            40, 110, 820, 150, 32, DesignKit.Ink, TextAlign.Center, wrap: true);
        var cokluExit = DesignKit.MainButton(coklu, "eksayfacokluhesap.cikis", "Exit", 290, 330, 320, 84);
        cokluExit.Bind(c.yanpanelexityes);
        c.eksayfacokluhesap.DefaultButton = cokluExit;

        c.eksayfabanlandi = DesignKit.Popup(popups, "eksayfabanlandi", "Account Banned", 900, 460, out var ban);
        DesignKit.Text(ban, "eksayfabanlandi.mesaj", "This account has been banned for breaking the rules of the game.",
            40, 110, 820, 150, 32, DesignKit.Ink, TextAlign.Center, wrap: true);
        var banExit = DesignKit.MainButton(ban, "eksayfabanlandi.cikis", "OK", 290, 330, 320, 84);
        banExit.Bind(c.banlandicikis);
        c.eksayfabanlandi.DefaultButton = banExit;
    }
}
