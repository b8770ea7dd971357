using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Musluk.Engine.Net;
using Musluk.Service;

namespace Musluk.Desktop.Platform;

/// <summary>
/// The game service run inside the app on 127.0.0.1 with a SQLite file in the data folder, so
/// the app is a complete game with no server configured. It starts behind the window: its address
/// is known at once (the port is picked before the host is built), the host is built and the
/// database migrated on a pool thread once the first frame is up (started any earlier, that work
/// slows the window's start by a good fifth), and a request made before it listens waits for it
/// (<see cref="Gate"/>).
/// </summary>
public sealed class EmbeddedService
{
    public const string DatabaseFile = "musluk.db";
    private readonly TaskCompletionSource<ServiceHost> _host = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ServiceHostOptions _options;
    private int _started;

    private EmbeddedService(string baseUrl, ServiceHostOptions options)
    {
        BaseUrl = baseUrl;
        _options = options;
    }

    /// <summary>Base address without a trailing slash, e.g. "http://127.0.0.1:41234".</summary>
    public string BaseUrl { get; }

    /// <summary>The running service, once <see cref="Start"/> has been called; faulted when it could not start.</summary>
    public Task<ServiceHost> Host => _host.Task;

    public bool Started => Volatile.Read(ref _started) != 0;

    // The app's entry point speaks to the service only through the methods below, so that an app
    // aimed at a remote service never loads the service's assembly.

    /// <summary>Calls <paramref name="started"/> with the address once the service listens, or <paramref name="failed"/> when it cannot start.</summary>
    public Task WhenStarted(Action<string> started, Action failed) => Host.ContinueWith(t =>
    {
        if (t.IsCompletedSuccessfully) started(t.Result.BaseUrl);
        else failed();
    }, TaskScheduler.Default);

    /// <summary>Rethrows why the service could not start, if it could not.</summary>
    public void ThrowIfFailed()
    {
        if (Host.IsFaulted) Host.GetAwaiter().GetResult();
    }

    /// <summary>Stops a started service, waiting for it to finish starting first.</summary>
    public void Stop() => Host.GetAwaiter().GetResult().StopAsync().GetAwaiter().GetResult();

    /// <summary>Picks the service's address, never <paramref name="otherPort"/> (taken later by someone else); nothing runs until <see cref="Start"/>.</summary>
    public static EmbeddedService Prepare(string dataDir, ILoggerFactory logging, int otherPort = 0)
    {
        var port = FreePort();
        while (port == otherPort) port = FreePort();
        var url = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new EmbeddedService(url, new ServiceHostOptions
        {
            Urls = url,
            Provider = "Sqlite",
            ConnectionString = "Data Source=" + Path.Combine(dataDir, DatabaseFile),
            LoggerProvider = new ForwardingLoggerProvider(logging),
        });
    }

    /// <summary>
    /// Starts the service on a pool thread (once): building the host is a good tenth of a second
    /// of synchronous work before its first await, which the window's thread must not wait out.
    /// </summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        _ = Task.Run(async () =>
        {
            try
            {
                _host.SetResult(await ServiceHost.StartAsync(_options).ConfigureAwait(false));
            }
            catch (Exception ex)
            {
                _host.SetException(ex);
            }
        });
    }

    /// <summary>A transport whose requests start the service if need be and wait until it listens (at most the transport's own time-out).</summary>
    public IHttpTransport Gate(IHttpTransport inner) => new WaitingTransport(() =>
    {
        // A service that failed or hangs is reported where its start is watched; the request
        // then goes out and fails as any unreachable service does.
        Start();
        return Host;
    }, inner);

    // A port the system hands out as free; Kestrel binds it a moment later. Only this process
    // learns the number, so nothing else aims at it in between.
    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Sends the service's log lines through the app's logging (console and file, with its filters).</summary>
    private sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);
        public void Dispose() { }
    }
}
