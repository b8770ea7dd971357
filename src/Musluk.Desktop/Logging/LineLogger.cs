using Microsoft.Extensions.Logging;

namespace Musluk.Desktop.Logging;

/// <summary>
/// One entry as one line of text, an exception's text on the lines after it; the output decides
/// the line's shape and where it goes. No scopes.
/// </summary>
internal sealed class LineLogger(string category, Func<LogLevel, string, EventId, string, string> shape, Action<string> write) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        var line = shape(logLevel, category, eventId, formatter(state, exception));
        if (exception is not null) line += Environment.NewLine + exception;
        write(line);
    }
}
