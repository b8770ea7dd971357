using Microsoft.Extensions.Logging;
using Musluk.Service;

namespace Musluk.Desktop.Platform;

/// <summary>
/// The game service run inside the app on 127.0.0.1 with a SQLite file in the data folder, so
/// the app is a complete game with no server configured.
/// </summary>
public static class EmbeddedService
{
    public const string DatabaseFile = "musluk.db";

    public static Task<ServiceHost> StartAsync(string dataDir, ILoggerFactory logging) =>
        ServiceHost.StartAsync(new ServiceHostOptions
        {
            Urls = "http://127.0.0.1:0",
            Provider = "Sqlite",
            ConnectionString = "Data Source=" + Path.Combine(dataDir, DatabaseFile),
            LoggerProvider = new ForwardingLoggerProvider(logging),
        });

    /// <summary>Sends the service's log lines through the app's logging (console and file, with its filters).</summary>
    private sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);
        public void Dispose() { }
    }
}
