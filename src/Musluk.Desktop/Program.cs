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
using Musluk.Engine.Platform;

// The window lives on this thread from start to end (a GL context belongs to one thread), so
// nothing here awaits; background work is started and joined.
if (CommandLine.WantsHelp(args))
{
    Console.Out.Write(CommandLine.Help());
    return 0;
}

// Checks one draw on this machine and exits, without a window: --verify-draw SERVERSEED CLIENTSEED NONCE.
if (args.Length > 0 && args[0] == "--verify-draw")
{
    var (code, output) = FairText.VerifyDraw(args[1..]);
    (code == 0 ? Console.Out : Console.Error).WriteLine(output);
    return code;
}

NativeHeap.HoldLargeBlockThreshold();

// The settings are read, the data folder locked, the logs set up, the font looked for and the
// platform set up on a pool thread while the window opens, hidden, on this one (the thread that
// draws): the window shows once the run goes ahead.
var reading = Task.Run(() => Startup.Read(args));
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

// A failure the user can put right: one line on standard error beginning "Musluk:", kept in the log.
void SayFailure(string reason)
{
    logging.CreateLogger(Startup.LogCategory).LogError("{Reason}", reason);
    Console.Error.WriteLine($"Musluk: {reason}");
}

if (held.Refused is { } refused)
{
    log.LogError("{Reason}", refused);
    Console.Error.WriteLine($"Musluk cannot start: {refused}");
    return 2;
}
AutomationServer? automation = null;
AutomationQueue? queue = null;
var embedded = held.Game?.Embedded;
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

    // Commands wait in the queue until the frame loop runs.
    if (settings.AutomationPort > 0)
    {
        queue = new AutomationQueue();
        automation = new AutomationServer(settings.AutomationPort, queue, log);
        automation.Start();
    }

    if (embedded is null) log.LogInformation("using the game service at {Url}", ServerAddress.ForLog(settings.ServerUrl!));
    var game = held.Game!;
    using var shell = game.Shell;

    // The stores come before the window shows: it opens where the last run left it.
    var (services, clientOptions) = game.Platform.GetAwaiter().GetResult();
    using var window = new AppWindow(settings, log)
    {
        // The window's thread is stuck inside the window system then: only the process can end.
        NeverShown = reason =>
        {
            SayFailure(reason);
            Environment.Exit(1);
        },
    };
    window.FirstFrameDrawn += game.FirstFrame.Drawn;
    if (embedded is not null) window.FirstFrameDrawn += embedded.Start;
    window.Open(held.Font, services.Preferences);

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
    SayFailure(ex.Message);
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
