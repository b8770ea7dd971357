using Microsoft.Extensions.Logging;
using Musluk.Desktop.Platform;
using Musluk.Engine.Platform;
using Raylib_cs;

namespace Musluk.Desktop.Window;

/// <summary>
/// The window's title and notifications. Called from the frame loop, on the window's thread. A
/// notification goes out only while the window is not focused or is minimised, through the
/// desktop's notification service on Linux; elsewhere, or without one, the title says it alone.
/// </summary>
internal sealed class DesktopWindowShell(bool notify, ILogger log) : IWindowShell, IDisposable
{
    // Made at the first notification: most runs send none, and the bus library stays unloaded.
    private FreedesktopNotifier? _notifier;
    private bool _looked;
    private bool _warned;

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    public void NotifyWhenAway(string text)
    {
        if (!notify || (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized())) return;
        if (!_looked)
        {
            _looked = true;
            if (FreedesktopNotifier.SessionBusNamed) _notifier = new FreedesktopNotifier();
        }
        if (_notifier is null) return;
        _ = SendAsync(_notifier, text);
    }

    // Off the frame thread: a slow or missing service never holds a frame.
    private async Task SendAsync(FreedesktopNotifier notifier, string text)
    {
        try
        {
            var id = await notifier.NotifyAsync(text, "").ConfigureAwait(false);
            log.LogInformation("notification {Id} shown: {Text}", id, text);
        }
        catch (Exception ex) when (ex is Tmds.DBus.Protocol.DBusExceptionBase or IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            if (_warned) return;
            _warned = true;
            log.LogWarning("the desktop notification could not be shown ({Reason}); the window title says it", ex.Message);
        }
    }

    public void Dispose() => _notifier?.Dispose();
}
