using System.Numerics;

namespace Musluk.Engine.Layout;

/// <summary>
/// How many window pixels one layout unit is: the window's shorter side over 1080, so a
/// landscape window is always 1080 units tall (and as wide as its shape makes it) and a portrait
/// one 1080 units wide. The screen fills the window in every shape; nothing is letterboxed.
/// </summary>
public static class ScreenScale
{
    public const float ShortSide = 1080;

    public static float For(float windowWidth, float windowHeight)
    {
        var shorter = Math.Min(windowWidth, windowHeight);
        return shorter > 0 ? shorter / ShortSide : 1;
    }

    /// <summary>The window's size in layout units.</summary>
    public static Vector2 Viewport(float windowWidth, float windowHeight)
    {
        var s = For(windowWidth, windowHeight);
        return new Vector2(Math.Max(1, windowWidth) / s, Math.Max(1, windowHeight) / s);
    }
}
