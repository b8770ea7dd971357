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

    public ILogger CreateLogger(string categoryName) => new LineLogger(categoryName, static (level, category, id, text) =>
        string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {LogLevels.Short(level)}: {category}[{id.Id}] {text}"), Write);

    public void Dispose() { }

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
}
