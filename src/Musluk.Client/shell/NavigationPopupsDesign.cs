using Musluk.Engine.Nodes;

namespace Musluk.Client;

/// <summary>The confirmations of the side menu's logout and exit, and the invitation to rate the app.</summary>
internal static class NavigationPopupsDesign
{
    public static void Build(sunucukontrol c, Node popups)
    {
        // The accept button logs out; the other one only closes the popup.
        c.eksayfalogout = Ui.Notice(popups, "eksayfalogout", "Logout",
            "Do you really want to log out? A guest account without an e-mail address cannot be recovered later.", out var logout);
        c.eksayfalogout.DefaultButton = Choice(logout, c.eksayfalogout, "eksayfalogout", "Logout", "Cancel").Bind(c.hesapcikis);

        c.eksayfaexit = Ui.Notice(popups, "eksayfaexit", "Exit", "Do you want to close the game?", out var exit);
        c.eksayfaexit.DefaultButton = Choice(exit, c.eksayfaexit, "eksayfaexit", "Exit", "Cancel").Bind(c.yanpanelexityes);

        c.eksayfaoyver = Ui.Notice(popups, "eksayfaoyver", "Rate Us",
            "Do you enjoy the game? Please rate it in the store, it helps us a lot!", out var oyver);
        c.eksayfaoyver.DefaultButton = Choice(oyver, c.eksayfaoyver, "eksayfaoyver", "Rate Now", "Later").Bind(c.oyversayfaurlgir);
    }

    // The two answers side by side: the main one (".evet", left for the caller to bind) and one that only closes the popup.
    private static Engine.Widgets.Button Choice(Node buttons, Node popup, string name, string yes, string no)
    {
        var accept = Ui.MainButton(buttons, name + ".evet", yes, 320);
        var decline = Ui.Button(buttons, name + ".hayir", no, 320);
        DesignKit.BindBack(decline, popup);
        return accept;
    }
}
