using System.Numerics;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Engine.Layout;

/// <summary>
/// Turns every node's placement (anchor, origin, offset, size, margin, padding and its parent's
/// container) into its <see cref="Node.Bounds"/>, from the root down. A node whose bounds change
/// while shown marks where it was and where it is now as changed. Reuses its scratch lists.
/// </summary>
public sealed class LayoutPass(ITextMeasure text)
{
    private readonly Stack<List<(Node Node, Vector2 Size)>> _pool = new();
    private bool _shown;

    public ITextMeasure Text { get; set; } = text;

    /// <summary>Lays out the tree under <paramref name="root"/>, which fills <paramref name="area"/>.</summary>
    public void Run(Node root, Rect area)
    {
        _shown = true;
        Place(root, area);
    }

    /// <summary>A list for a container to measure its children into; give it back with <see cref="Return"/>.</summary>
    public List<(Node Node, Vector2 Size)> Rent() => _pool.Count > 0 ? _pool.Pop() : [];

    public void Return(List<(Node Node, Vector2 Size)> list)
    {
        list.Clear();
        _pool.Push(list);
    }

    /// <summary>The size of <paramref name="node"/> offered <paramref name="available"/> (its parent's content box).</summary>
    public Vector2 SizeOf(Node node, Vector2 available)
    {
        var m = node.Margin;
        var w = Fixed(node.RelativeSize.X, node.Size.X, available.X, m.Horizontal, node.ShrinkToFit);
        var h = Fixed(node.RelativeSize.Y, node.Size.Y, available.Y, m.Vertical, node.ShrinkToFit);
        if (w is { } fw && h is { } fh) return new Vector2(fw, fh);
        var content = Content(node, new Vector2(w ?? Math.Max(0, available.X - m.Horizontal), h ?? Math.Max(0, available.Y - m.Vertical)), w is not null);
        return new Vector2(w ?? content.X, h ?? content.Y);
    }

    /// <summary>The size of <paramref name="node"/> made <paramref name="width"/> wide: its height may follow from its width.</summary>
    public Vector2 SizeAtWidth(Node node, float width, Vector2 available)
    {
        var h = Fixed(node.RelativeSize.Y, node.Size.Y, available.Y, node.Margin.Vertical, node.ShrinkToFit);
        if (h is { } fh) return new Vector2(width, fh);
        return new Vector2(width, Content(node, new Vector2(width, Math.Max(0, available.Y - node.Margin.Vertical)), widthFixed: true).Y);
    }

    private static float? Fixed(float relative, float size, float available, float margin, bool shrink)
    {
        if (relative > 0) return Math.Max(0, available * relative - margin);
        if (size > 0) return shrink ? Math.Max(0, Math.Min(size, available - margin)) : size;
        return null;
    }

    // What the node's content needs inside a box of at most `room` (padding included).
    private Vector2 Content(Node node, Vector2 room, bool widthFixed)
    {
        var p = node.Padding;
        var inner = new Vector2(Math.Max(0, room.X - p.Horizontal), Math.Max(0, room.Y - p.Vertical));
        Vector2 need;
        if (node.Layout is { } layout) need = layout.Measure(node, inner, this);
        else if (node is Label label) need = LabelSize(label, inner.X, widthFixed);
        else need = FreeChildren(node, inner);
        return need + new Vector2(p.Horizontal, p.Vertical);
    }

    private Vector2 LabelSize(Label label, float room, bool widthFixed)
    {
        var line = Text.LineHeight(label.FontSize);
        var width = Text.Width(label.Text, label.FontSize);
        if (!label.Wrap) return new Vector2(widthFixed ? room : Math.Min(width, room), line);
        var w = widthFixed ? room : Math.Min(width, room);
        return new Vector2(w, line * Text.Lines(label.Text, label.FontSize, w));
    }

    // A plain group sized by what it holds: the farthest reach of its fixed-size children.
    private Vector2 FreeChildren(Node node, Vector2 inner)
    {
        var need = Vector2.Zero;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Active || c.IsDestroyed || (c.RelativeSize.X > 0 && c.RelativeSize.Y > 0)) continue;
            var s = SizeOf(c, inner);
            need = Vector2.Max(need, s + new Vector2(c.Margin.Horizontal, c.Margin.Vertical) + Vector2.Abs(c.Offset));
        }
        return need;
    }

    /// <summary>Puts <paramref name="node"/> at <paramref name="bounds"/> and lays out what it holds.</summary>
    public void Place(Node node, Rect bounds)
    {
        var parentShown = _shown;
        var shown = parentShown && node.Active;
        node.SetBounds(bounds, shown);
        var content = bounds.Deflate(node.Padding);
        _shown = shown;
        var layout = node.Layout;
        layout?.Arrange(node, content, this);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.IsDestroyed) continue;
            // A floating child (a card's background) hangs from the whole box, padding included.
            if (c.Floating) PlaceFree(c, bounds);
            else if (layout is null || !c.Active) PlaceFree(c, content);
        }
        _shown = parentShown;
    }

    /// <summary>Places a node by its anchor, origin, offset and margin inside <paramref name="content"/>.</summary>
    public void PlaceFree(Node node, Rect content)
    {
        var s = SizeOf(node, content.Size);
        var m = node.Margin;
        var a = node.Anchor;
        var x = content.X + a.X * content.W - node.Origin.X * s.X + node.Offset.X + m.Left * (1 - a.X) - m.Right * a.X;
        var y = content.Y + a.Y * content.H - node.Origin.Y * s.Y + node.Offset.Y + m.Top * (1 - a.Y) - m.Bottom * a.Y;
        Place(node, new Rect(x, y, s.X, s.Y));
    }
}
