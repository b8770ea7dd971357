using System.Numerics;
using Musluk.Engine.Nodes;

namespace Musluk.Engine.Layout;

/// <summary>Each child as large as fits inside the box at width over height <see cref="Ratio"/>, placed by its anchor (the logo).</summary>
public sealed class RatioBox(float ratio) : Container
{
    public float Ratio { get; } = ratio;

    public override Vector2 Measure(Node node, Vector2 available, LayoutPass pass) =>
        float.IsFinite(available.X) && available.X > 0 ? new Vector2(available.X, available.X / Ratio) : Vector2.Zero;

    public override void Arrange(Node node, Rect content, LayoutPass pass)
    {
        var w = Math.Min(content.W, content.H * Ratio);
        var h = w / Ratio;
        foreach (var c in Placed(node))
        {
            var x = content.X + c.Anchor.X * (content.W - w);
            var y = content.Y + c.Anchor.Y * (content.H - h);
            pass.Place(c, new Rect(new Vector2(x, y) + c.Offset, new Vector2(w, h)));
        }
    }
}
