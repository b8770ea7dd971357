using System.Runtime.InteropServices;

namespace Musluk.Desktop.Window;

/// <summary>
/// raylib carries on after its window system fails to start and then crashes, so on Linux the
/// X display is tried first and a missing one reported as a sentence.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "there is no display (DISPLAY is not set); start it from a desktop session or under xvfb-run";
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return $"cannot connect to the display '{display}'";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }
}
