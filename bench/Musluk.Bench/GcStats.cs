/*
 * Snapshots the process's running garbage collector totals and carries them as one text line, so
 * that a window's cost is the later snapshot minus the earlier one.
 */
using System.Globalization;

namespace Musluk.Bench;

/// <summary>Garbage collector figures of one process, to tell its pauses apart from the other side's.</summary>
public readonly record struct GcStats(double PauseMs, int Gen0, int Gen1, int Gen2, long Allocated = 0)
{
    /// <summary>
    /// These are totals since the process started, and a gen 1 or gen 2 collection also raises the
    /// gen 0 count.
    /// </summary>
    public static GcStats Current() =>
        new(GC.GetTotalPauseDuration().TotalMilliseconds, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalAllocatedBytes());

    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"STATS {PauseMs:0.0} {Gen0} {Gen1} {Gen2} {Allocated}");

    public static GcStats Parse(string line)
    {
        // p[0] is the STATS tag and is skipped; a line that ends before the allocated bytes reads
        // as 0 there.
        var p = line.Split(' ');
        return new(double.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture), int.Parse(p[3], CultureInfo.InvariantCulture), int.Parse(p[4], CultureInfo.InvariantCulture), p.Length > 5 ? long.Parse(p[5], CultureInfo.InvariantCulture) : 0);
    }

    public static GcStats operator -(GcStats a, GcStats b) => new(a.PauseMs - b.PauseMs, a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.Allocated - b.Allocated);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{PauseMs:0} ms in {Gen0}/{Gen1}/{Gen2}");
}
