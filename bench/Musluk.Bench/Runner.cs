/*
 * Runs one named benchmark scenario and collects its load results and verdict lines. RunAsync
 * picks the scenario: the bare ones are handled here, and other names go on to
 * RunServiceScenarioAsync. A scenario builds its request bytes, wraps a Load call in a delegate
 * and passes it to MeasureAsync, which takes readings on both sides of the run and hands the
 * result to Add. The bare server process is started on first use, shared by later runs and kept
 * until DisposeAsync, so the runner must be disposed after the last scenario.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Musluk.Bench;

public sealed partial class Runner(Options options) : IAsyncDisposable
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private ServerProcess? _bare;

    public List<LoadResult> Results { get; } = [];
    public List<string> Verdicts { get; } = [];

    private TimeSpan Warmup => TimeSpan.FromSeconds(options.Warmup);
    private TimeSpan Measure => TimeSpan.FromSeconds(options.Seconds);

    public async Task RunAsync(string scenario)
    {
        switch (scenario)
        {
            case "bare":
                await BareRateAsync().ConfigureAwait(false);
                break;
            case "bare-poll":
                await BarePollAsync(["User1"]).ConfigureAwait(false);
                break;
            case "ceiling":
                await CeilingAsync().ConfigureAwait(false);
                break;
            default:
                await RunServiceScenarioAsync(scenario).ConfigureAwait(false);
                break;
        }
    }

    /// <summary>
    /// Starts the bare server on the first call and returns the same process afterwards. The field
    /// is set only once the start has completed, so calls must follow one another; a failed start
    /// leaves it null and the next call tries again.
    /// </summary>
    private async Task<ServerProcess> BareAsync() =>
        _bare ??= await ServerProcess.StartAsync("bare", ["bare"], TimeSpan.FromSeconds(60)).ConfigureAwait(false);

    /// <summary>Runs one measurement and notes how many cores the server and the driver used meanwhile.</summary>
    private async Task<LoadResult> MeasureAsync(ServerProcess server, Func<Task<LoadResult>> run, bool keep = true)
    {
        using var self = Process.GetCurrentProcess();
        var server0 = server.CpuTime;
        var driver0 = self.TotalProcessorTime;
        var serverGc0 = await server.GcAsync().ConfigureAwait(false);
        var driverGc0 = GcStats.Current();
        var host0 = HostCpu.Read();
        var db0 = DatabaseCpu();
        // The clock starts after the opening readings, so the time GcAsync takes is not counted as
        // run time. It spans the whole delegate, including any warm-up in it.
        var wall = Stopwatch.StartNew();
        var r = await run().ConfigureAwait(false);
        var seconds = wall.Elapsed.TotalSeconds;
        r.HostCores = HostCpu.BusyCores(host0, HostCpu.Read());
        // The database share is filled in only when both readings exist and the measured server is
        // the very _postgresService instance; for another server the database's CPU use would not
        // belong to this run.
        if (db0 is { } before && DatabaseCpu() is { } after && ReferenceEquals(server, _postgresService))
        {
            r.DatabaseCores = (after - before).TotalSeconds / seconds;
        }

        r.ServerGc = await server.GcAsync().ConfigureAwait(false) - serverGc0;
        r.DriverGc = GcStats.Current() - driverGc0;
        // Process caches its figures, so without Refresh the second TotalProcessorTime could
        // repeat the first and hide the driver's load. CPU time over wall time gives cores: 12 s
        // of CPU in a 4 s run is 3 cores.
        self.Refresh();
        r.ServerCores = (server.CpuTime - server0).TotalSeconds / seconds;
        r.DriverCores = (self.TotalProcessorTime - driver0).TotalSeconds / seconds;
        return Add(r, keep);
    }

    /// <summary>
    /// Prints the result in either case but stores it only when keep is true, so a priming run
    /// shows on the console and stays out of Results.
    /// </summary>
    private LoadResult Add(LoadResult r, bool keep = true)
    {
        if (keep)
        {
            Results.Add(r);
        }

        // Math.Max keeps a run with no recorded requests from dividing by zero. For example,
        // 10,240,000 bytes allocated over 1,000 requests print as 10.0 KB per request.
        Console.WriteLine(string.Create(Inv,
            $"  {r.Scenario} / {r.Target}: {r.Rate:0} req/s, p50 {Report.Ms(r.Latency.Percentile(0.5))} ms, p99 {Report.Ms(r.Latency.Percentile(0.99))} ms, max {Report.Ms(r.Latency.Max)} ms, errors {r.SocketErrors}/{r.HttpErrors}/{r.BadReplies}; GC pauses server {r.ServerGc}, driver {r.DriverGc}; server allocated {r.ServerGc.Allocated / (double)Math.Max(1, r.Latency.Count) / 1024:0.0} KB per request"));
        return r;
    }

    /// <summary>
    /// The check returns null for a good reply and the reason otherwise. The match is exact, so a
    /// difference in case or a trailing newline counts as a bad reply.
    /// </summary>
    private static ReplyCheck Expect(string text) => c => c.BodyText.Equals(text, StringComparison.Ordinal) ? null : "unexpected reply " + c.BodyText;

    /// <summary>The bare endpoint at full speed, with the same request bytes as the clock scenario.</summary>
    private async Task<LoadResult> BareRateAsync(string scenario = "bare", TimeSpan? warmup = null, TimeSpan? measure = null, bool keep = true)
    {
        var bare = await BareAsync().ConfigureAwait(false);
        // Built once and returned for every request, so the driver spends no time encoding forms
        // during the run.
        var request = Requests.Form(bare.HostPort, "/menuclaim.php", ("islemkodu", "claimsaatkontrol"));
        return await MeasureAsync(bare, () => Load.ClosedLoopAsync(scenario, "bare", bare.EndPoint, options.Connections, warmup ?? Warmup, measure ?? Measure, _ => request, Expect("ok")), keep).ConfigureAwait(false);
    }

    /// <summary>The claim page's poll from every client: the clock, then the player's last claim, every 0.75 s.</summary>
    private async Task<LoadResult> PollAsync(ServerProcess server, string target, IReadOnlyList<string> names, ReplyCheck? first, ReplyCheck? second, double? seconds = null, bool keep = true)
    {
        var clock = Requests.Form(server.HostPort, "/menuclaim.php", ("islemkodu", "claimsaatkontrol"));
        // Bodies are built ahead, one per name, and clients take them in turn: with 3 names, index
        // 4 gets perName[1]. The list must not be empty, or the modulo divides by zero.
        var perName = names.Select(n => Requests.Form(server.HostPort, "/menuclaim.php", ("username", n), ("islemkodu", "claimsaatkontrolx"))).ToArray();
        return await MeasureAsync(server, () => Load.PollAsync(
            "poll " + options.Clients.ToString(Inv) + " clients", target, server.EndPoint, options.Clients, TimeSpan.FromSeconds(0.75), TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(seconds ?? options.PollSeconds),
            i => (clock, perName[i % perName.Length]), first, second, () => server.GcAsync(collect: true)), keep).ConfigureAwait(false);
    }

    private async Task<LoadResult> BarePollAsync(IReadOnlyList<string> names, double? seconds = null, bool keep = true) =>
        await PollAsync(await BareAsync().ConfigureAwait(false), "bare", names, Expect("ok"), Expect("ok"), seconds, keep).ConfigureAwait(false);

    /// <summary>The driver's own ceiling: the .NET driver and wrk against the same bare endpoint.</summary>
    private async Task CeilingAsync(int[]? wrkThreads = null)
    {
        // Prime the server first, so neither driver meets a cold one.
        await BareRateAsync("prime", TimeSpan.Zero, Warmup, keep: false).ConfigureAwait(false);
        var dotnet = await BareRateAsync("ceiling .NET driver").ConfigureAwait(false);
        var bare = await BareAsync().ConfigureAwait(false);
        foreach (var threads in wrkThreads ?? [4, 8])
        {
            var wrk = await WrkAsync(bare, threads, options.Connections).ConfigureAwait(false);
            if (wrk is not null)
            {
                Verdicts.Add(string.Create(Inv, $"INFO  wrk -t{threads} -c{options.Connections} on bare: {wrk.Value.Rate:0} req/s, p50 {wrk.Value.P50}, p99 {wrk.Value.P99} (the .NET driver: {dotnet.Rate:0} req/s)"));
            }
        }
    }

    private async Task<(double Rate, string P50, string P99)?> WrkAsync(ServerProcess server, int threads, int connections)
    {
        // The process id in the name keeps two benchmark processes from overwriting each other's
        // script. The script's body must stay equal to the form BareRateAsync sends, or the two
        // drivers' rates are no longer comparable.
        var script = Path.Combine(Path.GetTempPath(), "musluk-bench-form-" + Environment.ProcessId.ToString(Inv) + ".lua");
        await File.WriteAllTextAsync(script,
            "wrk.method = \"POST\"\nwrk.body = \"islemkodu=claimsaatkontrol\"\nwrk.headers[\"Content-Type\"] = \"application/x-www-form-urlencoded\"\n").ConfigureAwait(false);
        var info = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-t", threads.ToString(Inv), "-c", connections.ToString(Inv), "-d", options.Seconds.ToString(Inv) + "s", "--latency", "-s", script, server.BaseUrl + "/menuclaim.php" })
        {
            info.ArgumentList.Add(a);
        }

        Process? process;
        try
        {
            // Start throws Win32Exception when the executable cannot be found, which is treated as
            // a skipped check, so the ceiling scenario still reports the .NET driver's figure.
            process = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            File.Delete(script);
            Verdicts.Add("INFO  wrk not installed; ceiling check skipped");
            return null;
        }

        if (process is null)
        {
            return null;
        }

        using (process)
        {
            // Output is read to its end before waiting for the exit; waiting first could hang once
            // wrk fills the pipe. The script is deleted only after wrk has ended.
            var output = await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
            await process.WaitForExitAsync().ConfigureAwait(false);
            File.Delete(script);
            // Latencies stay text because wrk appends a unit: a line with "99%  1.25ms" yields
            // "1.25ms". The rate is a plain number, and without it the result is null and
            // CeilingAsync adds no verdict.
            var rate = Regex.Match(output, @"Requests/sec:\s+([0-9.]+)", RegexOptions.CultureInvariant);
            var p50 = Regex.Match(output, @"\s50%\s+(\S+)", RegexOptions.CultureInvariant);
            var p99 = Regex.Match(output, @"\s99%\s+(\S+)", RegexOptions.CultureInvariant);
            return rate.Success ? (double.Parse(rate.Groups[1].Value, Inv), p50.Groups[1].Value, p99.Groups[1].Value) : null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_bare is not null)
        {
            await _bare.DisposeAsync().ConfigureAwait(false);
        }

        await DisposeServiceAsync().ConfigureAwait(false);
    }
}
