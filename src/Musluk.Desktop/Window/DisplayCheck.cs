using System.Runtime.InteropServices;

namespace Musluk.Desktop.Window;

/// <summary>
/// raylib carries on after its window system fails to start and then crashes, so on Linux the
/// X display is tried first and a missing one reported as a sentence. The connection that
/// answered is kept until the window is open: a bare X server (Xvfb) starts over when its last
/// client leaves, and a window opened during that restart would be refused.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    private static nint _held;

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux() || _held != 0) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "there is no display (DISPLAY is not set); start it from a desktop session or under xvfb-run";
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return $"cannot connect to the display '{display}'";
            _held = d;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    /// <summary>Lets the checked connection go, once the window has its own.</summary>
    public static void Release()
    {
        if (_held == 0) return;
        XCloseDisplay(_held);
        _held = 0;
    }
}
