using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Musluk.Engine.Platform;

/// <summary>Opens web addresses in the user's browser; only absolute http and https addresses.</summary>
public sealed class BrowserOpener : IBrowser
{
    private readonly ILogger _log;
    private readonly Func<ProcessStartInfo, bool> _launch;

    public BrowserOpener(ILogger log) : this(log, Launch) { }

    /// <summary>With a custom launcher (tests record what would be started).</summary>
    public BrowserOpener(ILogger log, Func<ProcessStartInfo, bool> launch)
    {
        _log = log;
        _launch = launch;
    }

    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (string.Equals(uri.Scheme, Uri.UriSchemeHttp, StringComparison.Ordinal)
            || string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.Ordinal))
        && !string.IsNullOrEmpty(uri.Host);

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            _log.LogWarning("refused to open '{Url}': only http and https addresses are opened", url);
            return false;
        }
        var start = StartInfoFor(new Uri(url, UriKind.Absolute).AbsoluteUri);
        try
        {
            if (_launch(start)) return true;
        }
        catch (Exception ex)
        {
            _log.LogWarning(ex, "could not open '{Url}' in the browser", url);
            return false;
        }
        _log.LogWarning("could not open '{Url}' in the browser", url);
        return false;
    }

    /// <summary>The command that opens the address on this system; the address is one argument, never shell text.</summary>
    public static ProcessStartInfo StartInfoFor(string url)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        // Output is inherited, not redirected: an unread pipe could stall the opener.
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }

    private static bool Launch(ProcessStartInfo start)
    {
        using var p = Process.Start(start);
        return p is not null;
    }
}
