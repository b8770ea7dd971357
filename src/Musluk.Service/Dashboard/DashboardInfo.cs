using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Musluk.Service.Dashboard;

/// <summary>The service's version and how long this process has run.</summary>
internal static class DashboardInfo
{
    public static string Version { get; } =
        typeof(DashboardInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public static DateTimeOffset StartedAt { get; } = new(Process.GetCurrentProcess().StartTime.ToUniversalTime(), TimeSpan.Zero);

    /// <summary>Days, hours and minutes since the process started.</summary>
    public static string Uptime()
    {
        var span = DateTimeOffset.UtcNow - StartedAt;
        if (span < TimeSpan.Zero)
        {
            span = TimeSpan.Zero;
        }

        return string.Create(CultureInfo.InvariantCulture, $"{(int)span.TotalDays} d {span.Hours} h {span.Minutes} min");
    }
}
