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
        var login = DesignKit.MainButton(card, "girislogin.buton", "Login", 40, 440, 720, 88).Bind(c.girislogin);
        card.DefaultButton = login;
        DesignKit.Link(card, "sifrekurtar.buton", "Forgot your password?", 400, 540, 360, 56, align: TextAlign.Right).Bind(c.sifrekurtar);

        DesignKit.Picture(card, "sayfakayitekrani.ayrac", "rect", 40, 622, 720, 2, DesignKit.Line);
        DesignKit.Text(card, "sayfakayitekrani.yeni", "New here?", 40, 634, 300, 50, 28, DesignKit.Muted);
        DesignKit.Button(card, "girisregister.buton", "Play as Guest", 40, 690, 720, 84, DesignKit.Accent, 34).Bind(c.girisregister);
        c.registertoggle = DesignKit.Check(card, "registertoggle", "I accept the policy", 40, 790, 400, 56);
        DesignKit.Link(card, "menupolitika.kayit", "Read the policy", 460, 790, 300, 56, align: TextAlign.Right).Bind(c.menupolitika);
        c.registerpolitikahata = DesignKit.Text(card, "registerpolitikahata", "Please accept the policy first!",
            40, 840, 720, 36, 26, DesignKit.Danger).Hidden();
        // In the same place: the two notices never show together.
        c.registerkayithata = DesignKit.Text(card, "registerkayithata", "Registration failed. Please try again.",
            40, 840, 720, 36, 26, DesignKit.Danger).Hidden();

        c.eksayfasifreyanlis = DesignKit.Message(layers.Popups, "eksayfasifreyanlis", "Wrong Password",
            "The user name or the password is wrong. Please check them and try again.");
        c.eksayfahesapvar = DesignKit.Message(layers.Popups, "eksayfahesapvar", "Login Failed",
            "This account cannot log in right now. Please check your user name and try again later.");

        c.eksayfasifreokunamadi = DesignKit.Message(layers.Popups, "eksayfasifreokunamadi", "Log In Again",
            sunucukontrol.PasswordUnreadableText);
        c.eksayfasifrereddedildi = DesignKit.Message(layers.Popups, "eksayfasifrereddedildi", "Log In Again",
            sunucukontrol.SavedPasswordRefusedText);
        c.eksayfasifrekaydedilemedi = DesignKit.Message(layers.Popups, "eksayfasifrekaydedilemedi", "Password Not Saved",
            sunucukontrol.PasswordNotSavedText);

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
        c.eksayfabakimda = DesignKit.Notice(popups, "eksayfabakimda", "Maintenance",
            "The game is under maintenance right now. Please come back a little later.",
            "eksayfabakimda.cikis", "Exit", c.yanpanelexityes, dismissible: false);

        // Without a store address there is nothing for an Update button to open: the notice asks
        // the player to install the new version and offers only Exit.
        if (string.IsNullOrWhiteSpace(c.Options.StoreUrl))
        {
            c.eksayfaversioneski = DesignKit.Notice(popups, "eksayfaversioneski", "Update Needed",
                "This version of the game is too old. Please install the new version of Musluk.",
                "eksayfaversioneski.cikis", "Exit", c.yanpanelexityes, dismissible: false);
        }
        else
        {
            c.eksayfaversioneski = DesignKit.Notice(popups, "eksayfaversioneski", "Update Needed",
                "This version of the game is too old. Please install the new version from the store.", out var eski,
                dismissible: false);
            var update = DesignKit.MainButton(eski, "eksayfaversioneski.guncelle", "Update", 110, 330, 320, 84);
            update.Bind(c.oyversayfaurlgir);
            DesignKit.Button(eski, "eksayfaversioneski.cikis", "Exit", 470, 330, 320, 84).Bind(c.yanpanelexityes);
            c.eksayfaversioneski.DefaultButton = update;
        }

        c.eksayfacokluhesap = DesignKit.Notice(popups, "eksayfacokluhesap", "Logged In Elsewhere",
            "Your account has been logged in on another device. Only one device can play an account at a time.",
            "eksayfacokluhesap.cikis", "Exit", c.yanpanelexityes);

        c.eksayfabanlandi = DesignKit.Notice(popups, "eksayfabanlandi", "Account Banned",
            "This account has been banned for breaking the rules of the game.",
            "eksayfabanlandi.cikis", "OK", c.banlandicikis, dismissible: false);
    }
}
