/*
 * Maps a log level to the short mark shared by the console and file lines; Critical and unlisted
 * values become "crit".
 */
using Microsoft.Extensions.Logging;

namespace Musluk.Desktop.Logging;

internal static class LogLevels
{
    /// <summary>The four-letter names the log lines use.</summary>
    public static string Short(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };
}
