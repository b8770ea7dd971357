using Microsoft.Extensions.Logging;
using Musluk.Desktop.Automation;
using Musluk.Desktop.Platform;
using Musluk.Desktop.Rendering;
using Musluk.Desktop.Settings;
using Musluk.Engine;
using Musluk.Engine.Storage;
using Raylib_cs;

namespace Musluk.Desktop.Window;

/// <summary>
/// The window: opened where the last run left it, with the font found for it, then run frame by
/// frame (<see cref="FrameLoop"/>) until it is closed or the app quits.
/// </summary>
public sealed class AppWindow : IDisposable
{
    private readonly DesktopSettings _settings;
    private readonly ILogger _log;
    private RaylibInput? _input;
    private FontSet? _fonts;
    private Renderer? _renderer;
    private FontMeasure? _measure;

    public AppWindow(DesktopSettings settings, ILogger log)
    {
        _settings = settings;
        _log = log;
    }

    public long FramesDrawn { get; private set; }

    /// <summary>How long showing the window may take before the app gives up on it.</summary>
    public static readonly TimeSpan ShowWithin = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Called on a pool thread when the window has not shown within <see cref="ShowWithin"/>
    /// (a window manager that never maps it); the window's thread is stuck inside the window
    /// system then, so this must end the process. Null: wait for ever.
    /// </summary>
    public Action<string>? NeverShown { get; init; }

    /// <summary>Raised once the first frame is on screen, for work that should not delay it.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>Finds, reads and measures the text's font on a pool thread, to be ready when the window is.</summary>
    public static Task<FoundFont> FindFont(string? configured, ILogger log) => Task.Run(() =>
    {
        var found = new FontLocator().Locate(configured, reason => log.LogWarning("{Reason}", reason));
        return new FoundFont(found, FontSet.Measure(found, log));
    });

    /// <summary>
    /// Shows the window (opening it first if it is not yet) with the font from <see cref="FindFont"/>,
    /// where the last run left it when <paramref name="placement"/> holds that (not in a screenshot
    /// run, which draws at the size it was asked for).
    /// </summary>
    public void Open(Task<FoundFont>? found = null, IPreferences? placement = null)
    {
        EarlyWindow.Ready(_settings.WindowWidth, _settings.WindowHeight);
        var measured = found ?? FindFont(_settings.FontPath, _log);
        // Esc closes popups; only the window's close button ends the app.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        FitToMonitor();
        // Placed while still hidden, so it never shows anywhere else first.
        if (placement is not null && _settings.ScreenshotPath is null) RestorePlacement(placement);
        // Showing waits for the window manager to map the window, spinning while it does not.
        using (NeverShown is { } giveUp ? new Timer(_ => giveUp($"the window was not shown within {ShowWithin.TotalSeconds:0} s (the window manager did not map it); giving up"),
                   null, ShowWithin, Timeout.InfiniteTimeSpan) : null)
            EarlyWindow.Show();
        WindowIcon.Apply();

        var (path, font) = measured.GetAwaiter().GetResult();
        _fonts = FontSet.Load(font, _log);
        // A font the user named and that fails to load is an error, not a quiet change of look.
        if (_settings.FontPath is { } named && path == named && _fonts.Source != named)
            throw new StartupException($"font '{named}' could not be loaded");
        _log.LogInformation("text font: {Font}", _fonts.Source);
        var scissor = new ScissorStack();
        _renderer = new Renderer(new TextPainter(_fonts, scissor), scissor);
        _measure = new FontMeasure(_fonts);
        _input = new RaylibInput(line => _log.LogInformation("{Source}", line));
    }

    // The smallest window, in any shape: the screen fills it at a quarter pixel a layout unit
    // (its shorter side 270 pixels), below which text is no longer legible.
    private const int MinWidth = 270;
    private const int MinHeight = 270;

    /// <summary>Puts the window where the last run left it, on a screen that exists now.</summary>
    private void RestorePlacement(IPreferences prefs)
    {
        if (WindowPlacement.Read(prefs) is not { } saved) return;
        var placed = saved.ClampTo(Screens(), MinWidth, MinHeight);
        Raylib.SetWindowSize(placed.Width, placed.Height);
        Raylib.SetWindowPosition(placed.X, placed.Y);
        if (placed.Maximized) Raylib.MaximizeWindow();
        _log.LogDebug("window placed at {X},{Y} {Width}x{Height}{Max}", placed.X, placed.Y, placed.Width, placed.Height,
            placed.Maximized ? " maximised" : "");
    }

    private static List<ScreenArea> Screens()
    {
        var list = new List<ScreenArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            var w = Raylib.GetMonitorWidth(i);
            var h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new ScreenArea((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>
    /// A window larger than 90 % of its monitor on either side, shrunk to fit inside that keeping
    /// its shape (the screen fills any shape, so only the size is at stake); null when it fits.
    /// </summary>
    public static (int Width, int Height)? FitInside(int width, int height, int monitorWidth, int monitorHeight)
    {
        var roomW = monitorWidth * 0.9f;
        var roomH = monitorHeight * 0.9f;
        if (width <= roomW && height <= roomH || width <= 0 || height <= 0) return null;
        var k = Math.Min(roomW / width, roomH / height);
        // A hair over the product: 3000 x 0.576 is 1727.99 in floats.
        return (Math.Max(MinWidth, (int)(width * k + 0.01f)), Math.Max(MinHeight, (int)(height * k + 0.01f)));
    }

    private static void FitToMonitor()
    {
        var m = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(m);
        var mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        if (FitInside(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), mw, mh) is { } fit) Raylib.SetWindowSize(fit.Width, fit.Height);
    }

    /// <summary>Runs until the window is closed or the app quits; answers the process exit code.</summary>
    public int Run(GameHost host, AutomationQueue? automation)
    {
        var renderer = _renderer ?? throw new InvalidOperationException("Open the window first");
        host.TextMeasure = _measure!;
        var loop = new FrameLoop(_settings, _log, renderer, _input!, _measure!) { FirstFrame = LogFirstFrame };
        // A screenshot run draws at the size it was asked for, whatever an earlier run left.
        var placement = _settings.ScreenshotPath is null
            ? new PlacementKeeper(host.Services.Preferences, Math.Max(1, _settings.FrameRate / 4))
            : null;
        try
        {
            while (!Raylib.WindowShouldClose() && !host.Services.Lifetime.QuitRequested)
            {
                var acted = loop.Update(host, automation);
                if (loop.Draw(host, automation, acted) is { } exit) return exit;
                placement?.Look(loop.Ticks, loop.Now);
                loop.Pace();
            }
            placement?.Close();
            return 0;
        }
        finally
        {
            FramesDrawn = loop.FramesDrawn;
        }
    }

    private void LogFirstFrame()
    {
        var ms = ProcessAge.Now().TotalMilliseconds;
        _log.LogInformation("first frame after {Milliseconds} ms", (long)ms);
        FirstFrameDrawn?.Invoke();
    }

    /// <summary>Saves what has been drawn this frame (before it is shown) as a PNG; answers an error or null.</summary>
    public static string? SaveScreenshot(string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"screenshot path '{path}' must end in .png";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot create the folder for '{path}': {ex.Message}";
        }
        // TakeScreenshot would drop the folder of the path; reading the screen and exporting keeps it.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path) ? null : $"could not write the screenshot '{path}'";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _fonts?.Dispose();
        _fonts = null;
        _input?.Dispose();
        _input = null;
        EarlyWindow.Close();
    }
}
