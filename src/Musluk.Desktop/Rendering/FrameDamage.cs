using System.Numerics;
using Musluk.Desktop.Window;
using Musluk.Engine.Nodes;

namespace Musluk.Desktop.Rendering;

/// <summary>A rectangle of window pixels: x, y, width, height.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Bottom => Y + H;
    public long Area => (long)W * H;

    public bool Touches(PixelRect o) => X <= o.Right && o.X <= Right && Y <= o.Bottom && o.Y <= Bottom;

    public PixelRect Union(PixelRect o)
    {
        var x = Math.Min(X, o.X);
        var y = Math.Min(Y, o.Y);
        return new PixelRect(x, y, Math.Max(Right, o.Right) - x, Math.Max(Bottom, o.Bottom) - y);
    }
}

/// <summary>
/// Which parts of the last drawn frame are out of date when only movers moved: for each mover
/// whose state changed, the window pixels its drawing can reach. Redrawing the whole scene
/// clipped to those areas gives the very pixels a full redraw would, for the price of the areas.
/// </summary>
public sealed class FrameDamage
{
    // Beyond a node's rectangle its drawing reaches by at most an outline, a popup's shadow
    // (6, 10) or a pressed caption's step, all well inside this many design units.
    private const float Reach = 16;
    // Design units round to pixels both ways; a pixel more on each side covers that.
    private const int PixelSlack = 2;
    private const int MostAreas = 4;

    private readonly List<Mover> _drawn = [];
    private readonly List<PixelRect> _areas = [];

    public IReadOnlyList<PixelRect> Areas => _areas;

    /// <summary>Remembers the movers as the frame just drawn shows them.</summary>
    public void Drawn(IReadOnlyList<Mover> movers)
    {
        _drawn.Clear();
        for (var i = 0; i < movers.Count; i++) _drawn.Add(movers[i]);
    }

    /// <summary>True when <paramref name="now"/> are the movers as drawn, in the same states.</summary>
    public bool SameAsDrawn(IReadOnlyList<Mover> now)
    {
        if (now.Count != _drawn.Count) return false;
        for (var i = 0; i < now.Count; i++)
            if (now[i] != _drawn[i]) return false;
        return true;
    }

    /// <summary>
    /// Fills <see cref="Areas"/> with where <paramref name="now"/> differs from the drawn frame;
    /// false when the movers are not the same nodes as drawn (something came or went), so only a
    /// full redraw is right. Overlapping areas are merged, and past a few the whole of them is one.
    /// </summary>
    public bool Find(IReadOnlyList<Mover> now, Letterbox box)
    {
        _areas.Clear();
        if (now.Count != _drawn.Count) return false;
        var window = new PixelRect(0, 0, (int)MathF.Ceiling(box.Window.X), (int)MathF.Ceiling(box.Window.Y));
        for (var i = 0; i < now.Count; i++)
        {
            var (was, isNow) = (_drawn[i], now[i]);
            if (!ReferenceEquals(was.Node, isNow.Node) || was.Caret != isNow.Caret) return false;
            if (was.State == isNow.State) continue;
            var turned = !isNow.Caret && (was.State != 0 || isNow.State != 0);
            if (Clip(Reaches(isNow.Node, box, turned), window) is { } area) Merge(area);
        }
        if (_areas.Count > MostAreas)
        {
            var all = _areas[0];
            for (var i = 1; i < _areas.Count; i++) all = all.Union(_areas[i]);
            _areas.Clear();
            _areas.Add(all);
        }
        return true;
    }

    private void Merge(PixelRect area)
    {
        for (var i = 0; i < _areas.Count; i++)
        {
            if (!_areas[i].Touches(area)) continue;
            var merged = _areas[i].Union(area);
            _areas.RemoveAt(i);
            Merge(merged);
            return;
        }
        _areas.Add(area);
    }

    /// <summary>
    /// The window pixels a node's own drawing can cover: its rectangle with some reach, or when it
    /// is turned, the square around the circle that rectangle sweeps about the node's pivot.
    /// </summary>
    public static PixelRect Reaches(Node node, Letterbox box, bool turned)
    {
        var frame = box.For(PinOf(node));
        var tl = node.WorldTopLeft - new Vector2(Reach);
        var br = node.WorldTopLeft + node.Size + new Vector2(Reach);
        if (turned)
        {
            var pivot = node.WorldPosition;
            // The farthest corner from the pivot.
            var dx = MathF.Max(MathF.Abs(pivot.X - tl.X), MathF.Abs(br.X - pivot.X));
            var dy = MathF.Max(MathF.Abs(pivot.Y - tl.Y), MathF.Abs(br.Y - pivot.Y));
            var r = MathF.Sqrt(dx * dx + dy * dy);
            tl = pivot - new Vector2(r);
            br = pivot + new Vector2(r);
        }
        var a = frame.ToWindow(tl);
        var b = frame.ToWindow(br);
        var x0 = (int)MathF.Floor(a.X) - PixelSlack;
        var y0 = (int)MathF.Floor(a.Y) - PixelSlack;
        var x1 = (int)MathF.Ceiling(b.X) + PixelSlack;
        var y1 = (int)MathF.Ceiling(b.Y) + PixelSlack;
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    // The renderer draws a subtree from the camera of its nearest pinned node.
    private static EdgePin PinOf(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.Pin != EdgePin.None) return n.Pin;
        return EdgePin.None;
    }

    private static PixelRect? Clip(PixelRect r, PixelRect window)
    {
        var x0 = Math.Max(r.X, window.X);
        var y0 = Math.Max(r.Y, window.Y);
        var x1 = Math.Min(r.Right, window.Right);
        var y1 = Math.Min(r.Bottom, window.Bottom);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : null;
    }
}
