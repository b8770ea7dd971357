using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Musluk.Desktop.Automation;
using Musluk.Desktop.Rendering;
using Musluk.Desktop.Settings;
using Musluk.Engine;
using Raylib_cs;

namespace Musluk.Desktop.Window;

/// <summary>
/// One window's frames, in three steps: <see cref="Update"/> (input, automation, the tick),
/// <see cref="Draw"/> (what changed, to pixels) and <see cref="Pace"/> (sleep to the next
/// deadline). The host ticks at a steady rate and input is polled every tick, but the screen is
/// drawn only where what it shows changed (or when the window did), because drawing is by far the
/// dearest part of a frame under software GL and a still screen should cost next to nothing.
/// </summary>
internal sealed class FrameLoop(DesktopSettings settings, ILogger log, Renderer renderer, RaylibInput input, FontMeasure measure)
{
    // Without a compositor an uncovered window shows garbage until redrawn, and raylib reports
    // no expose events: a swap every so often bounds that, at about 1% of a core.
    private static readonly TimeSpan RefreshEvery = TimeSpan.FromSeconds(2);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TimeSpan _period = TimeSpan.FromSeconds(1.0 / settings.FrameRate);
    private readonly TimeSpan _animationPeriod =
        TimeSpan.FromSeconds(1.0 / Math.Min(settings.FrameRate, settings.AnimationFrameRate)) - TimeSpan.FromMilliseconds(1);
    private readonly int _shotFrames = settings.ScreenshotPath is null ? 0 : settings.ScreenshotFrames;
    private readonly KeptBackBuffer _backBuffer = KeptBackBuffer.ForCurrentContext();
    private readonly RedrawAreas _redraw = new();
    private readonly CaretBlink _caret = new();
    private TimeSpan _lastTick, _deadline;
    private TimeSpan _lastDraw = -RefreshEvery;
    private bool _focused = Raylib.IsWindowFocused();
    private bool _minimized = Raylib.IsWindowMinimized();
    private ScreenView _view;
    private float _dpi = 1;

    public long Ticks { get; private set; }
    public long FramesDrawn { get; private set; }
    public TimeSpan Now => _clock.Elapsed;

    /// <summary>Raised once the first frame is on screen.</summary>
    public Action? FirstFrame { get; init; }

    /// <summary>Lays the screen out for the window as it is, applies input and automation, ticks; answers whether the player did anything.</summary>
    public bool Update(GameHost host, AutomationQueue? automation)
    {
        _view = ScreenView.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _dpi = Raylib.GetWindowScaleDPI().X;
        host.PixelScale = _view.Scale;
        host.Viewport = _view.Viewport;
        if (measure.PixelScale != _view.Scale * _dpi)
        {
            // Letters are whole pixels wide: another pixel size is another text width.
            measure.PixelScale = _view.Scale * _dpi;
            host.TextMeasure = measure;
        }
        var acted = input.Apply(host.Input, _view);
        acted |= automation?.RunPending(host) ?? false;

        var now = _clock.Elapsed;
        var dt = Math.Clamp((now - _lastTick).TotalSeconds, 0, 0.25);
        _lastTick = now;
        host.Tick(dt);
        Ticks++;
        automation?.AfterTick();
        _caret.Update(host, _clock.Elapsed.TotalSeconds);
        return acted;
    }

    /// <summary>
    /// Draws what changed when it is time to, and shows it. What the player did shows on this very
    /// frame; what moves by itself (spinners, slides, countdowns) at the animation rate, which
    /// halves the cost of a spinner under software GL and still looks smooth. Answers the exit
    /// code once a screenshot run has saved its picture, else null.
    /// </summary>
    public int? Draw(GameHost host, AutomationQueue? automation, bool acted)
    {
        // A layout pass marks what it moved, so it runs before the marks are read.
        host.EnsureLayout();
        var sinceDraw = _clock.Elapsed - _lastDraw;
        var changed = host.Changes.Any && (acted || sinceDraw >= _animationPeriod);
        var resized = Raylib.IsWindowResized();
        var focusNow = Raylib.IsWindowFocused();
        var minimizedNow = Raylib.IsWindowMinimized();
        var draw = changed || resized || focusNow != _focused || minimizedNow != _minimized
            || (automation?.WantsDraw ?? false) || _shotFrames > 0 || sinceDraw >= RefreshEvery;
        _focused = focusNow;
        _minimized = minimizedNow;
        if (!draw)
        {
            input.BeforePoll();
            Raylib.PollInputEvents();
            return null;
        }

        _lastDraw = _clock.Elapsed;
        Raylib.BeginDrawing();
        // Where the back buffer keeps the last frame, only the marked areas are drawn (nothing
        // when nothing changed); elsewhere every frame is whole.
        _redraw.Plan(host.Changes, _view, whole: !_backBuffer.Kept || resized);
        if (_redraw.Whole) renderer.Draw(host, _view, _dpi, _caret.On);
        else
            for (var i = 0; i < _redraw.Areas.Count; i++) renderer.Draw(host, _view, _dpi, _caret.On, _redraw.Areas[i]);
        host.Changes.Clear();
        if (_redraw.Whole) _backBuffer.BeforeSwap(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        automation?.AfterDraw(AppWindow.SaveScreenshot);
        var done = _shotFrames > 0 && Ticks >= _shotFrames;
        var shotPath = done ? Path.GetFullPath(settings.ScreenshotPath!) : null;
        var shotError = shotPath is null ? null : AppWindow.SaveScreenshot(shotPath);
        input.BeforePoll();
        Raylib.EndDrawing();
        if (!_backBuffer.Decided)
        {
            _backBuffer.AfterSwap();
            if (_backBuffer.Decided)
                log.LogDebug("GL renderer {Renderer}: {Kept}", _backBuffer.Renderer,
                    _backBuffer.Kept ? "the back buffer keeps its frame, only what changes is redrawn" : "whole frames");
        }
        FramesDrawn++;
        if (FramesDrawn == 1) FirstFrame?.Invoke();
        if (shotPath is null) return null;
        if (shotError is not null) throw new StartupException(shotError);
        log.LogInformation("screenshot saved to {Path} after {Frames} frames", shotPath, Ticks);
        return 0;
    }

    /// <summary>Sleeps to the next frame's deadline; a loop that fell behind starts afresh rather than rush.</summary>
    public void Pace()
    {
        _deadline += _period;
        var wait = _deadline - _clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        else if (wait < -_period) _deadline = _clock.Elapsed;
    }
}
