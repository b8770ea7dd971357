using System.Numerics;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The side menu on the right edge: six page items, the account entry and the other entries.
/// Its pivot is the top centre, so its x is the panel's middle that the slide-in moves.
/// </summary>
internal static class SidePanelDesign
{
    public const float Width = 300;
    public const float Height = DesignKit.CanvasHeight - DesignKit.TopBarHeight;

    public static void Build(sunucukontrol c, Node layer)
    {
        var panel = new Panel("sayfayanpanel")
        {
            Anchor = Anchors.TopRight,
            Origin = Anchors.TopRight,
            Background = DesignKit.Surface,
            // Esc closes the menu like a popup, through its own cross and so through yanpanelkapat.
            IsPopup = true,
            Modal = true,
            Size = new Vector2(Width, Height),
            Offset = new Vector2(menupanelkaydir.StartOffset, DesignKit.TopBarHeight),
        };
        layer.Add(panel);
        panel.Active = false;
        panel.AddComponent(new menupanelkaydir());
        c.sayfayanpanel = panel;

        DesignKit.Picture(panel, "sayfayanpanel.kenar", "rect", 0, 0, 4, Height, DesignKit.Cyan);
        DesignKit.Text(panel, "sayfayanpanel.baslik", "Menu", 24, 14, 180, 64, 36, DesignKit.Muted);
        panel.CancelButton = DesignKit.Cross(panel, "sayfayanpanel.kapat", 216, 14, 64).Bind(c.yanpanelkapat);

        var y = 92f;
        (c.menuhomecerceve, c.menuhomeucu, c.menuhomeicon, c.menuhomeyazi) = Item(panel, "home", "icon.home", "Home", y).Bind(c.yanpanelhome).Parts();
        (c.menuclaimcerceve, c.menuclaimucu, c.menuclaimicon, c.menuclaimyazi) = Item(panel, "claim", "icon.claim", "Claim", y += 80).Bind(c.yanpanelclaim).Parts();
        (c.menurankcerceve, c.menurankucu, c.menurankicon, c.menurankyazi) = Item(panel, "rank", "icon.rank", "Rank", y += 80).Bind(c.yanpanelrank).Parts();
        (c.menuwithdrawcerceve, c.menuwithdrawucu, c.menuwithdrawicon, c.menuwithdrawyazi) = Item(panel, "withdraw", "icon.withdraw", "Withdraw", y += 80).Bind(c.yanpanelwithdraw).Parts();
        (c.menunewscerceve, c.menunewsucu, c.menunewsicon, c.menunewsyazi) = Item(panel, "news", "icon.news", "News", y += 80).Bind(c.yanpanelnews).Parts();
        (c.menuinfocerceve, c.menuinfoucu, c.menuinfoicon, c.menuinfoyazi) = Item(panel, "info", "icon.info", "Info", y += 80).Bind(c.yanpanelinfo).Parts();

        y += 96;
        var account = Entry(panel, "menuaccount.buton", "Account", y, textX: 70).Bind(c.menuaccount);
        c.usericon = DesignKit.Picture(account, "usericon", "icon.user", 16, 9, 40, 40, DesignKit.Cyan);
        c.kayitsizbildirimicon = DesignKit.Picture(account, "kayitsizbildirimicon", "circle", 230, 17, 24, 24, DesignKit.Danger).Hidden();
        Entry(panel, "menupolitika.buton", "Privacy Policy", y += 66).Bind(c.menupolitika);
        // The rating popup only opens the store listing, so it is offered only when there is one.
        if (!string.IsNullOrWhiteSpace(c.Options.StoreUrl)) Entry(panel, "oyversayfaac.buton", "Rate Us", y += 66).Bind(c.oyversayfaac);
        Entry(panel, "yanpanellogout.buton", "Logout", y += 66).Bind(c.yanpanellogout);
        Entry(panel, "yanpanelexit.buton", "Exit", y += 66).Bind(c.yanpanelexit);

        c.baglaversion = DesignKit.Text(panel, "baglaversion", "v.", 24, Height - 52, 252, 40, 24, DesignKit.Muted, TextAlign.Center);
    }

    private sealed record MenuItemDesign(Button Button, Image Cerceve, Image Ucu, Image Icon, Label Yazi)
    {
        public MenuItemDesign Bind(Action handler,
            [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(handler))] string name = "")
        {
            Button.Bind(handler, name);
            return this;
        }

        public (Image, Image, Image, Label) Parts() => (Cerceve, Ucu, Icon, Yazi);
    }

    // A page item: an outlined frame (the frame tinted, a dark inside over it), a tip on its left edge, icon and text.
    private static MenuItemDesign Item(Node panel, string item, string picture, string caption, float y)
    {
        var button = DesignKit.Button(panel, "menu" + item + ".buton", "", 16, y, 268, 72, Rgba.Transparent);
        var cerceve = DesignKit.Picture(button, "menu" + item + "cerceve", "rect", 0, 0, 268, 72, DesignKit.Cyan, 12);
        DesignKit.Picture(button, "menu" + item + ".ic", "rect", 3, 3, 262, 66, DesignKit.CardInner, 10);
        var ucu = DesignKit.Picture(button, "menu" + item + "ucu", "rect", 3, 10, 10, 52, DesignKit.Tip, 4);
        var icon = DesignKit.Picture(button, "menu" + item + "icon", picture, 28, 14, 44, 44, DesignKit.Cyan);
        var yazi = DesignKit.Text(button, "menu" + item + "yazi", caption, 88, 0, 170, 72, 32, DesignKit.Cyan);
        return new MenuItemDesign(button, cerceve, ucu, icon, yazi);
    }

    private static Button Entry(Node panel, string name, string caption, float y, float textX = 24)
    {
        var button = DesignKit.Button(panel, name, "", 16, y, 268, 58, DesignKit.CardInner);
        DesignKit.Text(button, name + ".yazi", caption, textX, 0, 260 - textX, 58, 28, DesignKit.Ink);
        return button;
    }
}
