using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Musluk.Desktop.Platform;

/// <summary>How long ago this process started, for the first-frame figure in the log.</summary>
internal static class ProcessAge
{
    // The kernel counts a process's start in USER_HZ ticks since boot, 100 on every Linux build.
    private const double TicksPerSecond = 100;

    public static TimeSpan Now() =>
        OperatingSystem.IsLinux() && FromProc(File.ReadAllText("/proc/self/stat"), File.ReadAllText("/proc/uptime")) is { } age
            ? age
            : FromProcessClass();

    /// <summary>
    /// The age from /proc: the uptime less the start field (the 22nd, counted after the command
    /// name's closing parenthesis, which may itself hold spaces and parentheses).
    /// </summary>
    internal static TimeSpan? FromProc(string stat, string uptime)
    {
        var close = stat.LastIndexOf(')');
        if (close < 0) return null;
        // After ")" come the fields from the 3rd on; the start is the 22nd.
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var up = uptime.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 20 || up.Length == 0
            || !long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out var startTicks)
            || !double.TryParse(up[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var upSeconds))
            return null;
        var seconds = upSeconds - startTicks / TicksPerSecond;
        return seconds < 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(seconds);
    }

    // Kept apart so that Linux never loads the process library for this one figure.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TimeSpan FromProcessClass() => DateTime.Now - Process.GetCurrentProcess().StartTime;
}
