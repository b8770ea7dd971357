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

    /// <summary>The part inside <paramref name="o"/>, or null when they do not overlap.</summary>
    public PixelRect? Clip(PixelRect o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(Right, o.Right);
        var y1 = Math.Min(Bottom, o.Bottom);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : null;
    }
}
