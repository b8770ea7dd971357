/*
 * Starts the real service inside the child process from command-line arguments and wraps it in a
 * Running, whose disposal stops the host. Warnings and errors from the service go to standard
 * error, because standard output carries the address and the replies that RunAsync writes.
 */
using Microsoft.Extensions.Logging;
using Musluk.Service;

namespace Musluk.Bench;

public static partial class Serve
{
    /// <summary>args: provider, connection string, then key=value settings.</summary>
    private static async Task<Running> ServiceAsync(string[] args)
    {
        var options = new ServiceHostOptions
        {
            Provider = args[0],
            ConnectionString = args[1],
            LoggerProvider = new WarningsToStderr(),
        };
        foreach (var pair in args[2..])
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=', so the value may contain more of them: "a=b=c" sets key "a"
            // to "b=c". Each argument needs at least one '='.
            options.Settings[pair[..eq]] = pair[(eq + 1)..];
        }

        var host = await ServiceHost.StartAsync(options).ConfigureAwait(false);
        return new Running(host.BaseUrl, host.StopAsync);
    }

    /// <summary>Only warnings and errors, so that logging costs nothing during a measurement.</summary>
    private sealed class WarningsToStderr : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

        public void Dispose()
        {
        }

        private sealed class Logger(string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Checked again because a caller may call Log without asking IsEnabled. The
                // formatter runs only past this point, so dropped entries never build their text.
                if (IsEnabled(logLevel))
                {
                    Console.Error.WriteLine(logLevel + " " + category + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception.GetType().Name + ": " + exception.Message));
                }
            }
        }
    }
}
