namespace Musluk.Bench;

public sealed partial class Runner
{
    /// <summary>
    /// Claims over several service instances on one PostgreSQL, each instance on its own port and the
    /// load spread over them, each account once pinned to its home instance (where it logged in and
    /// its password is remembered) and once not (any instance, as a balancer without affinity sends
    /// it, which takes the home instance's password check from the database: the instances share one
    /// Security:SharedCheckKey). Every layout is measured at its peak (closed loop) and then paced to a share of that peak
    /// for its latency; SQLite, which has one writer, runs one instance. The instances split one
    /// instance's pool between them (max(16, cores) connections in all), so that every layout puts
    /// the same number of PostgreSQL backends on the cores.
    /// </summary>
    private async Task InstancesAsync()
    {
        var rows = new List<string>();
        if (options.Pin)
        {
            // The driver's threads now and later (new threads take their creator's cores).
            using var pin = System.Diagnostics.Process.Start("taskset", ["-a", "-cp", Cores.Driver, Environment.ProcessId.ToString(Inv)]);
            await pin.WaitForExitAsync().ConfigureAwait(false);
            foreach (var count in options.Instances)
            {
                Verdicts.Add("INFO  " + Cores.Describe(count) + LanesNote(count));
            }
        }
        else
        {
            foreach (var count in options.Instances)
            {
                Verdicts.Add("INFO  " + (options.SizeRuntime ? Cores.DescribeShared(count) : "cores shared: each of " + count.ToString(Inv) + " instance(s) sized for all " + Environment.ProcessorCount.ToString(Inv) + " cores") + LanesNote(count));
            }
        }

        var sqlite = await SqliteServiceAsync().ConfigureAwait(false);
        await WarmAsync("sqlite", sqlite, "sqlite").ConfigureAwait(false);
        var (sqlitePeak, _) = await ScaleAsync("sqlite", [sqlite], pinned: true, rows).ConfigureAwait(false);
        _ = sqlitePeak;

        var first = await PostgresServiceAsync().ConfigureAwait(false);
        await WarmAsync("postgres", first, "postgres").ConfigureAwait(false);
        var peaks = new List<(int Count, bool Pinned, double Peak)>();
        foreach (var count in options.Instances)
        {
            var extra = new List<ServerProcess>();
            try
            {
                // The instances share the one pool size a single instance has (one connection per core
                // in all), unless --pg-options sets it: the server's backends contend for the same cores.
                var shared = count == 1 ? first : null;
                for (var i = shared is null ? 0 : 1; i < count; i++)
                {
                    extra.Add(await ServerProcess.StartAsync("postgres-" + (i + 1).ToString(Inv), ["service", "Postgres", PostgresConnection(count), .. BenchSettings, .. options.ServiceSettings, .. LaneSettings(count)], TimeSpan.FromSeconds(60), PinnedService(i, count), InstanceRuntime(i, count)).ConfigureAwait(false));
                    await WarmAsync("postgres", extra[^1], "postgres-" + (i + 1).ToString(Inv)).ConfigureAwait(false);
                }

                ServerProcess[] servers = shared is null ? [.. extra] : [shared];
                foreach (var pinned in count == 1 ? [true] : new[] { true, false })
                {
                    peaks.Add((count, pinned, (await ScaleAsync("postgres", servers, pinned, rows).ConfigureAwait(false)).Peak));
                }
            }
            finally
            {
                foreach (var server in extra)
                {
                    await server.DisposeAsync().ConfigureAwait(false);
                }
            }
        }

        // One instance once more at the end, as the database has grown meanwhile: the layouts are
        // compared with the mean of its first and last peak.
        if (options.Instances.Contains(1) && options.Instances.Length > 1)
        {
            peaks.Add((1, true, (await ScaleAsync("postgres", [first], pinned: true, rows).ConfigureAwait(false)).Peak));
        }

        var ones = peaks.Where(p => p.Count == 1).Select(p => p.Peak).ToList();
        if (ones.Count > 0)
        {
            var one = ones.Average();
            foreach (var (count, pinned, peak) in peaks.Where(p => p.Count > 1))
            {
                var goal = count == 2 ? 1.0 : count == 4 ? 0.95 : 0.0;
                Verdicts.Add(string.Create(Inv,
                    $"{(peak >= goal * one ? "PASS" : "FAIL")}  {count} instances{(pinned ? ", pinned" : ", not pinned")} on postgres: {peak:0} claims/s = {peak / one:0.00}x one instance's {one:0} (mean of {string.Join(" and ", ones.Select(o => o.ToString("0", Inv)))}; goal >= {goal:0.00}x)"));
            }
        }

        Verdicts.Add("INFO  instances (peak closed loop, 64 connections; latency paced to " + options.LoadShare.ToString("0%", Inv) + " of that peak):");
        Verdicts.Add("INFO  | database | instances | accounts | peak claims/s | vs one instance | paced claims/s | p50 ms | p99 ms | p99/p50 | late sends | PostgreSQL µs CPU/claim at peak |");
        foreach (var row in rows)
        {
            Verdicts.Add("INFO  " + row);
        }
    }

