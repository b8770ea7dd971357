using System.Diagnostics;
using Musluk.Client;
using Musluk.Engine;
using Musluk.Engine.Net;
using Musluk.Engine.Platform;
using Musluk.Engine.Testing;

namespace Musluk.EndToEnd.Tests;

/// <summary>
/// The client engine without a window: the real HTTP transport and the app's real version text,
/// fakes for everything that would touch the desktop. Frames are ticked with real elapsed time.
/// </summary>
internal sealed class HeadlessClient : IDisposable
{
    private readonly HttpTransport _http;

    public HeadlessClient(string serverUrl)
    {
        Logs = new ListLoggerProvider();
        var logging = TestPlatform.LoggerFactoryOf(Logs);
        _http = new HttpTransport(logging.CreateLogger("Musluk.Http"));
        Preferences = new MemoryPreferences();
        Host = new GameHost(TestPlatform.Create(
            preferences: Preferences, http: _http, app: new AppVersion(typeof(ClientApp).Assembly), logging: logging));
        Host.Start(ClientApp.Register(Host, new ClientOptions { serverURL = serverUrl }));
    }

    public GameHost Host { get; }
    public MemoryPreferences Preferences { get; }
    public ListLoggerProvider Logs { get; }

    /// <summary>Ticks frames at about 60 per second until the condition holds or the time is up.</summary>
    public async Task<bool> RunUntilAsync(Func<GameHost, bool> condition, TimeSpan limit, CancellationToken cancellationToken)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (clock.Elapsed < limit)
        {
            var now = clock.Elapsed;
            Host.Tick((now - last).TotalSeconds);
            last = now;
            if (condition(Host)) return true;
            await Task.Delay(16, cancellationToken).ConfigureAwait(false);
        }
        return false;
    }

    public void Dispose() => _http.Dispose();
}
