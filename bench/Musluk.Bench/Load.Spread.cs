/*
 * Runs a closed loop of workers against several servers at once and returns a single LoadResult.
 * Each worker asks next for a server and a request, waits for a send slot if a rate is set, and
 * exchanges over its own connection to that server. While sending, the workers draw their slots
 * from one shared counter; their counts stay private until they end and are then merged under a
 * lock. Several workers call next at the same time, so it must bear concurrent calls.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Musluk.Bench;

public static partial class Load
{
    /// <summary>
    /// Closed loop over several servers: each request names the server it goes to (an instance behind
    /// a balancer), and each worker keeps one connection per server. With <paramref name="rate"/> the
    /// sends are paced to that many per second in all (a worker waits for the next free slot), so a
    /// run measures latency at a load below the peak; a send more than 5 ms behind its slot is counted
    /// as late (the servers did not keep up). Latency is counted from the send.
    /// </summary>
    public static async Task<LoadResult> SpreadAsync(
        string scenario,
        string target,
        IReadOnlyList<IPEndPoint> endPoints,
        int connections,
        TimeSpan limit,
        Func<int, (int Server, byte[] Request)?> next,
        ReplyCheck? check,
        double? rate)
    {
        var result = new LoadResult { Scenario = scenario, Target = target, Connections = connections };
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var start = Stopwatch.GetTimestamp();
        var stopAt = start + Ticks(limit);
        // Slot spacing in Stopwatch ticks, or 0 for no pacing. At 1,000,000,000 ticks per second a
        // rate of 2,000 gives 500,000 ticks, which is one send every 0.5 ms over all workers
        // together.
        var slotTicks = rate is { } r ? Stopwatch.Frequency / r : 0;
        var lateTicks = Stopwatch.Frequency / 200;
        // Starts at -1 so that the first increment yields slot 0, which falls on start itself.
        long slots = -1;
        using var hardStop = new CancellationTokenSource(limit + TimeSpan.FromSeconds(30));
        var lastDone = start;
        var gate = new object();

        async Task Worker(int id)
        {
            var local = new Histogram();
            var tally = new Tally();
            var conns = new HttpConnection?[endPoints.Count];
            long myLast = 0, late = 0;
            try
            {
                while (Stopwatch.GetTimestamp() < stopAt)
                {
                    if (next(id) is not { } work)
                    {
                        break;
                    }

                    if (slotTicks > 0)
                    {
                        // Slots are fixed times counted from start, so a delay does not push later
                        // ones back: with 500,000-tick spacing, slot 10 stays 5 ms after start,
                        // and workers that fell behind send at once until they catch up.
                        var slot = start + (long)(Interlocked.Increment(ref slots) * slotTicks);
                        var now = Stopwatch.GetTimestamp();
                        if (slot > now)
                        {
                            await Task.Delay(TimeSpan.FromSeconds((slot - now) / (double)Stopwatch.Frequency)).ConfigureAwait(false);
                        }
                        else if (now - slot > lateTicks)
                        {
                            late++;
                        }
                    }

                    var (server, request) = work;
                    try
                    {
                        // Connecting happens before t0, so its time is not part of the latency.
                        var conn = conns[server] ??= await HttpConnection.ConnectAsync(endPoints[server], hardStop.Token).ConfigureAwait(false);
                        var t0 = Stopwatch.GetTimestamp();
                        var status = await conn.ExchangeAsync(request, hardStop.Token).ConfigureAwait(false);
                        var t1 = Stopwatch.GetTimestamp();
                        tally.Judge(conn, status, check);
                        // A reply after the deadline is judged but not timed, which also leaves
                        // out a send whose slot fell past stopAt.
                        if (t1 <= stopAt)
                        {
                            local.Record(Micros(t0, t1));
                            myLast = t1;
                        }

                        if (conn.Closed)
                        {
                            conn.Dispose();
                            conns[server] = null;
                        }
                    }
                    catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
                    {
                        // The failed request is dropped: after the pause below, the loop asks next
                        // for another one on a new connection.
                        tally.SocketError(e);
                        conns[server]?.Dispose();
                        conns[server] = null;
                        if (hardStop.IsCancellationRequested)
                        {
                            break;
                        }

                        await Task.Delay(10).ConfigureAwait(false);
                    }
                }
            }
            finally
            {
                foreach (var c in conns)
                {
                    c?.Dispose();
                }
            }

            lock (gate)
            {
                result.Latency.Add(local);
                tally.AddTo(result);
                result.LateTicks += late;
                lastDone = Math.Max(lastDone, myLast);
            }
        }

        await Task.WhenAll(Enumerable.Range(0, connections).Select(i => Task.Run(() => Worker(i)))).ConfigureAwait(false);
        // Work may run out before the limit, so the time ends at the last timed reply: 6 s of work
        // under a 10 s limit gives Seconds 6, and no timed reply gives 0.
        var end = Math.Min(lastDone, stopAt);
        result.Seconds = Math.Max(0, (end - start) / (double)Stopwatch.Frequency);
        return result;
    }
}
