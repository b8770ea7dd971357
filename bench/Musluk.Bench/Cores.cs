using System.Globalization;

namespace Musluk.Bench;

/// <summary>
/// Which cores each process is held to under --pin: PostgreSQL the first third, the driver the next
/// two, and the service the rest, split evenly among the instances of a layout (one instance gets
/// them all), so that no process takes another's cores.
/// </summary>
public static class Cores
{
    private static readonly int All = Environment.ProcessorCount;
    private static readonly int DatabaseCount = Math.Max(1, All / 3);
    private const int DriverCount = 2;

    public static string Database => Range(0, DatabaseCount);

    public static string Driver => Range(DatabaseCount, DriverCount);

    /// <summary>The cores of instance <paramref name="index"/> of <paramref name="count"/>.</summary>
    public static string Service(int index, int count)
    {
        var first = DatabaseCount + DriverCount;
        var each = Math.Max(1, (All - first) / count);
        return Range(first + index * each, each);
    }

    public static string Describe(int count) => string.Create(CultureInfo.InvariantCulture,
        $"cores pinned: PostgreSQL {Database}, driver {Driver}, {count} instance(s) {string.Join(" / ", Enumerable.Range(0, count).Select(i => Service(i, count)))}");

    private static string Range(int first, int count) => count == 1
        ? first.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{first}-{first + count - 1}");
}
