using Musluk.Engine.Storage;

namespace Musluk.Desktop.Window;

/// <summary>A window's normal place and size on the desktop, in screen pixels, and whether it was maximised.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximized)
{
    public const string XKey = "window.x";
    public const string YKey = "window.y";
    public const string WidthKey = "window.w";
    public const string HeightKey = "window.h";
    public const string MaximizedKey = "window.maximized";

    /// <summary>The placement kept by the last run, or null when none was kept.</summary>
    public static WindowPlacement? Read(IPreferences prefs)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return null;
        return new WindowPlacement(prefs.GetInt(XKey), prefs.GetInt(YKey), prefs.GetInt(WidthKey), prefs.GetInt(HeightKey),
            prefs.GetInt(MaximizedKey) != 0);
    }

    public void Write(IPreferences prefs)
    {
        prefs.SetInt(XKey, X);
        prefs.SetInt(YKey, Y);
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        prefs.SetInt(MaximizedKey, Maximized ? 1 : 0);
    }

    /// <summary>
    /// The placement moved onto a screen that exists: the screen it overlaps most (the first one
    /// when it overlaps none, for instance after a monitor was unplugged), no larger than that
    /// screen and no smaller than the window's minimum, and wholly inside it.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<ScreenArea> screens, int minWidth, int minHeight)
    {
        if (screens.Count == 0) return this with { Width = Math.Max(Width, minWidth), Height = Math.Max(Height, minHeight) };
        var screen = screens[0];
        long best = 0;
        foreach (var s in screens)
        {
            var overlap = s.Overlap(X, Y, Width, Height);
            if (overlap > best)
            {
                best = overlap;
                screen = s;
            }
        }
        var w = Math.Clamp(Width, Math.Min(minWidth, screen.Width), screen.Width);
        var h = Math.Clamp(Height, Math.Min(minHeight, screen.Height), screen.Height);
        var x = best == 0 ? screen.X + (screen.Width - w) / 2 : Math.Clamp(X, screen.X, screen.X + screen.Width - w);
        var y = best == 0 ? screen.Y + (screen.Height - h) / 2 : Math.Clamp(Y, screen.Y, screen.Y + screen.Height - h);
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}

/// <summary>A monitor's rectangle on the desktop, in screen pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public long Overlap(int x, int y, int w, int h)
    {
        long ow = Math.Min(X + Width, x + w) - Math.Max(X, x);
        long oh = Math.Min(Y + Height, y + h) - Math.Max(Y, y);
        return ow > 0 && oh > 0 ? ow * oh : 0;
    }
}
