using System.Diagnostics;

namespace Musluk.Bench;

public sealed partial class Runner
{
    /// <summary>One claim run's figures beside its load result.</summary>
    private sealed record ClaimRun(LoadResult Result, long Accepted, int? TotalBefore, int? TotalAfter, List<(long Calls, double Ms, string Query)>? Statements, long WalBytes,
        string? Waits = null, string? Updates = null);

    /// <summary>
    /// Each fresh account claims once (the service clock is not advanced, so no account can claim
    /// twice) on one instance: the first tenth warms the service up, the rest is measured, closed
    /// loop or at --claim-rate.
    /// </summary>
    private async Task ClaimAsync(bool postgres)
    {
        var target = postgres ? "postgres" : "sqlite";
        var service = postgres ? await PostgresServiceAsync().ConfigureAwait(false) : await SqliteServiceAsync().ConfigureAwait(false);
        var run = await ClaimRunAsync("claimbas", target, [service], pinned: true, options.ClaimRate).ConfigureAwait(false);
        var r = run.Result;
        var p50 = r.Latency.Percentile(0.5);
        var p99 = r.Latency.Percentile(0.99);
        var ok = p99 <= 3 * p50 && r.SocketErrors == 0 && r.BadReplies + r.HttpErrors == 0;
        Verdicts.Add(string.Create(Inv,
            $"{(ok ? "PASS" : "FAIL")}  claimbas on {Describe(target)}: {r.Rate:0} claims/s{(options.ClaimRate is { } rate ? string.Create(Inv, $" (paced at {rate:0}, late sends {r.LateTicks})") : "")}, p99 {Report.Ms(p99)} ms = {p99 / (double)Math.Max(1, p50):0.0}x p50 {Report.Ms(p50)} ms (goal <= 3x), socket errors {r.SocketErrors}, refused {r.BadReplies + r.HttpErrors}"));
        CheckTotals(target, run);
        DatabaseReport(target, run);
    }

    private string Describe(string target) => target == "postgres" && _postgres is not null ? "postgres (" + _postgres.Description + ")" : target;

    private void CheckTotals(string target, ClaimRun run) =>
        Verdicts.Add(run.TotalBefore is { } before && run.TotalAfter is { } after
            ? string.Create(Inv, $"{(after - before == run.Accepted ? "PASS" : "FAIL")}  check on {target}: home total claims +{after - before} for {run.Accepted} accepted claims")
            : string.Create(Inv, $"FAIL  check on {target}: home totals unreadable (\"homegirisstat\" did not answer 200), accepted claims not verified"));

