using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The account page: the saved credentials, then either the settings of a registered account or
/// the confirmation form of a guest account; and the popups of the password and e-mail changes.
/// </summary>
internal static class AccountDesign
{
    public static void Build(sunucukontrol c, MenuLayers layers)
    {
        c.sayfaaccount = DesignKit.Page(layers.Pages, "sayfaaccount", 0, 0, MenuLayers.PageWidth, MenuLayers.PageHeight).Hidden();

        var info = DesignKit.CardBox(c.sayfaaccount, "sayfaaccount.bilgi", 60, 30, 820, 420);
        DesignKit.Text(info, "sayfaaccount.bilgi.baslik", "Your Account", 30, 16, 760, 56, 36, DesignKit.Cyan);
        c.accountusername = DesignKit.Text(info, "accountusername", "Username:  ", 30, 100, 760, 64, 32);
        c.accountpassword = DesignKit.Text(info, "accountpassword", "Password:  ", 30, 184, 560, 64, 32);
        c.butonshowpassword = DesignKit.Button(info, "butonshowpassword", sunucukontrol.ShowCaption, 610, 188, 180, 56, DesignKit.Neutral, 28).Bind(c.showpassword);
        c.accountmail = DesignKit.Text(info, "accountmail", "E-Mail:  ", 30, 268, 760, 64, 32);
        DesignKit.Button(info, "sayfaaccount.cikis", "Logout", 30, 346, 760, 56, DesignKit.Neutral, 28).Bind(c.yanpanellogout);

        c.kayitliaccount = DesignKit.Group(c.sayfaaccount, "kayitliaccount", 920, 30, 940, 420);
        var settings = DesignKit.CardBox(c.kayitliaccount, "kayitliaccount.kart", 0, 0, 940, 420);
        DesignKit.Text(settings, "kayitliaccount.baslik", "Account Settings", 30, 16, 880, 56, 36, DesignKit.Cyan);
        DesignKit.Text(settings, "kayitliaccount.metin", "Your account is registered. You can change your password or your e-mail address here.",
            30, 84, 880, 90, 28, DesignKit.Muted, TextAlign.Left, wrap: true);
        DesignKit.MainButton(settings, "degistirsifre.buton", "Change Password", 30, 200, 880, 84, 32).Bind(c.degistirsifre);
        DesignKit.Button(settings, "degistirmail.buton", "Change E-Mail", 30, 300, 880, 84, DesignKit.Accent, 32).Bind(c.degistirmail);

        BuildConfirmation(c);
        BuildPopups(c, layers.Popups);
    }

    private static void BuildConfirmation(sunucukontrol c)
    {
        c.kayitsizaccount = DesignKit.Group(c.sayfaaccount, "kayitsizaccount", 920, 30, 940, 900).Hidden();
        var card = DesignKit.CardBox(c.kayitsizaccount, "kayitsizaccount.kart", 0, 0, 940, 900);
        DesignKit.Text(card, "kayitsizaccount.baslik", "Confirm Your Account", 30, 16, 880, 56, 36, DesignKit.Yellow);
        DesignKit.Text(card, "kayitsizaccount.metin",
            "You play as a guest. Choose your user name and password and add your e-mail address, so your balance is safe and your password can be recovered.",
            30, 80, 880, 110, 26, DesignKit.Muted, TextAlign.Left, wrap: true);
        c.hesaponayusername1 = DesignKit.Input(card, "hesaponayusername1", "New username", 30, 200, 880, 72, maxLength: 32);
        c.hesaponaypassword1 = DesignKit.Input(card, "hesaponaypassword1", "Password", 30, 284, 430, 72, password: true, maxLength: 32);
        c.hesaponaypassword2 = DesignKit.Input(card, "hesaponaypassword2", "Repeat password", 480, 284, 430, 72, password: true, maxLength: 32);
        c.hesaponaymail1 = DesignKit.Input(card, "hesaponaymail1", "E-Mail", 30, 368, 880, 72, maxLength: 100);
        c.hesaponayrefsahip1 = DesignKit.Input(card, "hesaponayrefsahip1", "Referrer code (optional)", 30, 452, 880, 72, maxLength: 32);
        c.hesaponaytoggle = DesignKit.Check(card, "hesaponaytoggle", "I accept the policy", 30, 540, 440, 56).Bind(c.hesaponaypolitikadegisti);
        DesignKit.Link(card, "menupolitika.hesaponay", "Read the policy", 590, 540, 320, 56).Bind(c.menupolitika);
        c.hesaponaypolitikahata = DesignKit.Text(card, "hesaponaypolitikahata", "Please accept the policy first!", 30, 600, 880, 40, 26, DesignKit.Danger).Hidden();
        c.hesaponaybildirihata = DesignKit.Text(card, "hesaponaybildirihata", "", 30, 644, 880, 80, 26, DesignKit.Danger, TextAlign.Left, wrap: true);
        var confirm = DesignKit.MainButton(card, "hesaponaybas.buton", "Confirm Account", 30, 760, 880, 100, 36).Bind(c.hesaponaybas);
        card.DefaultButton = confirm;
    }

    private static void BuildPopups(sunucukontrol c, Node popups)
    {
        c.eksayfadegistirsifre = DesignKit.Popup(popups, "eksayfadegistirsifre", "Change Password", 900, 560, out var sifre);
        c.degistirpassword0 = DesignKit.Input(sifre, "degistirpassword0", "Current password", 40, 110, 820, 76, password: true, maxLength: 32);
        c.degistirpassword1 = DesignKit.Input(sifre, "degistirpassword1", "New password", 40, 200, 820, 76, password: true, maxLength: 32);
        c.degistirpassword2 = DesignKit.Input(sifre, "degistirpassword2", "Repeat new password", 40, 290, 820, 76, password: true, maxLength: 32);
        c.eksayfadegistirsifre.DefaultButton = DesignKit.MainButton(sifre, "degistirsifreyes.buton", "Change", 290, 420, 320, 84).Bind(c.degistirsifreyes);

        c.eksayfadegistirmail = DesignKit.Popup(popups, "eksayfadegistirmail", "Change E-Mail", 900, 400, out var mail);
        c.degistirmail0 = DesignKit.Input(mail, "degistirmail0", "New e-mail address", 40, 120, 820, 80, maxLength: 100);
        c.eksayfadegistirmail.DefaultButton = DesignKit.MainButton(mail, "degistirmailyes.buton", "Change", 290, 270, 320, 84).Bind(c.degistirmailyes);

        c.eksayfasifreleryanlis = DesignKit.Message(popups, "eksayfasifreleryanlis", "Password Not Changed",
            "The current password is wrong, or the two new passwords are not the same. Please check them.");
        c.eksayfasifrelerbasarili = DesignKit.Message(popups, "eksayfasifrelerbasarili", "Password Changed",
            "Your password has been changed.");
        c.eksayfamailzatenvar = DesignKit.Message(popups, "eksayfamailzatenvar", "E-Mail In Use",
            "This e-mail address is already used by another account.");
        c.eksayfamaildegisti = DesignKit.Message(popups, "eksayfamaildegisti", "E-Mail Changed",
            "Your e-mail address has been changed.");
        c.eksayfamaildegismedi = DesignKit.Message(popups, "eksayfamaildegismedi", "E-Mail Not Changed",
            "The e-mail address was not changed. Check it and try again.");
    }
}
