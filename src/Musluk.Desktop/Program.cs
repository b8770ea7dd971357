using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Musluk.Desktop;
using Musluk.Client;
using Musluk.Desktop.Automation;
using Musluk.Desktop.Logging;
using Musluk.Desktop.Platform;
using Musluk.Desktop.Rendering;
using Musluk.Desktop.Settings;
using Musluk.Desktop.Window;
using Musluk.Engine;

// The window lives on this thread from start to end (a GL context belongs to one thread), so
// nothing here awaits; background work is started and joined.
if (CommandLine.WantsHelp(args))
{
    Console.Out.Write(CommandLine.Help());
    return 0;
}

const string StartupLog = "Musluk.Startup";
// The settings are read, the data folder locked, the logs set up and the font looked for on a
// pool thread while the window opens, hidden, on this one (the thread that draws): the window
// shows once the run goes ahead.
var reading = Task.Run(() =>
{
    var config = SettingsLoader.Build(args, AppContext.BaseDirectory, Environment.GetEnvironmentVariables());
    var settings = SettingsLoader.Read(config);
    var filters = LogFilters.Read(config.GetSection("Logging"));
    var dataDir = DataFolder.Resolve(settings.DataDir);
    var folderLock = DataFolder.TryLock(dataDir);
    if (folderLock is null) return new Startup(config, settings, dataDir, null);
    var fileLog = new RollingFileLoggerProvider(Path.Combine(dataDir, "logs"));
    // An expected failure goes to the console once, as a plain line; the log file keeps it too.
    filters.Rules.Add(new LoggerFilterRule(typeof(ConsoleLineLoggerProvider).FullName, StartupLog, LogLevel.None, filter: null));
    var logging = new LateLoggerFactory(Task.Run(() =>
    {
        var factory = new LoggerFactory([new ConsoleLineLoggerProvider(), fileLog], filters);
        factory.CreateLogger("Musluk.Desktop").LogInformation("Musluk {Version} starting; data folder {DataDir}",
            new Musluk.Engine.Platform.AppVersion().Version, dataDir);
        return (ILoggerFactory)factory;
    }));
    var font = AppWindow.FindFont(settings.FontPath, logging.CreateLogger("Musluk.Desktop"));
    return new Startup(config, settings, dataDir, new Held(folderLock, fileLog, logging, font));
});
var defaults = new DesktopSettings();
EarlyWindow.Open(defaults.WindowWidth, defaults.WindowHeight);

Startup started;
try
{
    started = reading.GetAwaiter().GetResult();
}
catch (Exception ex) when (ex is SettingsException or FormatException or IOException or UnauthorizedAccessException or InvalidDataException)
{
    EarlyWindow.Close();
    Console.Error.WriteLine($"Musluk cannot start: {ex.Message}");
    return 2;
}
var (config, settings, dataDir) = (started.Config, started.Settings, started.DataDir);
// One app per data folder: two would rewrite each other's preferences and secrets from stale memory.
if (started.Held is not { } held)
{
    EarlyWindow.Close();
    Console.Error.WriteLine($"Musluk is already running with this data folder ({dataDir}).");
    return 3;
}
using var heldFolder = held.FolderLock;
var fileLog = held.FileLog;
using var logging = held.Logging;
var log = logging.CreateLogger("Musluk.Desktop");

var serverUrl = settings.ServerUrl;
if (serverUrl is not null && ServerAddress.Check(serverUrl, settings.AllowInsecureHttp) is { } refused)
{
    log.LogError("{Reason}", refused);
    Console.Error.WriteLine($"Musluk cannot start: {refused}");
    return 2;
}
AutomationServer? automation = null;
AutomationQueue? queue = null;
EmbeddedService? embedded = null;
Task? watched = null;
try
{
    Preflight.Check(settings);
    if (settings.IconFolder is { } iconFolder)
    {
        using var iconWindow = new AppWindow(settings, log);
        iconWindow.Open(held.Font);
        foreach (var file in WindowIcon.WriteAll(iconFolder)) log.LogInformation("icon written to {Path}", file);
        return 0;
    }

    // The channel takes its port before the in-process service picks a free one, so the two never
    // meet on one port; commands wait in the queue until the frame loop runs.
    if (settings.AutomationPort > 0)
    {
        queue = new AutomationQueue();
        automation = new AutomationServer(settings.AutomationPort, queue, log);
        automation.Start();
    }

    // The service starts behind the splash, once its first frame is up; its first request waits for it.
    if (serverUrl is null)
    {
        embedded = EmbeddedService.Prepare(dataDir, logging);
        serverUrl = embedded.BaseUrl;
    }
    else log.LogInformation("using the game service at {Url}", ServerAddress.ForLog(serverUrl));

    // The stores, the keyring, the transport and the client's settings are set up while the window
    // opens; nothing there touches the window.
    using var shell = new DesktopWindowShell(settings.ClaimReadyNotifications, log);
    var platform = Task.Run(() => (Services: DesktopPlatform.Create(dataDir, logging, serverUrl, shell, embedded is null ? null : embedded.Gate),
        Client: ClientSettings.Read(config, serverUrl)));

    using var window = new AppWindow(settings, log);
    if (embedded is not null) window.FirstFrameDrawn += embedded.Start;
    window.Open(held.Font);

    var (services, clientOptions) = platform.GetAwaiter().GetResult();
    // A service that cannot start ends the app as it would have before the first frame.
    watched = embedded?.WhenStarted(url => log.LogInformation("game service started in-process at {Url}", url), services.Lifetime.Quit);
    // A terminal's Ctrl+C or the session ending closes the app as the window's close button does.
    Action<PosixSignalContext> quit = c =>
    {
        c.Cancel = true;
        services.Lifetime.Quit();
    };
    using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, quit);
    using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, quit);

    var host = new GameHost(services);
    host.SceneLoaded += name => log.LogInformation("scene {Scene} loaded", name);
    var firstScene = ClientApp.Register(host, clientOptions);
    log.LogInformation("first scene {Scene}", firstScene);
    host.Start(firstScene);

    var code = window.Run(host, queue);
    queue?.Close();
    // Rethrows why the service could not start (the window closed for it).
    embedded?.ThrowIfFailed();
    // A secret still pending gets its last try before the name that goes with it.
    services.Secrets.Flush();
    services.Preferences.Flush();
    log.LogInformation("Musluk closing");
    return code;
}
catch (StartupException ex)
{
    logging.CreateLogger(StartupLog).LogError("{Reason}", ex.Message);
    Console.Error.WriteLine($"Musluk: {ex.Message}");
    return 1;
}
catch (Exception ex)
{
    log.LogCritical(ex, "Musluk stopped on an error");
    Console.Error.WriteLine($"Musluk stopped on an error: {ex.Message}");
    return 1;
}
finally
{
    EarlyWindow.Close();
    automation?.Dispose();
    if (embedded is { Started: true })
    {
        try
        {
            watched?.GetAwaiter().GetResult();
            embedded.Stop();
        }
        catch (Exception ex)
        {
            log.LogError(ex, "the in-process game service failed");
        }
    }
    fileLog.Dispose();
}

/// <summary>What the start reads off the window's thread; <paramref name="Held"/> is null when another app holds the data folder.</summary>
internal sealed record Startup(IConfigurationRoot Config, DesktopSettings Settings, string DataDir, Held? Held);

/// <summary>The data folder's lock, the logs and the font being found, for a run that goes ahead.</summary>
internal sealed record Held(FileStream FolderLock, RollingFileLoggerProvider FileLog, LateLoggerFactory Logging, Task<FoundFont> Font);
