using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The side menu on the right edge, at the window's full height: the page items of the page
/// table, then the account entry and the other entries, one under the other. It hangs from the
/// right edge, so the slide-in is its offset and fits any window.
/// </summary>
internal static class SidePanelDesign
{
    public const float Width = 300;
    // The items touch, each frame drawn a little inside its button, so that seven pages and the
    // other entries fit a 1080-unit tall window above the version line.
    public const float Spacing = 0;

    public static void Build(sunucukontrol c, Node layer)
    {
        var panel = new Panel("sayfayanpanel")
        {
            Background = DesignKit.Surface,
            // Esc closes the menu like a popup, through its own cross and so through yanpanelkapat.
            IsPopup = true,
            Modal = true,
        };
        layer.Add(panel).FillHeight(Width).At(Anchors.TopRight, menupanelkaydir.StartOffset);
        panel.Active = false;
        panel.AddComponent(new menupanelkaydir());
        c.sayfayanpanel = panel;

        Ui.Picture(panel, "sayfayanpanel.kenar", "rect", 4, 0, DesignKit.Cyan).FillHeight().Floats();
        var list = Ui.Column(panel, "sayfayanpanel.liste", Spacing).Fill().Pad(new Edges(20, 8, 16, 8));

        var head = Ui.Line(list, "sayfayanpanel.ust", 16, 0, Ui.CrossSize).FillWidth();
        Ui.Text(head, "sayfayanpanel.baslik", "Menu", 0, Ui.CrossSize, 36, DesignKit.Muted).Grows();
        panel.CancelButton = Ui.Cross(head, "sayfayanpanel.kapat").Bind(c.yanpanelkapat);

        foreach (var row in c.PageList.MenuRows)
        {
            var (press, handler) = c.MenuPress(row);
            c.KeepMenuItem(row, Item(list, row.Entry!, press, handler));
        }

        // The account entry starts the second group, a little apart from the pages.
        var account = Entry(list, "menuaccount.buton", "Account", textLeft: 70).Bind(c.menuaccount);
        account.Margin = new Edges(0, Spacing, 0, 0);
        c.usericon = Ui.Picture(account, "usericon", "icon.user", 40, 40, DesignKit.Cyan).At(Anchors.Left).Margins(new Edges(16, 0, 0, 0));
        c.kayitsizbildirimicon = Ui.Picture(account, "kayitsizbildirimicon", "circle", 24, 24, DesignKit.Danger)
            .At(Anchors.Right).Margins(new Edges(0, 0, 16, 0)).Hidden();
        Entry(list, "menupolitika.buton", "Privacy Policy").Bind(c.menupolitika);
        // The rating popup only opens the store listing, so it is offered only when there is one.
        if (!string.IsNullOrWhiteSpace(c.Options.StoreUrl)) Entry(list, "oyversayfaac.buton", "Rate Us").Bind(c.oyversayfaac);
        // Logout and exit share a line: both are short, and the full list then fits a 1080-unit tall window.
        var last = Ui.Line(list, "sayfayanpanel.son", 8, 0, Ui.ButtonHeight).FillWidth();
        // Neither needs room of its own: the two share the line.
        Entry(last, "yanpanellogout.buton", "Logout", fill: false).Grows().Bind(c.yanpanellogout);
        Entry(last, "yanpanelexit.buton", "Exit", fill: false).Grows().Bind(c.yanpanelexit);

        c.baglaversion = Ui.Text(panel, "baglaversion", "v.", 0, 40, 24, DesignKit.Muted, TextAlign.Center)
            .FillWidth().At(Anchors.Bottom).Margins(new Edges(20, 0, 16, 8)).Floats();
    }

    // A page item: an outlined frame (the frame tinted, a dark inside over it), a tip on its left edge, icon and text.
    private static MenuItemParts Item(Node list, MenuEntry entry, Action press, string handler)
    {
        var name = "menu" + entry.Item;
        var button = Ui.Button(list, name + ".buton", "", 0, Ui.ButtonHeight, Rgba.Transparent).FillWidth().Bind(press, handler);
        var cerceve = Ui.Picture(button, name + "cerceve", "rect", 0, 0, DesignKit.Cyan, 12).Fill().Margins(0, 3);
        Ui.Picture(button, name + ".ic", "rect", 0, 0, DesignKit.CardInner, 10).Fill().Margins(3, 6);
        var ucu = Ui.Picture(button, name + "ucu", "rect", 10, 0, DesignKit.Tip, 4).FillHeight().Margins(new Edges(3, 12, 0, 12));
        var icon = Ui.Picture(button, name + "icon", entry.Icon, 44, 44, DesignKit.Cyan).At(Anchors.Left).Margins(new Edges(28, 0, 0, 0));
        var yazi = Ui.Text(button, name + "yazi", entry.Caption, 0, 0, 32, DesignKit.Cyan).Fill().Margins(new Edges(88, 0, 8, 0));
        return new MenuItemParts(cerceve, ucu, icon, yazi);
    }

    private static Button Entry(Node list, string name, string caption, float textLeft = 24, bool fill = true)
    {
        var button = Ui.Button(list, name, "", 0, Ui.ButtonHeight, DesignKit.CardInner);
        if (fill) button.FillWidth();
        Ui.Text(button, name + ".yazi", caption, 0, 0, 28, DesignKit.Ink).Fill().Margins(new Edges(textLeft, 0, 8, 0));
        return button;
    }
}
