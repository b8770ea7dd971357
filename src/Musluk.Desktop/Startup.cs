using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Musluk.Client;
using Musluk.Desktop.Logging;
using Musluk.Desktop.Platform;
using Musluk.Desktop.Rendering;
using Musluk.Desktop.Settings;
using Musluk.Desktop.Window;
using Musluk.Engine.Net;
using Musluk.Engine.Platform;

namespace Musluk.Desktop;

/// <summary>What the start reads off the window's thread; <paramref name="Held"/> is null when another app holds the data folder.</summary>
internal sealed record Startup(IConfigurationRoot Config, DesktopSettings Settings, string DataDir, Held? Held)
{
    /// <summary>The category of expected start-up failures: the console gets them once, as a plain line.</summary>
    public const string LogCategory = "Musluk.Startup";

    /// <summary>Everything the start does before its window shows; throws on a setting it cannot use.</summary>
    public static Startup Read(string[] args)
    {
        var config = SettingsLoader.Build(args, AppContext.BaseDirectory, Environment.GetEnvironmentVariables());
        var settings = SettingsLoader.Read(config);
        var filters = LogFilters.Read(config.GetSection("Logging"));
        var dataDir = DataFolder.Resolve(settings.DataDir);
        var folderLock = DataFolder.TryLock(dataDir);
        if (folderLock is null) return new Startup(config, settings, dataDir, null);
        var fileLog = new RollingFileLoggerProvider(Path.Combine(dataDir, "logs"));
        // An expected failure goes to the console once, as a plain line; the log file keeps it too.
        filters.Rules.Add(new LoggerFilterRule(typeof(ConsoleLineLoggerProvider).FullName, LogCategory, LogLevel.None, filter: null));
        var logging = new LateLoggerFactory(Task.Run(() =>
        {
            var factory = new LoggerFactory([new ConsoleLineLoggerProvider(), fileLog], filters);
            factory.CreateLogger("Musluk.Desktop").LogInformation("Musluk {Version} starting; data folder {DataDir}",
                new Musluk.Engine.Platform.AppVersion().Version, dataDir);
            return (ILoggerFactory)factory;
        }));
        var log = logging.CreateLogger("Musluk.Desktop");
        var font = AppWindow.FindFont(settings.FontPath, log);
        var refused = settings.ServerUrl is { } remote ? ServerAddress.Check(remote, settings.AllowInsecureHttp) : null;
        if (refused is not null || settings.IconFolder is not null)
            return new Startup(config, settings, dataDir, new Held(folderLock, fileLog, logging, font, refused, null));

        // The service's address is picked now and the service starts behind the splash, once its first
        // frame is up; its first request waits for it. The address is never the automation channel's,
        // which takes its port later.
        var embedded = settings.ServerUrl is null ? EmbeddedService.Prepare(dataDir, logging, settings.AutomationPort) : null;
        var serverUrl = embedded?.BaseUrl ?? settings.ServerUrl!;
        // The stores, the keyring, the transport and the client's settings; nothing there touches the window.
        var shell = new DesktopWindowShell(settings.ClaimReadyNotifications, log);
        var firstFrame = new FirstFrameGate();
        Func<IHttpTransport, IHttpTransport> http = embedded is null ? firstFrame.Wrap : t => firstFrame.Wrap(embedded.Gate(t));
        var platform = Task.Run(() => (Services: DesktopPlatform.Create(dataDir, logging, serverUrl, shell, http),
            Client: ClientSettings.Read(config, serverUrl)));
        return new Startup(config, settings, dataDir, new Held(folderLock, fileLog, logging, font, null, new Game(embedded, shell, platform, firstFrame)));
    }
}

/// <summary>
/// The data folder's lock, the logs and the font being found, for a run that goes ahead; then why
/// the service's address is refused, or what the game needs (neither for a run that only writes icons).
/// </summary>
internal sealed record Held(
    FileStream FolderLock,
    RollingFileLoggerProvider FileLog,
    LateLoggerFactory Logging,
    Task<FoundFont> Font,
    string? Refused,
    Game? Game);

/// <summary>The in-process service (none with a remote one), the window's shell, the platform being set up and the gate its requests wait at until the first frame.</summary>
internal sealed record Game(
    EmbeddedService? Embedded,
    DesktopWindowShell Shell,
    Task<(PlatformServices Services, ClientOptions Client)> Platform,
    FirstFrameGate FirstFrame);
