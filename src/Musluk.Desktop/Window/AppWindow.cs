using System.Diagnostics;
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
/// The window and its frame loop. The host ticks at a steady rate and input is polled every
/// tick, but the screen is redrawn only when what it shows changed (or the window did), because
/// drawing is by far the dearest part of a frame under software GL and a still screen should
/// cost next to nothing. Between ticks the thread sleeps to the next deadline.
/// </summary>
public sealed class AppWindow : IDisposable
{
    // Without a compositor an uncovered window shows garbage until redrawn, and raylib reports
    // no expose events: a full redraw every so often bounds that, at about 1% of a core.
    private static readonly TimeSpan RefreshEvery = TimeSpan.FromSeconds(2);
    private readonly DesktopSettings _settings;
    private readonly ILogger _log;
    private RaylibInput? _input;
    private FontSet? _fonts;
    private Renderer? _renderer;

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
        _renderer = new Renderer(new TextPainter(_fonts), new ScissorStack());
        _input = new RaylibInput(line => _log.LogInformation("{Source}", line));
    }

    private const int MinWidth = 480;
    private const int MinHeight = 270;
    private static readonly TimeSpan PlacementSettle = TimeSpan.FromSeconds(0.5);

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

    // A maximised window keeps its last normal place and size, to come back to.
    private static WindowPlacement CurrentPlacement(WindowPlacement? normal)
    {
        if (Raylib.IsWindowMaximized() && normal is { } n) return n with { Maximized = true };
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowMaximized());
    }

    private void FitToMonitor()
    {
        var m = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(m);
        var mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        if (Raylib.GetScreenWidth() <= mw && Raylib.GetScreenHeight() <= mh) return;
        var box = Letterbox.Fit(mw * 0.9f, mh * 0.9f);
        Raylib.SetWindowSize((int)(Letterbox.DesignWidth * box.Scale), (int)(Letterbox.DesignHeight * box.Scale));
    }

    /// <summary>Runs until the window is closed or the app quits; answers the process exit code.</summary>
    public int Run(GameHost host, AutomationQueue? automation)
    {
        var renderer = _renderer ?? throw new InvalidOperationException("Open the window first");
        var input = _input!;
        // A screenshot run draws at the size it was asked for, whatever an earlier run left.
        var remember = _settings.ScreenshotPath is null;
        var prefs = host.Services.Preferences;
        WindowPlacement? saved = remember ? CurrentPlacement(null) : null;
        var placement = saved;
        var placementChanged = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        var period = TimeSpan.FromSeconds(1.0 / _settings.FrameRate);
        var animationPeriod = TimeSpan.FromSeconds(1.0 / Math.Min(_settings.FrameRate, _settings.AnimationFrameRate)) - TimeSpan.FromMilliseconds(1);
        var shotFrames = _settings.ScreenshotPath is null ? 0 : _settings.ScreenshotFrames;
        var placementEvery = Math.Max(1, _settings.FrameRate / 4); // ticks between looks at the window's place
        var lastTick = clock.Elapsed;
        var deadline = clock.Elapsed;
        var lastDraw = TimeSpan.Zero - RefreshEvery;
        int? lastSignature = null;
        Letterbox? lastBox = null;
        var visuals = new VisualSignature();
        var damage = new FrameDamage();
        var backBuffer = KeptBackBuffer.ForCurrentContext();
        bool focused = Raylib.IsWindowFocused();
        bool minimized = Raylib.IsWindowMinimized();
        long ticks = 0;

        while (!Raylib.WindowShouldClose() && !host.Services.Lifetime.QuitRequested)
        {
            var topBand = Math.Max(Letterbox.TopBandOf(host.SceneRoot), Letterbox.TopBandOf(host.KeptRoot));
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), topBand);
            host.PixelScale = box.Scale;
            var acted = input.Apply(host.Input, box);
            acted |= automation?.RunPending(host) ?? false;

            var now = clock.Elapsed;
            var dt = Math.Clamp((now - lastTick).TotalSeconds, 0, 0.25);
            lastTick = now;
            host.Tick(dt);
            ticks++;
            automation?.AfterTick();

            var seconds = clock.Elapsed.TotalSeconds;
            var signature = visuals.Compute(host, Renderer.CaretVisible(seconds));
            bool focusNow = Raylib.IsWindowFocused();
            bool minimizedNow = Raylib.IsWindowMinimized();
            var sinceDraw = clock.Elapsed - lastDraw;
            // What the player did shows on this very frame; what moves by itself (spinners,
            // slides, countdowns) redraws at the animation rate, which halves the cost of a
            // spinner under software GL and still looks smooth.
            var moved = signature != lastSignature || !damage.SameAsDrawn(visuals.Movers);
            var changed = moved && (acted || sinceDraw >= animationPeriod);
            var resized = Raylib.IsWindowResized();
            var draw = changed || resized || focusNow != focused || minimizedNow != minimized
                || (automation?.WantsDraw ?? false) || shotFrames > 0 || sinceDraw >= RefreshEvery;
            focused = focusNow;
            minimized = minimizedNow;

            if (draw)
            {
                lastDraw = clock.Elapsed;
                Raylib.BeginDrawing();
                var dpi = Raylib.GetWindowScaleDPI().X;
                // Where the back buffer keeps the last frame, only what changed is drawn: the
                // movers' areas when nothing else moved, nothing when nothing did.
                var whole = !backBuffer.Kept || signature != lastSignature || box != lastBox || resized
                    || (moved && !damage.Find(visuals.Movers, box));
                if (whole) renderer.Draw(host, box, dpi, seconds);
                else if (moved)
                    for (var i = 0; i < damage.Areas.Count; i++) renderer.Draw(host, box, dpi, seconds, damage.Areas[i]);
                lastSignature = signature;
                lastBox = box;
                damage.Drawn(visuals.Movers);
                if (whole) backBuffer.BeforeSwap(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                automation?.AfterDraw(SaveScreenshot);
                var done = shotFrames > 0 && ticks >= shotFrames;
                string? shotError = null;
                if (done) shotError = SaveScreenshot(Path.GetFullPath(_settings.ScreenshotPath!));
                input.BeforePoll();
                Raylib.EndDrawing();
                if (!backBuffer.Decided)
                {
                    backBuffer.AfterSwap();
                    if (backBuffer.Decided)
                        _log.LogDebug("GL renderer {Renderer}: {Kept}", backBuffer.Renderer,
                            backBuffer.Kept ? "the back buffer keeps its frame, only what changes is redrawn" : "whole frames");
                }
                FramesDrawn++;
                if (FramesDrawn == 1) LogFirstFrame();
                if (done)
                {
                    if (shotError is not null) throw new StartupException(shotError);
                    _log.LogInformation("screenshot saved to {Path} after {Frames} frames", Path.GetFullPath(_settings.ScreenshotPath!), ticks);
                    return 0;
                }
            }
            else
            {
                input.BeforePoll();
                Raylib.PollInputEvents();
            }

            // Kept once the window has stayed put a moment, not at every step of a drag. Looked
            // at a few times a second: reading the window's position asks the display server.
            if (remember && ticks % placementEvery == 0)
            {
                var current = CurrentPlacement(placement);
                if (current != placement)
                {
                    placement = current;
                    placementChanged = clock.Elapsed;
                }
                else if (placement != saved && clock.Elapsed - placementChanged >= PlacementSettle)
                {
                    placement.Value.Write(prefs);
                    saved = placement;
                }
            }

            deadline += period;
            var wait = deadline - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else if (wait < -period) deadline = clock.Elapsed; // fell behind: start afresh rather than rush
        }
        if (remember && CurrentPlacement(placement) is var last && last != saved) last.Write(prefs);
        return 0;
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
