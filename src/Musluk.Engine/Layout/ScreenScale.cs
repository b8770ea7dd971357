using System.Numerics;

namespace Musluk.Engine.Layout;

/// <summary>
/// How many window pixels one layout unit is. The screens are laid out for at least 1440 x 1080
/// units across (a landscape window) or 1080 x 1920 units upright (a portrait one); the scale is the
/// larger of the two that fit the window. So a landscape window of 4:3 or wider is 1080 units tall
/// (and as wide as its shape makes it), a portrait one of 9:16 or taller 1080 units wide, and a
/// shape in between (5:4, square, 2:3) gets a little more room than either in both directions,
/// its pages laid out whole inside it rather than running past its bottom edge. The screen fills
/// the window in every shape; nothing is letterboxed.
/// </summary>
public static class ScreenScale
{
    public const float ShortSide = 1080;

    /// <summary>The least width of a landscape layout, in units.</summary>
    public const float LandscapeWidth = 1440;

    /// <summary>The least height of a portrait layout, in units.</summary>
    public const float PortraitHeight = 1920;

    public static float For(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return 1;
        var landscape = Math.Min(windowWidth / LandscapeWidth, windowHeight / ShortSide);
        var portrait = Math.Min(windowWidth / ShortSide, windowHeight / PortraitHeight);
        return Math.Max(landscape, portrait);
    }

    /// <summary>The window's size in layout units.</summary>
    public static Vector2 Viewport(float windowWidth, float windowHeight)
    {
        var s = For(windowWidth, windowHeight);
        return new Vector2(Math.Max(1, windowWidth) / s, Math.Max(1, windowHeight) / s);
    }
}
