using System.Numerics;
using Musluk.Desktop.Rendering;
using Musluk.Engine.Layout;
using Musluk.Engine.Nodes;

namespace Musluk.Desktop.Window;

/// <summary>
/// How the screen's layout units land on the window: one uniform scale (window pixels per unit,
/// <see cref="ScreenScale.For"/>) from the window's top-left corner, no offset, so the layout
/// fills the window in every shape and every window pixel is some point of the screen.
/// </summary>
public readonly record struct ScreenView(float Scale, Vector2 Window)
{
    public static ScreenView For(float windowWidth, float windowHeight) =>
        new(ScreenScale.For(windowWidth, windowHeight), new Vector2(Math.Max(0, windowWidth), Math.Max(0, windowHeight)));

    /// <summary>The window's size in layout units, which the roots fill.</summary>
    public Vector2 Viewport => ScreenScale.Viewport(Window.X, Window.Y);

    public Vector2 ToLayout(Vector2 window) => window / Scale;

    public Vector2 ToWindow(Vector2 layout) => layout * Scale;

    /// <summary>The window's own rectangle in pixels.</summary>
    public PixelRect WindowPixels => new(0, 0, (int)MathF.Ceiling(Window.X), (int)MathF.Ceiling(Window.Y));

    /// <summary>The window pixels <paramref name="r"/> touches, rounded outward and kept inside the window; null when none.</summary>
    public PixelRect? Pixels(Rect r)
    {
        if (r.IsEmpty) return null;
        var x0 = (int)MathF.Floor(r.X * Scale);
        var y0 = (int)MathF.Floor(r.Y * Scale);
        var x1 = (int)MathF.Ceiling(r.Right * Scale);
        var y1 = (int)MathF.Ceiling(r.Bottom * Scale);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0).Clip(WindowPixels);
    }
}
