using Microsoft.Extensions.Logging;
using Musluk.Engine.Net;
using Musluk.Engine.Platform;
using Musluk.Engine.Storage;
using Musluk.Engine.Storage.Secrets;

namespace Musluk.Desktop.Platform;

/// <summary>The real platform services, all keeping their files in the one data folder.</summary>
public static class DesktopPlatform
{
    public const string PreferencesFile = "preferences.json";

    /// <summary>
    /// The services for a client of the game service at <paramref name="serverUrl"/>;
    /// <paramref name="http"/> may wrap the transport (the embedded service's start gate).
    /// </summary>
    public static PlatformServices Create(string dataDir, ILoggerFactory logging, string serverUrl, IWindowShell? window = null,
        Func<IHttpTransport, IHttpTransport>? http = null)
    {
        IHttpTransport transport = new HttpTransport(logging.CreateLogger("Musluk.Http"));
        var log = logging.CreateLogger("Musluk.Platform");
        return new PlatformServices
        {
            Preferences = new JsonPreferenceStore(Path.Combine(dataDir, PreferencesFile), log),
            Secrets = ProtectedStoreFactory.Create(dataDir, log),
            Http = http is null ? transport : http(transport),
            Reachability = new NetworkReachabilityMonitor(log, serverUrl),
            App = new AppVersion(),
            Browser = new BrowserOpener(log),
            Lifetime = new AppLifetime(),
            Random = new RandomSource(),
            Dates = new SystemDates(),
            Logging = logging,
            Window = window ?? NoWindowShell.Instance,
            Clipboard = new SystemClipboard(),
        };
    }
}
