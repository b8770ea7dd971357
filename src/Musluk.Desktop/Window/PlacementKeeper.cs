using Musluk.Engine.Storage;
using Raylib_cs;

namespace Musluk.Desktop.Window;

/// <summary>
/// Keeps where the window is for the next run: written once it has stayed put a moment, not at
/// every step of a drag, and looked at a few times a second only, since reading the window's
/// position asks the display server. A maximised window keeps its last normal place and size.
/// </summary>
internal sealed class PlacementKeeper(IPreferences prefs, int looksEvery)
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(0.5);
    private WindowPlacement? _saved = Current(null);
    private WindowPlacement? _placement;
    private TimeSpan _changedAt;

    public void Look(long ticks, TimeSpan now)
    {
        if (ticks % looksEvery != 0) return;
        _placement ??= _saved;
        var current = Current(_placement);
        if (current != _placement)
        {
            _placement = current;
            _changedAt = now;
        }
        else if (_placement != _saved && now - _changedAt >= Settle)
        {
            _placement.Value.Write(prefs);
            _saved = _placement;
        }
    }

    /// <summary>As the window closes: whatever is not kept yet.</summary>
    public void Close()
    {
        if (Current(_placement ?? _saved) is var last && last != _saved) last.Write(prefs);
    }

    public static WindowPlacement Current(WindowPlacement? normal)
    {
        if (Raylib.IsWindowMaximized() && normal is { } n) return n with { Maximized = true };
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowMaximized());
    }
}
