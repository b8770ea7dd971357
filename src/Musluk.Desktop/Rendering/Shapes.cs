using Musluk.Engine.Nodes;
using Raylib_cs;

namespace Musluk.Desktop.Rendering;

internal static class Shapes
{
    private const int Segments = 10;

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
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments, c);
    }

    public static void RoundedOutline(Rectangle r, float radius, float thickness, Color c)
    {
        if (c.A == 0 || thickness <= 0) return;
        if (radius <= 0.5f) Raylib.DrawRectangleLinesEx(r, thickness, c);
        else Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), Segments, thickness, c);
    }

    public static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
        (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public static Color Fade(Color c, float alpha) => c with { A = (byte)(c.A * alpha) };
}
