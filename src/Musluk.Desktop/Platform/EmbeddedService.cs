using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Musluk.Engine.Net;
using Musluk.Service;

namespace Musluk.Desktop.Platform;

/// <summary>
/// The game service run inside the app on 127.0.0.1 with a SQLite file in the data folder, so
/// the app is a complete game with no server configured. It starts behind the window: its address
/// is known at once (the port is picked before the host is built), the splash is drawn while the
/// host builds and migrates the database on a pool thread, and a request made before it listens
/// waits for it (<see cref="Gate"/>).
/// </summary>
public sealed class EmbeddedService
{
    public const string DatabaseFile = "musluk.db";

    private EmbeddedService(string baseUrl, Task<ServiceHost> host)
    {
        BaseUrl = baseUrl;
        Host = host;
    }

    /// <summary>Base address without a trailing slash, e.g. "http://127.0.0.1:41234".</summary>
    public string BaseUrl { get; }

    /// <summary>The running service; faulted when it could not start.</summary>
    public Task<ServiceHost> Host { get; }

    /// <summary>
    /// Starts the service on a pool thread: building the host is a good tenth of a second of
    /// synchronous work before its first await, which the window's thread must not wait out.
    /// </summary>
    public static EmbeddedService Start(string dataDir, ILoggerFactory logging)
    {
        var url = "http://127.0.0.1:" + FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var host = Task.Run(() => ServiceHost.StartAsync(new ServiceHostOptions
        {
            Urls = url,
            Provider = "Sqlite",
            ConnectionString = "Data Source=" + Path.Combine(dataDir, DatabaseFile),
            LoggerProvider = new ForwardingLoggerProvider(logging),
        }));
        return new EmbeddedService(url, host);
    }

    /// <summary>A transport whose requests wait until the service listens (at most the transport's own time-out).</summary>
    public IHttpTransport Gate(IHttpTransport inner) => new StartGate(Host, inner);

    // A port the system hands out as free; Kestrel binds it a moment later. Only this process
    // learns the number, so nothing else aims at it in between.
    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private sealed class StartGate(Task started, IHttpTransport inner) : IHttpTransport
    {
        public async Task<HttpReply> PostAsync(string url, FormData form, CancellationToken cancellationToken = default)
        {
            if (!started.IsCompleted)
            {
                // A service that failed or hangs is reported where its start is watched; the
                // request then goes out and fails as any unreachable service does.
                await Task.WhenAny(started, Task.Delay(HttpTransport.DefaultTimeout, cancellationToken)).ConfigureAwait(false);
            }
            return await inner.PostAsync(url, form, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Sends the service's log lines through the app's logging (console and file, with its filters).</summary>
    private sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);
        public void Dispose() { }
    }
}