    /// <summary>
    /// Serves a newly started instance one whole unmeasured run (registrations, logins and a claim
    /// of every account) before any layout it is part of is measured. A process just started runs
    /// its first code unoptimised and compiles the hot methods again in the background for seconds
    /// after: measured in the two seconds of a peak right after its start (once an instance started
    /// and a tenth of the claims went to warm the layout up), the compiler's thread took 5.5 % of all
    /// samples of the machine in a four-instance peak, 1.5 % in the first one-instance peak and none
    /// in the last (its instance had served the whole run), and the services' CPU per claim read
    /// 250 µs against 134 and 137. The instances of every layout start measured alike.
    /// </summary>
    private async Task WarmAsync(string target, ServerProcess server, string name) =>
        _ = await ClaimRunAsync("setup: warm-up of " + name, target, [server], pinned: true, rate: null, keep: false).ConfigureAwait(false);

    private string PostgresConnection(int instances)
    {
        var pool = options.PostgresOptions.Contains("Pool Size", StringComparison.OrdinalIgnoreCase)
            ? "" : ";Maximum Pool Size=" + Math.Max(2, Math.Max(16, Environment.ProcessorCount) / instances).ToString(Inv);
        return _postgres!.ConnectionString + pool + (string.IsNullOrEmpty(options.PostgresOptions) ? "" : ";" + options.PostgresOptions);
    }

    /// <summary>Each instance's share of one instance's claim lanes under --split-lanes; nothing otherwise.</summary>
    private string[] LaneSettings(int instances)
    {
        if (!options.SplitLanes)
        {
            return [];
        }

        var set = options.ServiceSettings.LastOrDefault(s => s.StartsWith("Storage:ClaimLanes=", StringComparison.Ordinal));
        var lanes = set is null ? 4 : int.Parse(set["Storage:ClaimLanes=".Length..], Inv);
        return ["Storage:ClaimLanes=" + Math.Max(1, lanes / instances).ToString(Inv)];
    }

    private string LanesNote(int instances) => LaneSettings(instances) is [var lanes] ? ", " + lanes + " each" : "";

    private double? _singlePeak;

    /// <summary>One layout at its peak and then paced to the share of it; the p99/p50 goal is read at the paced rate.</summary>
    private async Task<(double Peak, double Ratio)> ScaleAsync(string target, ServerProcess[] servers, bool pinned, List<string> rows)
    {
        var label = servers.Length == 1 ? "1 instance" : string.Create(Inv, $"{servers.Length} instances, {(pinned ? "pinned" : "not pinned")}");
        var peakRun = await ClaimRunAsync("peak " + label, target, servers, pinned, rate: null).ConfigureAwait(false);
        CheckTotals(target, peakRun);
        DatabaseReport(target, peakRun);
        var peak = peakRun.Result.Rate;
        var pacedRun = await ClaimRunAsync(string.Create(Inv, $"{options.LoadShare:0%} of peak, {label}"), target, servers, pinned, options.LoadShare * peak).ConfigureAwait(false);
        CheckTotals(target, pacedRun);
        var r = pacedRun.Result;
        var p50 = r.Latency.Percentile(0.5);
        var p99 = r.Latency.Percentile(0.99);
        var ratio = p99 / (double)Math.Max(1, p50);
        var clean = r.SocketErrors + r.HttpErrors + r.BadReplies == 0;
        Verdicts.Add(string.Create(Inv,
            $"{(ratio <= 3 && clean ? "PASS" : "FAIL")}  {label} on {target} at {options.LoadShare:0%} of its peak ({r.Rate:0} of {peak:0} claims/s): p99 {Report.Ms(p99)} ms = {ratio:0.0}x p50 {Report.Ms(p50)} ms (goal <= 3x){(clean ? "" : ", with errors")}"));
        if (target == "postgres" && servers.Length == 1)
        {
            _singlePeak = peak;
        }

        var vsOne = target == "postgres" && _singlePeak is { } one ? (peak / one).ToString("0.00", Inv) + "x" : "";
        var pgCpu = peakRun.Result.DatabaseCores > 0 ? (peakRun.Result.DatabaseCores * 1e6 / peak).ToString("0", Inv) : "";
        rows.Add(string.Create(Inv,
            $"| {target} | {label} | {peakRun.Result.Latency.Count} | {peak:0} | {vsOne} | {r.Rate:0} | {Report.Ms(p50)} | {Report.Ms(p99)} | {ratio:0.0} | {r.LateTicks} | {pgCpu} |"));
        return (peak, ratio);
    }
}
