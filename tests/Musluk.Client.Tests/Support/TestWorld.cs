using Musluk.Engine;
using Musluk.Engine.Nodes;
using Musluk.Engine.Platform;
using Musluk.Engine.Testing;
using Musluk.Engine.Widgets;

namespace Musluk.Client.Tests.Support;

/// <summary>
/// A headless game under a virtual clock: platform fakes, a scripted service, the main scene.
/// Nothing sleeps; time passes only through <see cref="Tick"/> and <see cref="RunFor"/>.
/// </summary>
public sealed class TestWorld
{
    public const double Frame = 0.05;

    public TestWorld(string appVersion = "1.0")
    {
        Service = new ScriptedService(() => Host!.Clock.Seconds);
        App = new FixedAppInfo(appVersion);
        Lifetime = new QuitRecorder(Logs);
        Platform = TestPlatform.Create(
            preferences: Preferences, secrets: Secrets, http: Service.Transport, reachability: Reachability,
            app: App, browser: Browser, lifetime: Lifetime, logs: Logs, window: Window);
        Host = new GameHost(Platform);
        Options = new ClientOptions { serverURL = ScriptedService.BaseUrl, StoreUrl = "https://store.test/musluk" };
    }

    public GameHost Host { get; }
    public PlatformServices Platform { get; }
    public ClientOptions Options { get; }
    public ScriptedService Service { get; }
    public MemoryPreferences Preferences { get; } = new();
    public MemoryProtectedStore Secrets { get; } = new();
    public FakeReachability Reachability { get; } = new();
    public FixedAppInfo App { get; }
    public RecordingBrowser Browser { get; } = new();
    public QuitRecorder Lifetime { get; }
    public ListLoggerProvider Logs { get; } = new();
    public RecordingWindow Window { get; } = new();

    public double Time => Host.Clock.Seconds;

    /// <summary>The controller of the current main scene.</summary>
    public sunucukontrol Controller =>
        Host.SceneRoot.Descendants().SelectMany(n => n.Components).OfType<sunucukontrol>().Single();

    /// <summary>A service that passes the start-up gate with both advert switches on.</summary>
    public TestWorld WithOpenService(int version = 10)
    {
        Service.On("/menuilkgiris.php", "sunucubakimkontrol",
            Answer.Records(new { bakimda = 0, version, reklam1tesal = 1, reklam2kivra = 1 }));
        return this;
    }

    /// <summary>A service that never answers the start-up gate, so only a test's own flows talk to it.</summary>
    public TestWorld WithHeldGate()
    {
        Service.On("/menuilkgiris.php", "sunucubakimkontrol", Answer.Pending);
        return this;
    }

    public TestWorld WithSavedUser(string userName = "ayse", string password = "gizli-1")
    {
        Preferences.SetString("playerusername", userName);
        Secrets.Set("playersifre", password);
        return this;
    }

    /// <summary>Builds the app's main scene "menu" (no splash); its controller starts on the first tick.</summary>
    public TestWorld Start()
    {
        ClientApp.Register(Host, Options);
        Host.Start(ClientApp.MenuScene);
        return this;
    }

    /// <summary>Starts the app as a player does: the splash scene first.</summary>
    public TestWorld StartWithSplash()
    {
        Host.Start(ClientApp.Register(Host, Options));
        return this;
    }

    /// <summary>Names of the nodes shown right now, for "nothing changed on screen" checks.</summary>
    public IReadOnlySet<string> ShownNames() =>
        Host.SceneRoot.Descendants().Where(n => n.ActiveInHierarchy).Select(n => n.Name).ToHashSet(StringComparer.Ordinal);

    public void Tick(int frames = 1, double dt = Frame)
    {
        for (var i = 0; i < frames; i++) Host.Tick(dt);
    }

    /// <summary>Ticks frames of <paramref name="dt"/> until <paramref name="seconds"/> more of app time have passed.</summary>
    public void RunFor(double seconds, double dt = Frame)
    {
        var end = Time + seconds - 1e-9;
        while (Time < end) Host.Tick(dt);
    }

    /// <summary>Ticks until the condition holds; fails after <paramref name="limit"/> seconds of app time.</summary>
    public void RunUntil(Func<bool> condition, double limit = 30, double dt = Frame)
    {
        var end = Time + limit;
        while (!condition())
        {
            if (Time >= end) Assert.Fail($"condition not met within {limit} s of app time");
            Host.Tick(dt);
        }
    }

    public T Find<T>(string name) where T : Node =>
        Host.Find<T>(name) ?? throw new InvalidOperationException($"no {typeof(T).Name} named '{name}' in the scene");

    public bool Shown(string name) => Find<Node>(name).ActiveInHierarchy;

    public string Text(string name) => Find<Label>(name).Text;
}

/// <summary>Counts quit requests and keeps what had been logged when the first one came.</summary>
public sealed class QuitRecorder(ListLoggerProvider logs) : IAppLifetime
{
    public int QuitCalls { get; private set; }

    public bool QuitRequested => QuitCalls > 0;

    public IReadOnlyList<ListLoggerProvider.LogLine> LoggedBeforeQuit { get; private set; } = [];

    public void Quit()
    {
        if (QuitCalls++ == 0) LoggedBeforeQuit = logs.Lines;
    }
}
