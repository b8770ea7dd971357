using Musluk.Engine.Nodes;
using Raylib_cs;

namespace Musluk.Desktop.Rendering;

internal static class Shapes
{
    private const int Segments = 10;
    private static float _pixelScale = 1;
    private static System.Numerics.Vector2 _pixelOffset;

    /// <summary>Where layout units land in pixels this frame: pixel = unit * scale + offset.</summary>
    public static void SetPixelGrid(float scale, System.Numerics.Vector2 offset)
    {
        _pixelScale = scale;
        _pixelOffset = offset;
    }

    /// <summary>
    /// The rectangle with its edges moved to the nearest whole pixels, so a thin edge is never
    /// split over two pixel rows and lost at a small scale.
    /// </summary>
    public static Rectangle Snap(Rectangle r)
    {
        float X(float v) => (MathF.Round(v * _pixelScale + _pixelOffset.X) - _pixelOffset.X) / _pixelScale;
        float Y(float v) => (MathF.Round(v * _pixelScale + _pixelOffset.Y) - _pixelOffset.Y) / _pixelScale;
        var x0 = X(r.X);
        var y0 = Y(r.Y);
        var x1 = X(r.X + r.Width);
        var y1 = Y(r.Y + r.Height);
        // Something meant to show keeps at least one pixel each way.
        var px = 1f / _pixelScale;
        if (r.Width > 0 && x1 - x0 < px) x1 = x0 + px;
        if (r.Height > 0 && y1 - y0 < px) y1 = y0 + px;
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    // A line thickness in whole pixels, one at least.
    private static float Thickness(float units) => Math.Max(1f, MathF.Round(units * _pixelScale)) / _pixelScale;

    public static Color ToColor(this Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>raylib takes the corner as a fraction of the shorter side; callers think in units.</summary>
    private static float Roundness(Rectangle r, float radius)
    {
        var side = Math.Min(r.Width, r.Height);
        return side <= 0 ? 0 : Math.Clamp(2 * radius / side, 0, 1);
    }

    public static void RoundedRect(Rectangle r, float radius, Color c)
    {
        if (c.A == 0) return;
        r = Snap(r);
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments, c);
    }

    public static void RoundedOutline(Rectangle r, float radius, float thickness, Color c)
    {
        if (c.A == 0 || thickness <= 0) return;
        r = Snap(r);
        thickness = Thickness(thickness);
        if (radius <= 0.5f) Raylib.DrawRectangleLinesEx(r, thickness, c);
        else Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), Segments, thickness, c);
    }

    /// <summary>
    /// A band along the top of a card whose corners are rounded by <paramref name="radius"/>: each
    /// pixel row is inset by the corner's curve there, so the band fills the card's top from edge
    /// to edge without passing its rounded corners.
    /// </summary>
    public static void TopStrip(Rectangle r, float radius, Color c)
    {
        if (c.A == 0) return;
        r = Snap(r);
        var row = 1f / _pixelScale;
        var rad = Math.Min(radius, r.Width / 2);
        for (var y = 0f; y < r.Height - row / 2; y += row)
        {
            var dy = rad - (y + row / 2);
            var inset = dy > 0 ? rad - MathF.Sqrt(rad * rad - dy * dy) : 0;
            Raylib.DrawRectangleRec(Snap(new Rectangle(r.X + inset, r.Y + y, r.Width - 2 * inset, row)), c);
        }
    }

    public static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
        (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public static Color Fade(Color c, float alpha) => c with { A = (byte)(c.A * alpha) };
}
