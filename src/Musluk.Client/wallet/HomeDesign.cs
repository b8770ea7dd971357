using Musluk.Engine.Layout;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The home page: the greeting, the wallet and the statistics cards (side by side when the
/// window is wide, one above the other when narrow) and a hint across the page.
/// </summary>
internal static class HomeDesign
{
    private const float Gap = 24;

    // Two cards this wide sit side by side in the narrowest landscape window.
    private const float CardWidth = 640;

    public static void Build(sunucukontrol c, MenuLayers layers)
    {
        var page = c.sayfahome = Ui.Page(layers.Pages, "sayfahome").Pad(Gap).Arranged(Stack.Vertical(Gap)).Hidden();
        c.homeusername = Ui.Text(page, "homeusername", "Welcome !", 0, 80, 56, DesignKit.Yellow).FillWidth();
        var cards = Ui.Flow(page, "sayfahome.kartlar", Gap).FillWidth();

        var wallet = Card(cards, "sayfahome.cuzdan", "Your Wallet");
        c.homebitcoin = Ui.Text(wallet, "homebitcoin", "Your Bitcoins: 0,00000000", 0, 64, 38, DesignKit.Yellow).FillWidth();
        c.homelevel = Ui.Text(wallet, "homelevel", "Level: 0", 0, 56, 34).FillWidth();
        var level = Ui.Line(wallet, "sayfahome.cuzdan.seviye", 16, 0, 48).FillWidth();
        c.homelevel1 = Ui.Text(level, "homelevel1", "Lv.0", 140, 48, 28, DesignKit.Cyan);
        // The gauge takes what the two level labels leave; its filled part is drawn over its ground.
        var gauge = Ui.Group(level, "sayfahome.cuzdan.gosterge", 0, 26).Grows().At(Anchors.Left);
        Ui.Picture(gauge, "homeexpgosterge.zemin", "rect", 0, 0, DesignKit.Neutral, 13).FillWidth().FillHeight();
        c.homeexpgosterge = Ui.Picture(gauge, "homeexpgosterge", "rect", 0, 0, DesignKit.Cyan, 13).FillWidth().FillHeight();
        c.homeexpgosterge.Fill = 0f;
        c.homelevel2 = Ui.Text(level, "homelevel2", "Lv.1", 140, 48, 28, DesignKit.Cyan, TextAlign.Right);
        c.homeexp = Ui.Text(wallet, "homeexp", "0 / 100", 0, 40, 26, DesignKit.Muted, TextAlign.Center).FillWidth();
        Ui.Picture(wallet, "sayfahome.cuzdan.ayrac", "rect", 0, 2, DesignKit.Line).FillWidth();
        c.homerefcode = Ui.Text(wallet, "homerefcode", "Referrer Code: ", 0, 56, 32).FillWidth();
        c.homerefsayi = Ui.Text(wallet, "homerefsayi", "Referrer Members: 0", 0, 56, 32).FillWidth();
        c.homerefbitcoin = Ui.Text(wallet, "homerefbitcoin", "Referrer Bitcoins: 0,00000000", 0, 56, 32).FillWidth();

        var stats = Card(cards, "sayfahome.istatistik", "Faucet Statistics");
        c.homestatclaim = Ui.Row(stats, "homestatclaim", "Total Claims", "0", 80, 34);
        c.homestatuser = Ui.Row(stats, "homestatuser", "Players", "0", 80, 34);
        c.homestatbtc = Ui.Row(stats, "homestatbtc", "Paid to Claims", "0", 80, 34);
        c.homestatrefbtc = Ui.Row(stats, "homestatrefbtc", "Paid to Referrers", "0", 80, 34);

        var hint = Ui.Card(page, "sayfahome.ipucu").FillWidth().Pad(Gap).Arranged(Stack.Vertical());
        Ui.Text(hint, "sayfahome.ipucu.metin",
            "Open the menu at the top right to claim free satoshi every 5 minutes, see the ranking boards, withdraw your bitcoins or read the news.",
            size: 30, color: DesignKit.Ink, wrap: true).FillWidth();
    }

    // A card of the flow under its heading; it widens with the room its line leaves.
    private static Node Card(Node parent, string name, string heading) =>
        Ui.TitledCard(parent, name, heading, CardWidth, Gap);
}
