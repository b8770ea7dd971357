using System.Globalization;

namespace Musluk.Bench;

/// <summary>
/// Which cores each process is held to under --pin: PostgreSQL the first third, the driver the next
/// two, and the service the rest, split evenly among the instances of a layout (one instance gets
/// them all), so that no process takes another's cores. Without --pin, --size-runtime sizes each
/// instance's runtime for its share of all the cores instead (<see cref="SharedRuntime"/>).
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

    /// <summary>
    /// The runtime settings of instance <paramref name="index"/> of <paramref name="count"/> sharing all
    /// the machine's cores with each other, PostgreSQL and the driver: the runtime counts only its share
    /// of the cores (its collector's heaps, its thread pool's threads), and its collector's threads keep
    /// to that share, so that one instance's collection does not stop every core. One instance gets all
    /// the cores, which is what its runtime takes by itself.
    /// </summary>
    public static Dictionary<string, string> SharedRuntime(int index, int count)
    {
        var (first, size) = Share(All, index, count);
        return new(StringComparer.Ordinal)
        {
            ["DOTNET_PROCESSOR_COUNT"] = size.ToString(CultureInfo.InvariantCulture),
            ["DOTNET_GCHeapAffinitizeRanges"] = Range(first, size),
        };
    }

    /// <summary>Instance <paramref name="index"/>'s run of <paramref name="cores"/> split as evenly as whole cores go among <paramref name="count"/>.</summary>
    public static (int First, int Count) Share(int cores, int index, int count)
    {
        var parts = Math.Min(count, cores);
        var slot = index % parts;
        var first = slot * cores / parts;
        return (first, ((slot + 1) * cores / parts) - first);
    }

    public static string Describe(int count) => string.Create(CultureInfo.InvariantCulture,
        $"cores pinned: PostgreSQL {Database}, driver {Driver}, {count} instance(s) {string.Join(" / ", Enumerable.Range(0, count).Select(i => Service(i, count)))}");

    public static string DescribeShared(int count) => string.Create(CultureInfo.InvariantCulture,
        $"cores shared: {count} instance(s) sized for {string.Join(" / ", Enumerable.Range(0, count).Select(i => Share(All, i, count)).Select(s => Range(s.First, s.Count) + " (" + s.Count.ToString(CultureInfo.InvariantCulture) + ")"))}");

    private static string Range(int first, int count) => count == 1
        ? first.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{first}-{first + count - 1}");
}
