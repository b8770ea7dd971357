using System.Numerics;
using Musluk.Engine.Nodes;

namespace Musluk.Engine.Layout;

/// <summary>
/// Children left to right, onto a new line when the next does not fit: cards that sit side by
/// side in a wide window and one above the other in a narrow one. On each line the room left
/// over goes to the children that grow, so a card alone on its line takes the line's width.
/// </summary>
public sealed class Wrap(float spacing = 0, float lineSpacing = -1) : Container
{
    public float Spacing { get; } = spacing;
    public float LineSpacing { get; } = lineSpacing < 0 ? spacing : lineSpacing;

    public override Vector2 Measure(Node node, Vector2 available, LayoutPass pass)
    {
        var size = Lay(node, new Rect(0, 0, available.X, available.Y), pass, place: false);
        return size;
    }

    public override void Arrange(Node node, Rect content, LayoutPass pass) => Lay(node, content, pass, place: true);

    private Vector2 Lay(Node node, Rect content, LayoutPass pass, bool place)
    {
        var items = pass.Rent();
        foreach (var c in Placed(node)) items.Add((c, pass.SizeOf(c, content.Size)));
        float y = content.Y, widest = 0;
        var start = 0;
        while (start < items.Count)
        {
            // The line: as many as fit, and always at least one.
            var end = start;
            float used = 0, grow = 0;
            while (end < items.Count)
            {
                var (c, s) = items[end];
                var w = s.X + c.Margin.Horizontal + (end > start ? Spacing : 0);
                if (end > start && used + w > content.W + 0.01f) break;
                used += w;
                grow += c.Grow;
                end++;
            }
            var extra = Math.Max(0, content.W - used);
            float x = content.X, lineHeight = 0;
            for (var i = start; i < end; i++)
            {
                var (c, s) = items[i];
                if (grow > 0 && c.Grow > 0) s = pass.SizeAtWidth(c, s.X + extra * c.Grow / grow, content.Size);
                items[i] = (c, s);
                lineHeight = Math.Max(lineHeight, s.Y + c.Margin.Vertical);
            }
            for (var i = start; i < end; i++)
            {
                var (c, s) = items[i];
                if (i > start) x += Spacing;
                var top = y + c.Margin.Top + c.Anchor.Y * (lineHeight - s.Y - c.Margin.Vertical);
                if (place) pass.Place(c, new Rect(new Vector2(x + c.Margin.Left, top) + c.Offset, s));
                x += s.X + c.Margin.Horizontal;
            }
            widest = Math.Max(widest, x - content.X);
            y += lineHeight;
            start = end;
            if (start < items.Count) y += LineSpacing;
        }
        pass.Return(items);
        return new Vector2(widest, y - content.Y);
    }
}
