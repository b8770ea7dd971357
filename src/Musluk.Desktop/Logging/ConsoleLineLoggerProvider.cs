using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Musluk.Desktop.Logging;

/// <summary>
/// One line per entry on standard output: "HH:mm:ss.fff info: Category[0] text", an exception's
/// lines after it. Written here rather than with the console provider of the logging library,
/// whose options, formatters and service container load a dozen libraries at every start for
/// the same lines.
/// </summary>
[ProviderAlias("Console")]
public sealed class ConsoleLineLoggerProvider(TextWriter? output = null) : ILoggerProvider
{
    private readonly TextWriter _output = output ?? Console.Out;
    private readonly Lock _gate = new();

    public ILogger CreateLogger(string categoryName) => new LineLogger(this, categoryName);

    public void Dispose() { }

    internal static string Format(DateTime time, LogLevel level, string category, EventId eventId, string text) =>
        string.Create(CultureInfo.InvariantCulture, $"{time:HH:mm:ss.fff} {LogLevels.Short(level)}: {category}[{eventId.Id}] {text}");

    private void Write(string line)
    {
        lock (_gate)
        {
            try
            {
                _output.WriteLine(line);
            }
            catch (IOException)
            {
                // A closed terminal must not take the game down; the log file keeps the line.
            }
        }
    }

    private sealed class LineLogger(ConsoleLineLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = Format(DateTime.Now, logLevel, category, eventId, formatter(state, exception));
            if (exception is not null) line += Environment.NewLine + exception;
            owner.Write(line);
        }
    }
}
