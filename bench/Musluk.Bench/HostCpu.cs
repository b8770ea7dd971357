using System.Globalization;

namespace Musluk.Bench;

/// <summary>
/// Machine-wide busy cores from /proc/stat. Compared with the server's and the driver's own use, it
/// shows how much other work on the machine competed with a measurement.
/// </summary>
public readonly record struct HostCpu(long Busy, long Total)
{
    public static HostCpu Read()
    {
        try
        {
            var line = File.ReadLines("/proc/stat").First();
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Take(8).Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            var idle = parts[3] + parts[4];
            var total = parts.Sum();
            return new HostCpu(total - idle, total);
        }
        catch (IOException)
        {
            return default;
        }
    }

    public static double BusyCores(HostCpu from, HostCpu to) =>
        to.Total > from.Total ? (to.Busy - from.Busy) / (double)(to.Total - from.Total) * Environment.ProcessorCount : 0;
}
