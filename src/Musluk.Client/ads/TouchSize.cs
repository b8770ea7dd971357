using System.Numerics;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client.Ads;

/// <summary>
/// Keeps a square button at least <paramref name="minPixels"/> window pixels across however
/// small the window draws the design: it grows from its design size towards the bottom left,
/// its top-right corner staying put, and its children grow with it.
/// </summary>
internal sealed class TouchSize(float minPixels) : Component
{
    private float _designSize;

    protected override void OnStart() => _designSize = Node.Size.X;

    protected override void OnTick(float dt)
    {
        var scale = RequiredHost.PixelScale;
        if (scale <= 0 || _designSize <= 0) return;
        var want = MathF.Max(_designSize, minPixels / scale);
        var old = Node.Size.X;
        if (MathF.Abs(want - old) < 0.01f) return;
        Resize(Node, want);
    }

    internal static void Resize(Node node, float size)
    {
        var old = node.Size;
        var topLeft = node.Position - node.Pivot * old;
        var topRight = topLeft + new Vector2(old.X, 0);
        var next = new Vector2(size, size);
        node.Size = next;
        node.Position = topRight - new Vector2(size, 0) + node.Pivot * next;
        var k = size / old.X;
        foreach (var c in node.Children)
        {
            var fromCorner = c.Position - c.Pivot * c.Size + node.Pivot * old;
            c.Size *= k;
            c.Position = -node.Pivot * next + fromCorner * k + c.Pivot * c.Size;
        }
        if (node is Button b) b.CornerRadius = size / 2;
    }
}
