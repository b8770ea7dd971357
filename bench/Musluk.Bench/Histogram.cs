/*
 * Counts latencies in fixed buckets, so memory stays constant however many values are recorded.
 * Record and Percentile share one bucket layout: Index maps a value to its bucket and UpperEdge
 * maps the bucket back, so the two must change together. Nothing here locks, so concurrent writers
 * need their own instance, merged later with Add.
 */
using System.Numerics;

namespace Musluk.Bench;

/// <summary>Log-linear latency histogram in microseconds: exact below 128 µs, under 1 % error above.</summary>
public sealed class Histogram
{
    private const int Linear = 128;
    private const int SubBuckets = 64;
    private readonly long[] _counts = new long[Linear + (64 * SubBuckets)];

    public long Count { get; private set; }
    public long Max { get; private set; }
    public long Sum { get; private set; }

    public void Record(long micros)
    {
        if (micros < 0)
        {
            micros = 0;
        }

        _counts[Index(micros)]++;
        Count++;
        Sum += micros;
        if (micros > Max)
        {
            Max = micros;
        }
    }

    public void Add(Histogram other)
    {
        for (var i = 0; i < _counts.Length; i++)
        {
            _counts[i] += other._counts[i];
        }

        Count += other.Count;
        Sum += other.Sum;
        Max = Math.Max(Max, other.Max);
    }

    /// <summary>Value at quantile q (0..1), as the upper edge of its bucket, never above the maximum seen.</summary>
    public long Percentile(double q)
    {
        if (Count == 0)
        {
            return 0;
        }

        // The rank counts from 1: with 10 values, q 0.5 looks for the 5th and q 0.99 for the 10th.
        var rank = (long)Math.Ceiling(q * Count);
        if (rank < 1)
        {
            rank = 1;
        }

        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
            {
                return Math.Min(UpperEdge(i), Max);
            }
        }

        return Max;
    }

    private static int Index(long v)
    {
        if (v < Linear)
        {
            return (int)v;
        }

        // The shift leaves the top seven bits, 64 to 127. For 1000, msb is 9 and shift 3, 1000 >>
        // 3 is 125, sub is 61 and the index is 128 + 128 + 61 = 317.
        var msb = 63 - BitOperations.LeadingZeroCount((ulong)v);
        var shift = msb - 6;
        var sub = (int)(v >> shift) - SubBuckets;
        return Linear + ((shift - 1) * SubBuckets) + sub;
    }

    private static long UpperEdge(int index)
    {
        if (index < Linear)
        {
            return index;
        }

        // Inverse of Index: 317 gives shift 3 and sub 125, so the edge is (126 << 3) - 1 = 1007.
        var shift = ((index - Linear) / SubBuckets) + 1;
        var sub = ((index - Linear) % SubBuckets) + SubBuckets;
        return ((long)(sub + 1) << shift) - 1;
    }
}
