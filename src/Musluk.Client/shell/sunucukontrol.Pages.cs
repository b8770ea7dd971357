#pragma warning disable CS8981 // the controller keeps its given lower-case name
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

// The page table of the game and the pages and menu items the scene built from it.
public partial class sunucukontrol
{
    /// <summary>Every page of the main screen once: a new page is a row here and a folder of its own.</summary>
    internal static readonly PageTable GamePages = new(
    [
        new("sayfahome", new MenuEntry("home", "Home", "icon.home",
                static (c, i) => (c.menuhomecerceve, c.menuhomeucu, c.menuhomeicon, c.menuhomeyazi) = i,
                static c => c.yanpanelhome, nameof(yanpanelhome)),
            HomeTitle, HomeDesign.Build, static c => c.StartHomePageFlows()),
        new("sayfaclaim", new MenuEntry("claim", "Claim", "icon.claim",
                static (c, i) => (c.menuclaimcerceve, c.menuclaimucu, c.menuclaimicon, c.menuclaimyazi) = i,
                static c => c.yanpanelclaim, nameof(yanpanelclaim)),
            ClaimTitle, ClaimDesign.Build, static c => c.StartClaimPageFlows()),
        new("sayfarank", new MenuEntry("rank", "Rank", "icon.rank",
                static (c, i) => (c.menurankcerceve, c.menurankucu, c.menurankicon, c.menurankyazi) = i,
                static c => c.yanpanelrank, nameof(yanpanelrank)),
            RankTitle, RankDesign.Build, static c => c.OpenRank()),
        new("sayfawithdraw", new MenuEntry("withdraw", "Withdraw", "icon.withdraw",
                static (c, i) => (c.menuwithdrawcerceve, c.menuwithdrawucu, c.menuwithdrawicon, c.menuwithdrawyazi) = i,
                static c => c.yanpanelwithdraw, nameof(yanpanelwithdraw)),
            WithdrawTitle, WithdrawDesign.Build, static c => c.StartWithdrawPageFlows()),
        new("sayfanews", new MenuEntry("news", "News", "icon.news",
                static (c, i) => (c.menunewscerceve, c.menunewsucu, c.menunewsicon, c.menunewsyazi) = i,
                static c => c.yanpanelnews, nameof(yanpanelnews)),
            NewsTitle, NewsDesign.Build, static c => c.StartNewsPageFlows()),
        new("sayfainfo", new MenuEntry("info", "Info", "icon.info",
                static (c, i) => (c.menuinfocerceve, c.menuinfoucu, c.menuinfoicon, c.menuinfoyazi) = i,
                static c => c.yanpanelinfo, nameof(yanpanelinfo)),
            InfoTitle, InfoPageDesign.Build),
        new("sayfafair", new MenuEntry("fair", "Fairness", "icon.fair",
                static (c, i) => (c.menufaircerceve, c.menufairucu, c.menufairicon, c.menufairyazi) = i,
                static c => c.yanpanelfair, nameof(yanpanelfair)),
            FairTitle, FairDesign.Build, static c => c.StartFairPageFlows()),
        // Opened by the side menu's account entry, which fills the page before it shows.
        new("sayfaaccount", null, AccountTitle, AccountDesign.Build),
    ]);

    private readonly List<(PageRow Row, Panel Page)> _pages = [];
    private readonly Dictionary<string, MenuItemParts> _menuItems = new(StringComparer.Ordinal);

    /// <summary>The table this controller's scene was built from.</summary>
    internal PageTable PageList { get; init; } = GamePages;

    /// <summary>Takes the page the row's design built; the page reset hides every one of them.</summary>
    internal void KeepPage(PageRow row, Panel page) => _pages.Add((row, page));

    /// <summary>Takes the parts of the row's side-menu item, for the highlight.</summary>
    internal void KeepMenuItem(PageRow row, MenuItemParts parts)
    {
        _menuItems[row.Name] = parts;
        row.Entry?.Keep?.Invoke(this, parts);
    }

    /// <summary>What the row's side-menu item does when pressed: its named handler, or else its page opens.</summary>
    internal (Action Press, string Handler) MenuPress(PageRow row) =>
        row.Entry is { Press: { } press, Handler: { } handler }
            ? (press(this), handler)
            : (() => StartFlow(() => SwitchPage(row), "yanpanel" + row.Entry?.Item), "yanpanel" + row.Entry?.Item);

    private Panel PageOf(PageRow row)
    {
        foreach (var (r, page) in _pages)
            if (ReferenceEquals(r, row)) return page;
        throw new InvalidOperationException($"page '{row.Name}' was not built");
    }

    // The boards are fetched once per controller; later visits show the cached boards.
    private void OpenRank()
    {
        var firstVisit = !rankbilgilercekildi;
        rankbilgilercekildi = true;
        StartRankPageFlows(firstVisit);
    }
}
