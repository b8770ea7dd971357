using System.Diagnostics;
using Musluk.Client;
using Musluk.Engine;
using Musluk.Engine.Net;
using Musluk.Engine.Nodes;
using Musluk.Engine.Platform;
using Musluk.Engine.Testing;
using Musluk.Engine.Widgets;

namespace Musluk.EndToEnd.Tests;

/// <summary>
/// The client engine without a window: the real HTTP transport and the app's real version text,
/// fakes for everything that would touch the desktop. Frames are ticked with real elapsed time.
/// </summary>
internal sealed class HeadlessClient : IDisposable
{
    private static int _nextSeed = 1;
    private readonly HttpTransport _http;

    /// <param name="serverUrl">The service's base address.</param>
    /// <param name="data">The device's stores; a fresh install when omitted.</param>
    public HeadlessClient(string serverUrl, DeviceData? data = null)
        : this(serverUrl, data ?? new DeviceData(), null, null)
    {
    }

    /// <summary>A client on stores of the caller's (the real files in a data folder, say).</summary>
    public HeadlessClient(string serverUrl, Musluk.Engine.Storage.IPreferences preferences, Musluk.Engine.Storage.IProtectedStore secrets)
        : this(serverUrl, null, preferences, secrets)
    {
    }

    private HeadlessClient(string serverUrl, DeviceData? data, Musluk.Engine.Storage.IPreferences? preferences,
        Musluk.Engine.Storage.IProtectedStore? secrets)
    {
        _data = data;
        Logs = new ListLoggerProvider();
        var logging = TestPlatform.LoggerFactoryOf(Logs);
        _http = new HttpTransport(logging.CreateLogger("Musluk.Http"));
        // Each client draws from its own sequence, so two devices never share a login number by accident.
        Host = new GameHost(TestPlatform.Create(
            preferences: data?.Preferences ?? preferences, secrets: data?.Secrets ?? secrets, http: _http,
            app: new AppVersion(typeof(ClientApp).Assembly), logging: logging,
            random: new SeededRandom(Interlocked.Increment(ref _nextSeed))));
        Host.Start(ClientApp.Register(Host, new ClientOptions { serverURL = serverUrl }));
    }

    public GameHost Host { get; }
    private readonly DeviceData? _data;

    /// <summary>The device's memory stores; only a client made on them has them.</summary>
    public DeviceData Data => _data ?? throw new InvalidOperationException("this client runs on stores of its own");
    public MemoryPreferences Preferences => Data.Preferences;
    public ListLoggerProvider Logs { get; }

    /// <summary>How many seconds of app time pass in one real second [1]; the app's own waits shrink by as much.</summary>
    public double Speed { get; init; } = 1;

    /// <summary>How long <see cref="WaitForAsync"/> waits when it is not told [20 s].</summary>
    public double DefaultWait { get; set; } = 20;

    /// <summary>The controller of the current main scene (none during the splash).</summary>
    public sunucukontrol? Controller =>
        Host.SceneRoot.Descendants().SelectMany(n => n.Components).OfType<sunucukontrol>().SingleOrDefault();

    public bool Shown(string name) => Host.Find(name)?.ActiveInHierarchy == true;

    public string? Text(string name) => Host.Find<Label>(name)?.Text;

    /// <summary>The settled home page after a completed login: the page, its title, and no overlay of its load left.</summary>
    public bool OnHomePage => Shown("sayfahome") && Text("ustbasliktext") == "Home - Wallet Info" && !Shown("loadinggolge");

    public bool OnLoginScreen => Shown("sayfakayitekrani") && Text("ustbasliktext") == "Login / Register";

    /// <summary>Presses the one shown button bound to the handler, as the mouse would: it must be on top where it is clicked.</summary>
    public void Press(string handler)
    {
        var buttons = Host.Roots.SelectMany(r => r.Descendants()).OfType<Button>()
            .Where(b => string.Equals(b.Handler, handler, StringComparison.Ordinal) && b.ActiveInHierarchy).ToList();
        Assert.True(buttons.Count == 1, $"{buttons.Count} shown buttons are bound to {handler}");
        ClickOnTop(buttons[0]);
    }

    /// <summary>Clicks a shown node by name (a toggle, a button, an input) where a player would.</summary>
    public void Click(string name) =>
        ClickOnTop(Host.Find(name) ?? throw new InvalidOperationException($"no node named {name}"));

    /// <summary>Focuses the input by a click and types the text into it, after emptying it.</summary>
    public void Type(string name, string text)
    {
        var field = Host.Find<InputField>(name) ?? throw new InvalidOperationException($"no input named {name}");
        ClickOnTop(field);
        field.Text = "";
        Host.Input.TypeText(text);
        Assert.Equal(text, field.Text);
    }

    private void ClickOnTop(Node node)
    {
        Assert.True(node.ActiveInHierarchy, $"{node.Name} is not shown");
        var top = Host.Input.HitTest(node.Bounds.Centre);
        Assert.True(ReferenceEquals(top, node), $"{node.Name} is covered by {top?.Name ?? "nothing that takes input"}");
        Assert.True(Host.Input.Click(node), $"{node.Name} did not take the click");
    }

    /// <summary>Ticks frames at about 60 per second until the condition holds or the time is up.</summary>
    public Task<bool> RunUntilAsync(Func<HeadlessClient, bool> condition, TimeSpan limit) =>
        RunAllUntilAsync([this], () => condition(this), limit);

    /// <summary>Like <see cref="RunUntilAsync"/>, failing with the client's log when the condition is not met.</summary>
    public async Task WaitForAsync(Func<HeadlessClient, bool> condition, string what, double? within = null)
    {
        var seconds = within ?? DefaultWait;
        if (!await RunUntilAsync(condition, TimeSpan.FromSeconds(seconds)))
            Assert.Fail($"{what}: not within {seconds} s\n{string.Join("\n", Logs.Lines)}");
    }

    /// <summary>Ticks every client, each with its own real elapsed time, until the condition holds or the time is up.</summary>
    public static async Task<bool> RunAllUntilAsync(IReadOnlyList<HeadlessClient> clients, Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (true)
        {
            var now = clock.Elapsed;
            foreach (var c in clients) c.Host.Tick((now - last).TotalSeconds * c.Speed);
            last = now;
            if (condition()) return true;
            if (now >= limit) return false;
            await Task.Delay(16, TestContext.Current.CancellationToken).ConfigureAwait(false);
        }
    }

    public void Dispose() => _http.Dispose();
}
