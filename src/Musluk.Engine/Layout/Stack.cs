using System.Numerics;
using Musluk.Engine.Nodes;

namespace Musluk.Engine.Layout;

public enum Axis { Horizontal, Vertical }

/// <summary>
/// Children one after another along an axis with <see cref="Spacing"/> between them: a form, a
/// list of rows, the side menu. Across the axis each child sits by its anchor (0 start, 0.5
/// centre, 1 end). Room left over goes to the children that grow, or else the run is placed by
/// <see cref="Justify"/> (0 start, 0.5 centre, 1 end).
/// </summary>
public sealed class Stack(Axis axis, float spacing = 0, float justify = 0) : Container
{
    public Axis Axis { get; } = axis;
    public float Spacing { get; } = spacing;
    public float Justify { get; } = justify;

    public static Stack Vertical(float spacing = 0, float justify = 0) => new(Axis.Vertical, spacing, justify);
    public static Stack Horizontal(float spacing = 0, float justify = 0) => new(Axis.Horizontal, spacing, justify);

    private float Main(Vector2 v) => Axis == Axis.Vertical ? v.Y : v.X;
    private float Cross(Vector2 v) => Axis == Axis.Vertical ? v.X : v.Y;
    private Vector2 Make(float main, float cross) => Axis == Axis.Vertical ? new(cross, main) : new(main, cross);
    private (float Start, float End) MainEdges(Edges e) => Axis == Axis.Vertical ? (e.Top, e.Bottom) : (e.Left, e.Right);
    private (float Start, float End) CrossEdges(Edges e) => Axis == Axis.Vertical ? (e.Left, e.Right) : (e.Top, e.Bottom);

    public override Vector2 Measure(Node node, Vector2 available, LayoutPass pass)
    {
        float main = 0, cross = 0;
        var n = 0;
        foreach (var c in Placed(node))
        {
            var s = pass.SizeOf(c, available);
            var (ms, me) = MainEdges(c.Margin);
            var (cs, ce) = CrossEdges(c.Margin);
            main += Main(s) + ms + me;
            cross = Math.Max(cross, Cross(s) + cs + ce);
            n++;
        }
        if (n > 1) main += Spacing * (n - 1);
        return Make(main, cross);
    }

    public override void Arrange(Node node, Rect content, LayoutPass pass)
    {
        var children = pass.Rent();
        float used = 0, grow = 0;
        foreach (var c in Placed(node))
        {
            var s = pass.SizeOf(c, content.Size);
            children.Add((c, s));
            var (ms, me) = MainEdges(c.Margin);
            used += Main(s) + ms + me;
            grow += c.Grow;
        }
        if (children.Count == 0)
        {
            pass.Return(children);
            return;
        }
        used += Spacing * (children.Count - 1);
        var extra = Main(content.Size) - used;
        var cursor = Main(content.TopLeft) + (grow > 0 || extra <= 0 ? 0 : extra * Justify);
        var crossStart = Cross(content.TopLeft);
        var crossRoom = Cross(content.Size);
        foreach (var (c, measured) in children)
        {
            var s = measured;
            if (grow > 0 && extra > 0 && c.Grow > 0)
            {
                s = Make(Main(s) + extra * c.Grow / grow, Cross(s));
                // What it holds may need another height at its new width.
                if (Axis == Axis.Horizontal) s = pass.SizeAtWidth(c, s.X, content.Size);
            }
            var (ms, me) = MainEdges(c.Margin);
            var (cs, ce) = CrossEdges(c.Margin);
            var along = Cross(c.Anchor);
            var crossPos = crossStart + cs + along * (crossRoom - Cross(s) - cs - ce);
            var topLeft = Make(cursor + ms, crossPos) + c.Offset;
            pass.Place(c, new Rect(topLeft, s));
            cursor += Main(s) + ms + me + Spacing;
        }
        pass.Return(children);
    }
}
