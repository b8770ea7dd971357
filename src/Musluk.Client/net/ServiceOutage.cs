using Microsoft.Extensions.Logging;
using Musluk.Engine;

namespace Musluk.Client;

/// <summary>
/// Consecutive network errors, whichever flow met them: the run starts at the first error and
/// ends at the first reply that arrives. The first error of a run is logged at Warning with the
/// address and the reason, then one line a minute while the run lasts.
/// </summary>
internal sealed class ServiceOutage
{
    /// <summary>How long errors must go on, with no reply between, before the player is told.</summary>
    public const double ShowAfterSeconds = 3;
    public const double LogEverySeconds = 60;

    private double? _since;
    private double _logged;

    /// <summary>True once the errors have gone on for <see cref="ShowAfterSeconds"/> without a reply.</summary>
    public bool Showing(double now) => _since is { } t && now - t >= ShowAfterSeconds;

    public void Failed(GameHost host, string address, string reason)
    {
        var now = host.Clock.Seconds;
        if (_since is null)
        {
            _since = now;
            _logged = now;
            host.CreateLogger(nameof(sunucukontrol)).LogWarning("cannot reach the game service at {Address}: {Reason}", ForDisplay(address), reason);
        }
        else if (now - _logged >= LogEverySeconds)
        {
            _logged = now;
            host.CreateLogger(nameof(sunucukontrol)).LogWarning("still cannot reach the game service at {Address} after {Seconds} s: {Reason}",
                ForDisplay(address), (long)(now - _since.Value), reason);
        }
    }

    public void Answered() => _since = null;

    /// <summary>The address without user information, for the bar and the log.</summary>
    public static string ForDisplay(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0
            ? new UriBuilder(uri) { UserName = "", Password = "" }.Uri.ToString()
            : url;
}
