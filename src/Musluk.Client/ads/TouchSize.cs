using System.Numerics;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client.Ads;

/// <summary>
/// Keeps a square button at least <paramref name="minPixels"/> window pixels across however
/// small the window draws the layout (a design size already is in the six window shapes; a
/// window under 800x600 needs more): it grows from its design size towards the bottom left,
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
        var k = size / old.X;
        // Growing about the top-right corner: the offset moves left by what the width gains.
        node.Offset -= new Vector2(size - old.X, 0) * (Vector2.One - node.Origin) * new Vector2(1, 0);
        node.Size = new Vector2(size, size);
        foreach (var c in node.Children)
        {
            c.Size *= k;
            c.Offset *= k;
        }
        if (node is Button b) b.CornerRadius = size / 2;
    }
}
