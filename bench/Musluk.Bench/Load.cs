/*
 * Generates HTTP load over raw connections and sums it up in a LoadResult. ClosedLoopAsync sends
 * as fast as replies come back, while PollAsync imitates clients that send a pair of requests on a
 * fixed period. In both, concurrent workers keep their own samples and a Tally of failures, which
 * are folded into the shared result under a lock or after the workers have ended, so the measured
 * path takes no lock. Times are Stopwatch ticks, and warm-up and deadline are points on that
 * clock. Merge then joins several rounds of a scenario into one row.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Musluk.Bench;

/// <summary>
/// Figures of one run. The load loops fill in the counts, the latency and Seconds; they leave the
/// core and GC figures at their defaults, for the caller to set.
/// </summary>
public sealed class LoadResult
{
    public required string Scenario { get; init; }
    public required string Target { get; init; }
    public int Connections { get; init; }
    public double Seconds { get; set; }
    /// <summary>
    /// Holds the exchanges timed inside the window, whatever the verdict on their replies, so Rate
    /// counts replies with an error status too.
    /// </summary>
    public Histogram Latency { get; } = new();
    public long SocketErrors { get; set; }
    public long HttpErrors { get; set; }
    /// <summary>
    /// Replies with status 200 whose content the ReplyCheck refused; other statuses go to
    /// HttpErrors instead.
    /// </summary>
    public long BadReplies { get; set; }
    /// <summary>
    /// A count of late sends or late timer ticks, not a duration in Stopwatch ticks. The closed
    /// loop has no schedule and leaves it at 0.
    /// </summary>
    public long LateTicks { get; set; }
    public string? FirstBadReply { get; set; }
    public double ServerCores { get; set; }
    public double DriverCores { get; set; }
    public double HostCores { get; set; }
    public double DatabaseCores { get; set; }
    public GcStats ServerGc { get; set; }
    public GcStats DriverGc { get; set; }
    public double Rate => Seconds > 0 ? Latency.Count / Seconds : 0;

    /// <summary>Several rounds of one scenario as one row: counts and times add up, cores are time-weighted.</summary>
    public static LoadResult Merge(IReadOnlyList<LoadResult> rounds)
    {
        // Needs at least one round. The labels and the connection count are taken from the first,
        // so the rounds must belong to the same scenario and target.
        var first = rounds[0];
        var m = new LoadResult { Scenario = first.Scenario, Target = first.Target, Connections = first.Connections };
        foreach (var r in rounds)
        {
            m.Latency.Add(r.Latency);
            m.Seconds += r.Seconds;
            m.SocketErrors += r.SocketErrors;
            m.HttpErrors += r.HttpErrors;
            m.BadReplies += r.BadReplies;
            m.LateTicks += r.LateTicks;
            m.FirstBadReply ??= r.FirstBadReply;
            m.ServerGc = new GcStats(m.ServerGc.PauseMs + r.ServerGc.PauseMs, m.ServerGc.Gen0 + r.ServerGc.Gen0, m.ServerGc.Gen1 + r.ServerGc.Gen1, m.ServerGc.Gen2 + r.ServerGc.Gen2, m.ServerGc.Allocated + r.ServerGc.Allocated);
            m.DriverGc = new GcStats(m.DriverGc.PauseMs + r.DriverGc.PauseMs, m.DriverGc.Gen0 + r.DriverGc.Gen0, m.DriverGc.Gen1 + r.DriverGc.Gen1, m.DriverGc.Gen2 + r.DriverGc.Gen2, m.DriverGc.Allocated + r.DriverGc.Allocated);
        }

        var total = rounds.Sum(r => r.Seconds);
        // Each round weighs in by its length: 2 cores over 10 s and 4 cores over 30 s give (20 +
        // 120) / 40 = 3.5 cores, where a plain mean would give 3.
        m.ServerCores = rounds.Sum(r => r.ServerCores * r.Seconds) / total;
        m.DatabaseCores = rounds.Sum(r => r.DatabaseCores * r.Seconds) / total;
        m.DriverCores = rounds.Sum(r => r.DriverCores * r.Seconds) / total;
        m.HostCores = rounds.Sum(r => r.HostCores * r.Seconds) / total;
        m.Rounds = rounds.Count;
        return m;
    }

    /// <summary>
    /// Stays 1 for a single run; Merge sets it to the number of rounds it joined.
    /// </summary>
    public int Rounds { get; private set; } = 1;
}

/// <summary>Reply check for one exchange; null means the reply is acceptable.</summary>
public delegate string? ReplyCheck(HttpConnection connection);

public static partial class Load
{
    private static readonly double TicksPerMicro = Stopwatch.Frequency / 1_000_000.0;

    /// <summary>
    /// The cast drops the fraction: at 1,000 ticks per microsecond, 2,500 ticks become 2.
    /// </summary>
    public static long Micros(long fromTicks, long toTicks) => (long)((toTicks - fromTicks) / TicksPerMicro);

    private static long Ticks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);

    /// <summary>
    /// Closed loop: each connection sends its next request as soon as the previous reply is read.
    /// Ends at the time limit or when <paramref name="next"/> runs out of work (returns null).
    /// Only requests sent after the warm-up are counted.
    /// </summary>
    public static async Task<LoadResult> ClosedLoopAsync(
        string scenario,
        string target,
        IPEndPoint endPoint,
        int connections,
        TimeSpan warmup,
        TimeSpan limit,
        Func<int, byte[]?> next,
        ReplyCheck? check = null)
    {
        var result = new LoadResult { Scenario = scenario, Target = target, Connections = connections };
        // Collecting before the clock starts keeps garbage left by earlier work from causing a
        // pause inside this run.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var start = Stopwatch.GetTimestamp();
        var measureStart = start + Ticks(warmup);
        var stopAt = measureStart + Ticks(limit);
        // Workers look at stopAt only between requests, so this token ends an exchange that hangs,
        // 30 s after the planned end.
        using var hardStop = new CancellationTokenSource(warmup + limit + TimeSpan.FromSeconds(30));
        // Starting from measureStart makes Seconds 0 when no reply was timed.
        var lastDone = measureStart;
        var gate = new object();

        async Task Worker(int id)
        {
            // Private to the worker, so recording a sample needs no lock; it is added to the
            // result once at the end.
            var local = new Histogram();
            var tally = new Tally();
            long myLast = 0;
            HttpConnection? conn = null;
            try
            {
                while (Stopwatch.GetTimestamp() < stopAt)
                {
                    var request = next(id);
                    if (request is null)
                    {
                        break;
                    }

                    try
                    {
                        // Opened on first use and again after a close or an error. It comes before
                        // t0, so connecting is not counted as latency.
                        conn ??= await HttpConnection.ConnectAsync(endPoint, hardStop.Token).ConfigureAwait(false);
                        var t0 = Stopwatch.GetTimestamp();
                        var status = await conn.ExchangeAsync(request, hardStop.Token).ConfigureAwait(false);
                        var t1 = Stopwatch.GetTimestamp();
                        // Judged by the send time: with a 3 s warm-up, a request sent at 2.99 s
                        // and answered at 3.01 s is not timed.
                        var counted = t0 >= measureStart;
                        // Failures are tallied during the warm-up and past the deadline as well;
                        // only the timing is limited to the window. This must come before the
                        // connection is disposed, because the check reads the reply from it.
                        tally.Judge(conn, status, check);
                        if (counted && t1 <= stopAt)
                        {
                            local.Record(Micros(t0, t1));
                            myLast = t1;
                        }

                        if (conn.Closed)
                        {
                            conn.Dispose();
                            conn = null;
                        }
                    }
                    catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
                    {
                        tally.SocketError(e);
                        conn?.Dispose();
                        conn = null;
                        // Once the hard stop has fired, further exchanges would be cancelled too,
                        // so the worker ends rather than loop on errors.
                        if (hardStop.IsCancellationRequested)
                        {
                            break;
                        }

                        // The pause keeps a server that refuses connections from turning this loop
                        // into a busy spin.
                        await Task.Delay(10).ConfigureAwait(false);
                    }
                }
            }
            finally
            {
                conn?.Dispose();
            }

            lock (gate)
            {
                result.Latency.Add(local);
                tally.AddTo(result);
                lastDone = Math.Max(lastDone, myLast);
            }
        }

        var tasks = new Task[connections];
        for (var i = 0; i < connections; i++)
        {
            // The lambda captures the variable, not its value, and a for loop has one i for all
            // passes; without this copy workers could start with the wrong id.
            var id = i;
            tasks[i] = Task.Run(() => Worker(id));
        }

        await Task.WhenAll(tasks).ConfigureAwait(false);
        // Counts time only up to the last timed reply, so a run whose work ends early is not
        // diluted by idle time.
        var end = Math.Min(lastDone, stopAt);
        result.Seconds = Math.Max(0, (end - measureStart) / (double)Stopwatch.Frequency);
        return result;
    }

    /// <summary>
    /// Open loop like the claim page: every client owns one connection and, on a fixed period with a
    /// random phase, sends two requests one after the other. Latency is counted per request from its
    /// send; a tick that is already due when the previous one ends (the pair took longer than the
    /// period) is counted as late.
    /// </summary>
    public static async Task<LoadResult> PollAsync(
        string scenario,
        string target,
        IPEndPoint endPoint,
        int clients,
        TimeSpan period,
        TimeSpan warmup,
        TimeSpan measure,
        Func<int, (byte[] First, byte[] Second)> requests,
        ReplyCheck? checkFirst = null,
        ReplyCheck? checkSecond = null,
        Func<Task>? connected = null)
    {
        var result = new LoadResult { Scenario = scenario, Target = target, Connections = clients };
        // Covers the connection phase as well as the run, hence the wide margin of 120 s.
        using var hardStop = new CancellationTokenSource(TimeSpan.FromSeconds(120) + warmup + measure);

        // Open every connection before the clock starts so the accept burst is not measured.
        var conns = new HttpConnection?[clients];
        long connectErrors = 0;
        // Lets at most 200 connects be under way at once, so thousands of clients do not all hit
        // the server's accept queue together.
        using (var connectGate = new SemaphoreSlim(200))
        {
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                await connectGate.WaitAsync(hardStop.Token).ConfigureAwait(false);
                try
                {
                    conns[i] = await HttpConnection.ConnectAsync(endPoint, hardStop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or SocketException)
                {
                    // The slot in conns stays null and the client tries again on its first tick. A
                    // cancellation is not caught here and ends the whole run.
                    Interlocked.Increment(ref connectErrors);
                }
                finally
                {
                    connectGate.Release();
                }
            })).ConfigureAwait(false);
        }

        // Start the window on clean heaps on both sides: the connection burst's garbage is collected
        // now, not in the measurement.
        if (connected is not null)
        {
            await connected().ConfigureAwait(false);
        }

        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var periodTicks = Ticks(period);
        // The 200 ms lead gives the client tasks time to start before the first of them is due to
        // send.
        var start = Stopwatch.GetTimestamp() + Ticks(TimeSpan.FromMilliseconds(200));
        var measureStart = start + Ticks(warmup);
        var stopAt = measureStart + Ticks(measure);
        var samples = new List<int>[clients];
        var gate = new object();
        result.SocketErrors = connectErrors;

        async Task Client(int id)
        {
            // Sized up front so the list need not grow while measuring: 16 s at a 2 s period gives
            // 2 * (8 + 2) = 20 places, two samples per tick with room to spare.
            var mine = samples[id] = new List<int>(2 * (int)(measure / period + 2));
            var (first, second) = requests(id);
            var tally = new Tally();
            long late = 0;
            var conn = conns[id];
            // Ticks left until this client's first send. The random share of a period spreads the
            // clients out: at a 2 s period, a draw of 0.25 puts the send 0.5 s after start.
            var phase = start + (long)(Random.Shared.NextDouble() * periodTicks) - Stopwatch.GetTimestamp();
            try
            {
                if (phase > 0)
                {
                    await Task.Delay(TimeSpan.FromSeconds(phase / (double)Stopwatch.Frequency), hardStop.Token).ConfigureAwait(false);
                }

                // A periodic timer allocates nothing per tick, unlike a fresh delay each time.
                using var timer = new PeriodicTimer(period);
                // The first pair goes out right after the phase delay; the timer, started just
                // above, paces only the later ones.
                var firstTick = true;
                while (Stopwatch.GetTimestamp() < stopAt)
                {
                    if (!firstTick)
                    {
                        // The timer holds at most one missed tick, so an overrun of several
                        // periods adds one to late, not one per period missed.
                        var tick = timer.WaitForNextTickAsync(hardStop.Token);

                        // Already due: the previous tick overran the period.
                        if (tick.IsCompleted && Stopwatch.GetTimestamp() >= measureStart)
                        {
                            late++;
                        }

                        if (!await tick.ConfigureAwait(false))
                        {
                            break;
                        }
                    }

                    firstTick = false;
                    try
                    {
                        conn ??= await HttpConnection.ConnectAsync(endPoint, hardStop.Token).ConfigureAwait(false);
                        var t0 = Stopwatch.GetTimestamp();
                        var counted = t0 >= measureStart;
                        var status = await conn.ExchangeAsync(first, hardStop.Token).ConfigureAwait(false);
                        var t1 = Stopwatch.GetTimestamp();
                        tally.Judge(conn, status, checkFirst);
                        var status2 = await conn.ExchangeAsync(second, hardStop.Token).ConfigureAwait(false);
                        var t2 = Stopwatch.GetTimestamp();
                        tally.Judge(conn, status2, checkSecond);
                        // The pair is timed as a whole or not at all: the first send must fall
                        // after the warm-up and the second reply before the deadline.
                        if (counted && t2 <= stopAt)
                        {
                            // Samples are kept as int to halve the memory; the clamp keeps a value
                            // above 2,147,483,647 microseconds, about 36 minutes, from wrapping to
                            // a negative number.
                            mine.Add((int)Math.Min(int.MaxValue, Micros(t0, t1)));
                            mine.Add((int)Math.Min(int.MaxValue, Micros(t1, t2)));
                        }

                        if (conn.Closed)
                        {
                            conn.Dispose();
                            conn = null;
                        }
                    }
                    catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
                    {
                        tally.SocketError(e);
                        conn?.Dispose();
                        conn = null;
                        if (hardStop.IsCancellationRequested)
                        {
                            break;
                        }
                    }
                }
            }
            catch (OperationCanceledException)
            {
                // Reached when the hard stop cancels the phase delay or the wait for a tick, which
                // lie outside the inner try.
                tally.SocketErrors++;
            }
            finally
            {
                conn?.Dispose();
            }

            lock (gate)
            {
                tally.AddTo(result);
                result.LateTicks += late;
            }
        }

        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(() => Client(i)))).ConfigureAwait(false);
        // The clients have all ended here, so one thread can fill the histogram without a lock.
        foreach (var list in samples)
        {
            if (list is null)
            {
                continue;
            }

            foreach (var micros in list)
            {
                result.Latency.Record(micros);
            }
        }

        // Sends follow a schedule, so the rate is taken over the full window and not up to the
        // last reply as in the closed loop.
        result.Seconds = measure.TotalSeconds;
        return result;
    }

    /// <summary>One worker's failures, added to the shared result once when it ends.</summary>
    private sealed class Tally
    {
        /// <summary>
        /// Public because PollAsync also adds to it directly when a wait is cancelled.
        /// </summary>
        public long SocketErrors;
        private long _httpErrors;
        private long _bad;
        private string? _firstBad;

        public void Judge(HttpConnection connection, int status, ReplyCheck? check)
        {
            // The check runs only on a 200 reply, so one exchange counts as an HTTP error or a bad
            // reply, not both.
            if (status != 200)
            {
                _httpErrors++;
                // Only the first failure's text is kept, as a sample for the report; later ones
                // just raise the counts.
                _firstBad ??= "HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + connection.BodyText;
            }
            else if (check?.Invoke(connection) is { } why)
            {
                _bad++;
                _firstBad ??= why;
            }
        }

        public void SocketError(Exception e)
        {
            SocketErrors++;
            _firstBad ??= e.GetType().Name + ": " + e.Message;
        }

        /// <summary>
        /// Callers hold the result's lock, since these additions are not atomic. The first worker
        /// to finish with a failure supplies FirstBadReply.
        /// </summary>
        public void AddTo(LoadResult result)
        {
            result.SocketErrors += SocketErrors;
            result.HttpErrors += _httpErrors;
            result.BadReplies += _bad;
            result.FirstBadReply ??= _firstBad;
        }
    }
}
