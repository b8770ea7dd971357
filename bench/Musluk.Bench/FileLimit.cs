using System.Runtime.InteropServices;

namespace Musluk.Bench;

/// <summary>5,000 polling clients need 5,000 sockets in the driver and as many in the server.</summary>
public static partial class FileLimit
{
    private const int RlimitNofile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Cur;
        public ulong Max;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out RLimit limit);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, in RLimit limit);

    /// <summary>Raises the soft limit on open files to the hard limit (children inherit it); returns the result.</summary>
    public static string Raise()
    {
        if (!OperatingSystem.IsLinux() || getrlimit(RlimitNofile, out var limit) != 0)
        {
            return "unknown";
        }

        if (limit.Cur < limit.Max)
        {
            var raised = limit with { Cur = limit.Max };
            if (setrlimit(RlimitNofile, raised) == 0)
            {
                limit = raised;
            }
        }

        return limit.Cur.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
