using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// A page's item in the side menu: the item's name ("home" names "menuhome.buton",
/// "menuhomecerceve", ...), its caption and icon, and where the controller keeps its parts.
/// <paramref name="Press"/> is the named handler the item's button is bound to; without one the
/// item opens its page through the table.
/// </summary>
internal sealed record MenuEntry(string Item, string Caption, string Icon,
    Action<sunucukontrol, MenuItemParts>? Keep = null, Func<sunucukontrol, Action>? Press = null, string? Handler = null);

/// <summary>The four parts of a side-menu item that the highlight paints.</summary>
public readonly record struct MenuItemParts(Image Cerceve, Image Ucu, Image Icon, Label Yazi);

/// <summary>
/// One page of the main screen: its node name, its side-menu item (none for a page opened some
/// other way), the top bar's title while it shows, the design that builds it into the page
/// layer, and what starts when it opens.
/// </summary>
internal sealed record PageRow(string Name, MenuEntry? Entry, string Title, Action<sunucukontrol, MenuLayers> Build,
    Action<sunucukontrol>? Open = null);

/// <summary>The pages of the main screen, each named once, in the order they stack and the side menu lists them.</summary>
internal sealed class PageTable(IReadOnlyList<PageRow> rows)
{
    public IReadOnlyList<PageRow> Rows { get; } = rows;

    /// <summary>The rows that have an item in the side menu, in menu order.</summary>
    public IEnumerable<PageRow> MenuRows => Rows.Where(r => r.Entry is not null);

    /// <summary>This table with <paramref name="row"/> added at the end.</summary>
    public PageTable With(PageRow row) => new([.. Rows, row]);

    public PageRow Row(string name) =>
        Rows.FirstOrDefault(r => string.Equals(r.Name, name, StringComparison.Ordinal))
        ?? throw new KeyNotFoundException($"no page '{name}' in the page table");
}