    /// <summary>Where PostgreSQL's own time went during the measured claims.</summary>
    private void DatabaseReport(string target, ClaimRun run)
    {
        var r = run.Result;
        if (target != "postgres" || r.Latency.Count == 0)
        {
            return;
        }

        var claims = (double)r.Latency.Count;
        if (r.DatabaseCores > 0)
        {
            Verdicts.Add(string.Create(Inv,
                $"INFO  {r.Scenario}: PostgreSQL CPU {r.DatabaseCores * 1e6 / r.Rate:0} µs per claim ({r.DatabaseCores:0.00} cores at {r.Rate:0} claims/s), service CPU {r.ServerCores * 1e6 / r.Rate:0} µs per claim, WAL {run.WalBytes / claims:0} bytes per claim"));
        }

        if (run.Waits is { } waits)
        {
            Verdicts.Add("INFO  " + r.Scenario + ": PostgreSQL backends (pg_stat_activity, sampled): " + waits);
        }

        if (run.Updates is { } updates)
        {
            Verdicts.Add("INFO  " + r.Scenario + ": row updates since the cluster started (statistics lag up to 10 s): " + updates);
        }

        if (run.Statements is { Count: > 0 } statements)
        {
            var total = statements.Sum(s => s.Ms);
            Verdicts.Add(string.Create(Inv,
                $"INFO  {r.Scenario}: {statements.Sum(s => s.Calls) / claims:0.00} statements per claim, {total * 1000 / claims:0} µs planning and executing per claim (pg_stat_statements):"));
            foreach (var (calls, ms, query) in statements.Take(6))
            {
                var text = string.Join(' ', query.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
                Verdicts.Add(string.Create(Inv,
                    $"INFO      {calls / claims:0.00}/claim {ms * 1000 / claims,6:0} µs/claim {ms / Math.Max(1e-9, total):P0}  {(text.Length > 110 ? text[..110] + "..." : text)}"));
            }
        }
    }

    /// <summary>
    /// Registers fresh accounts, logs each in on its home instance (which then holds its password),
    /// reads its dealt draw there, and has every account claim once on the instance
    /// <paramref name="pinned"/> says: its home, or one picked without regard to the account.
    /// </summary>
    private async Task<ClaimRun> ClaimRunAsync(string scenario, string target, ServerProcess[] servers, bool pinned, double? rate, bool keep = true)
    {
        var n = servers.Length;
        int Home(int i) => i % n;
        int Claimer(int i) => pinned ? Home(i) : (int)(((uint)i * 2654435761u) >> 20) % n;
        var accounts = NewAccounts(options.Accounts);
        await RegisterAsync(servers[0], target, accounts).ConfigureAwait(false);
        var endPoints = servers.Select(s => s.EndPoint).ToArray();
        await OnEachAsync(servers, target, "login", accounts, (i, a) => (Home(i), Requests.Form(servers[Home(i)].HostPort, "/menuilkgiris.php",
            ("islemkodu", "kullanicilogin"), ("username", a.Name), ("password", a.Password)))).ConfigureAwait(false);
        var baseReward = IntField(await AskAsync(servers[0], "/menuclaim.php", ("islemkodu", "claimacis")).ConfigureAwait(false), "claimdeger");
        var totalBefore = await TotalClaimsAsync(servers[0]).ConfigureAwait(false);
        var draws = await DealtDrawsAsync(servers, accounts, (i, _) => Home(i)).ConfigureAwait(false);
        var claims = accounts.Select((a, i) =>
        {
            var (m, total) = ClaimFigures(baseReward, draws[i], level: 0);
            return (Claimer(i), Requests.Form(servers[Claimer(i)].HostPort, "/menuclaimislem.php",
                ("username", a.Name), ("cikansayi", draws[i].ToString(Inv)), ("kazanc", total.ToString(Inv)), ("EXP", m.ToString(Inv)), ("sifre", a.Password), ("islemkodu", "claimbas")));
        }).ToArray();

        var warm = claims.Length / 10;
        var next = -1;
        (int, byte[])? Take(int limit)
        {
            var i = Interlocked.Increment(ref next);
            return i < limit ? claims[i] : null;
        }

        var warmup = await MeasureAllAsync(servers, target, () => Load.SpreadAsync("setup: claimbas warm-up", target, endPoints, options.ClaimConnections, TimeSpan.FromMinutes(2),
            _ => Take(warm), Expect("Dogru\n"), rate), keep: false).ConfigureAwait(false);
        next = warm - 1;
        var wal0 = _postgres is { HasStatements: true } && target == "postgres" ? await _postgres.ResetStatementsAsync().ConfigureAwait(false) : 0;
        var sampler = _postgres is not null && target == "postgres" ? await WaitSampler.StartAsync(_postgres.ConnectionString).ConfigureAwait(false) : null;
        var r = await MeasureAllAsync(servers, target, () => Load.SpreadAsync(scenario, target, endPoints, options.ClaimConnections, TimeSpan.FromMinutes(2),
            _ => Take(claims.Length), Expect("Dogru\n"), rate), keep).ConfigureAwait(false);
        var waits = sampler is null ? null : await sampler.StopAsync().ConfigureAwait(false);
        List<(long, double, string)>? statements = null;
        long wal = 0;
        if (_postgres is { HasStatements: true } && target == "postgres")
        {
            (statements, var wal1) = await _postgres.StatementsAsync().ConfigureAwait(false);
            wal = wal1 - wal0;
        }

        // Totals other instances wrote are seen within the service's cache time (1 s).
        await Task.Delay(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        var totalAfter = await TotalClaimsAsync(servers[0]).ConfigureAwait(false);
        var updates = _postgres is not null && target == "postgres" ? await _postgres.UpdatesAsync().ConfigureAwait(false) : null;
        var accepted = warmup.Latency.Count - warmup.BadReplies - warmup.HttpErrors + r.Latency.Count - r.BadReplies - r.HttpErrors;
        return new ClaimRun(r, accepted, totalBefore, totalAfter, statements, wal, waits, updates);
    }

    /// <summary>One request per account, on the instance it names, each answered "Dogru", or the setup stops.</summary>
    private async Task OnEachAsync(ServerProcess[] servers, string target, string what, Account[] accounts, Func<int, Account, (int, byte[])> request)
    {
        var next = -1;
        var r = await MeasureAllAsync(servers, target, () => Load.SpreadAsync("setup: " + what, target, servers.Select(s => s.EndPoint).ToArray(), 64, TimeSpan.FromMinutes(3),
            _ =>
            {
                var i = Interlocked.Increment(ref next);
                return i < accounts.Length ? request(i, accounts[i]) : null;
            },
            Expect("Dogru\n"), rate: null), keep: false).ConfigureAwait(false);
        if (r.Latency.Count != accounts.Length || r.SocketErrors + r.HttpErrors + r.BadReplies > 0)
        {
            throw new InvalidOperationException(string.Create(Inv, $"{what} failed: {r.Latency.Count} of {accounts.Length} done; {r.FirstBadReply}"));
        }
    }

    /// <summary>As <see cref="MeasureAsync"/>, with the processor time and collections of every instance added up.</summary>
    private async Task<LoadResult> MeasureAllAsync(ServerProcess[] servers, string target, Func<Task<LoadResult>> run, bool keep = true)
    {
        using var self = Process.GetCurrentProcess();
        var cpu0 = servers.Select(s => s.CpuTime).ToArray();
        var gc0 = new GcStats[servers.Length];
        for (var i = 0; i < servers.Length; i++)
        {
            gc0[i] = await servers[i].GcAsync().ConfigureAwait(false);
        }

        var driver0 = self.TotalProcessorTime;
        var driverGc0 = GcStats.Current();
        var host0 = HostCpu.Read();
        var db0 = target == "postgres" ? DatabaseCpu() : null;
        var wall = Stopwatch.StartNew();
        var r = await run().ConfigureAwait(false);
        var seconds = wall.Elapsed.TotalSeconds;
        r.HostCores = HostCpu.BusyCores(host0, HostCpu.Read());
        if (db0 is { } before && DatabaseCpu() is { } after)
        {
            r.DatabaseCores = (after - before).TotalSeconds / seconds;
        }

        var serverGc = default(GcStats);
        for (var i = 0; i < servers.Length; i++)
        {
            var d = await servers[i].GcAsync().ConfigureAwait(false) - gc0[i];
            serverGc = new GcStats(serverGc.PauseMs + d.PauseMs, serverGc.Gen0 + d.Gen0, serverGc.Gen1 + d.Gen1, serverGc.Gen2 + d.Gen2, serverGc.Allocated + d.Allocated);
        }

        r.ServerGc = serverGc;
        r.DriverGc = GcStats.Current() - driverGc0;
        self.Refresh();
        r.ServerCores = servers.Select((s, i) => (s.CpuTime - cpu0[i]).TotalSeconds).Sum() / seconds;
        r.DriverCores = (self.TotalProcessorTime - driver0).TotalSeconds / seconds;
        return Add(r, keep);
    }
}
