using System.Numerics;

namespace Musluk.Desktop.Window;

/// <summary>
/// Fits the 1920x1080 design canvas into a window of any size, keeping its shape: one uniform
/// scale and bars on two sides. Drawing uses <see cref="Offset"/> and <see cref="Scale"/> as a
/// camera (text stays sharp, unlike scaling a finished picture); the mouse maps back through
/// <see cref="ToDesign"/>.
/// </summary>
public readonly record struct Letterbox(Vector2 Offset, float Scale, Vector2 Window)
{
    public const float DesignWidth = 1920;
    public const float DesignHeight = 1080;

    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        var w = Math.Max(1f, windowWidth);
        var h = Math.Max(1f, windowHeight);
        var scale = Math.Min(w / DesignWidth, h / DesignHeight);
        var offset = new Vector2((w - DesignWidth * scale) / 2, (h - DesignHeight * scale) / 2);
        return new Letterbox(offset, scale, new Vector2(w, h));
    }

    public Vector2 ToDesign(Vector2 window) => (window - Offset) / Scale;

    public Vector2 ToWindow(Vector2 design) => design * Scale + Offset;

    /// <summary>The window pixels the canvas covers: x, y, width, height (rounded to whole pixels).</summary>
    public (int X, int Y, int W, int H) CanvasPixels =>
        ((int)MathF.Round(Offset.X), (int)MathF.Round(Offset.Y),
         (int)MathF.Round(DesignWidth * Scale), (int)MathF.Round(DesignHeight * Scale));
}
