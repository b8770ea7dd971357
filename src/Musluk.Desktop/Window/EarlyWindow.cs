using Raylib_cs;

namespace Musluk.Desktop.Window;

/// <summary>
/// The window is created first, hidden, at the default size: making its GL context is the
/// dearest step of the start, and the settings, the data folder's lock and the logs are read on
/// a pool thread meanwhile. It shows once the run is known to go ahead (at the size its settings
/// ask for), so a run that ends on its settings, or finds the app already running, shows nothing.
/// </summary>
internal static class EarlyWindow
{
    private static string? _failure;
    private static bool _tried;

    public static bool IsOpen { get; private set; }

    /// <summary>Opens the hidden window on this thread, the one that will draw; a failure is kept for <see cref="WhyNot"/>.</summary>
    public static void Open(int width, int height)
    {
        if (_tried) return;
        _tried = true;
        if (DisplayCheck.WhyNot() is { } noDisplay)
        {
            _failure = $"the window cannot open: {noDisplay}";
            return;
        }
        // Before InitWindow, or raylib prints its start-up INFO lines.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Musluk");
        if (!Raylib.IsWindowReady())
        {
            _failure = "the window could not be opened (is a display available?)";
            return;
        }
        IsOpen = true;
        DisplayCheck.Release();
    }

    /// <summary>Null when the window is open or can be, else why not.</summary>
    public static string? WhyNot() => _tried ? _failure : DisplayCheck.WhyNot() is { } noDisplay ? $"the window cannot open: {noDisplay}" : null;

    /// <summary>
    /// Opens the window if that was not done, still hidden, at the size its settings ask for;
    /// throws why it cannot open.
    /// </summary>
    public static void Ready(int width, int height)
    {
        Open(width, height);
        if (!IsOpen) throw new StartupException(_failure ?? "the window could not be opened");
        if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height) Raylib.SetWindowSize(width, height);
    }

    public static void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

    public static void Close()
    {
        if (!IsOpen) return;
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
