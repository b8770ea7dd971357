using System.Diagnostics;
using System.Globalization;
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Safety;

/// <summary>
/// The service process killed with SIGKILL in the middle of a burst of claims and withdrawals, again and
/// again: after each restart the database is intact, the books balance, every press the client heard
/// "Dogru" for is kept, and a press whose reply was lost, sent again, moves satoshi exactly once.
/// </summary>
public abstract class CrashTests<TStorage>(ITestOutputHelper output)
    where TStorage : IStorageKind, new()
{
    private const int BaseReward = 2000;
    private const int Minimum = 1000;
    private const int Fee = 100;
    private const int AccountsPerCycle = 40;
    private const int BurstMilliseconds = 150;

    /// <summary>20 unless MUSLUK_CRASH_CYCLES says otherwise (the long run under bench/ raises it).</summary>
    private static int Cycles =>
        int.TryParse(Environment.GetEnvironmentVariable("MUSLUK_CRASH_CYCLES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 20;

    /// <summary>Whether this cycle crashes the service, the database server, or both.</summary>
    protected virtual (bool Service, bool Database) CrashOf(int cycle) => (true, false);

    private sealed record Press(Player Player, string Kind, string Id, long Amount, long Share);

    [Fact]
    public async Task Killed_service_keeps_every_acknowledged_press_and_balanced_books()
    {
        var kind = new TStorage();
        if (kind.UnavailableReason is { } reason)
        {
            RequiredEnvironment.Unavailable(reason);
        }
        var seed = Random.Shared.Next();
        var rng = new Random(seed);
        var watch = Stopwatch.StartNew();
        await using var database = await kind.CreateDatabaseAsync();
        var folder = Directory.CreateTempSubdirectory("musluk-crash-").FullName;
        ServiceProcess? service = null;
        try
        {
            foreach (var (key, value) in new[] { ("basereward", BaseReward), ("withdrawmin", Minimum), ("withdrawfee", Fee) })
            {
                await ServiceProcess.AdminAsync(kind.Provider, database.ConnectionString, "set", key, Game.Text(value));
            }

            service = await ServiceProcess.StartAsync(kind.Provider, database.ConnectionString, folder);
            var client = new GameClient(service.BaseUrl);
            var game = new Game(client, new ManualClock(), database);
            var referrers = new List<Player>();
            for (var i = 0; i < 4; i++)
            {
                referrers.Add(await game.NewMemberAsync());
            }

            var acknowledged = new List<Press>();
            int lostReplies = 0, serverErrors = 0, heardInBursts = 0, refusedRepeats = 0, keptUnheard = 0;
            for (var cycle = 0; cycle < Cycles; cycle++)
            {
                var context = $"seed {seed}, cycle {cycle}";
                // Fresh accounts each cycle: the cooldown runs on the service's real clock, so each claims once.
                var accounts = new List<(Player Player, bool Referred)>();
                for (var i = 0; i < AccountsPerCycle; i++)
                {
                    var guest = await game.NewGuestAsync();
                    accounts.Add(rng.Next(2) == 0 ? (await game.ConfirmAsync(guest, referrers[rng.Next(referrers.Count)].Code), true) : (guest, false));
                }
                var plans = new List<ClaimPlan>();
                foreach (var (player, _) in accounts)
                {
                    plans.Add(await ClaimPress.PlanAsync(client, player, BaseReward));
                }
                var amounts = plans.Select(p => rng.Next(Minimum, p.Total + 1)).ToList();

                // The burst: each account claims at a random moment of a short window and withdraws as soon
                // as its claim is answered; the crash comes at a random moment of the same window, with
                // claims and withdrawals in flight, queued or being committed.
                var heard = new List<Press>();
                var unanswered = new List<(Press Press, ClaimPlan? Plan)>();
                var starts = accounts.Select(_ => rng.Next(BurstMilliseconds)).ToList();
                var crashAt = rng.Next(BurstMilliseconds + 50);
                var (crashService, crashDatabase) = CrashOf(cycle);
                // When both go, either may go first: the database first fails what is in flight, the
                // service first can leave commits whose reply was never sent.
                var databaseFirst = rng.Next(2) == 0;
                var crashed = Task.Run(async () =>
                {
                    await Task.Delay(crashAt, TestContext.Current.CancellationToken);
                    if (crashDatabase && databaseFirst)
                    {
                        await ((ICrashableDatabase)database).CrashAsync();
                    }
                    if (crashService)
                    {
                        await service!.KillAsync();
                    }
                    if (crashDatabase && !databaseFirst)
                    {
                        await ((ICrashableDatabase)database).CrashAsync();
                    }
                }, TestContext.Current.CancellationToken);

                async Task<Reply?> SendAsync(Press press, Func<Task<Reply>> send)
                {
                    try
                    {
                        var reply = await send();
                        if (reply.Status != 200)
                        {
                            // What a client retries: the service could not act, or did and could not say so.
                            Interlocked.Increment(ref serverErrors);
                            return null;
                        }
                        Assert.True(reply.Body == "Dogru\n", $"{context}: {press.Kind} of {press.Player.Name}: {reply}");
                        lock (heard)
                        {
                            heard.Add(press);
                        }
                        return reply;
                    }
                    catch (Exception ex) when (IsLostReply(ex))
                    {
                        return null;
                    }
                }

                await Task.WhenAll(accounts.Select((a, i) => Task.Run(async () =>
                {
                    await Task.Delay(starts[i], TestContext.Current.CancellationToken);
                    var plan = plans[i];
                    var claim = new Press(a.Player, "claimbas", "c" + Guid.NewGuid().ToString("N"), plan.Total, a.Referred ? ClaimMath.ReferralShare(plan.Total) : 0);
                    if (await SendAsync(claim, () => ClaimPress.SendAsync(client, a.Player, plan, claim.Id)) is null)
                    {
                        lock (unanswered)
                        {
                            unanswered.Add((claim, plan));
                        }
                        return;
                    }
                    var withdrawal = new Press(a.Player, "withdrawislemx", "w" + Guid.NewGuid().ToString("N"), amounts[i], 0);
                    if (await SendAsync(withdrawal, () => game.WithdrawAsync(a.Player, amounts[i], Addresses.SegwitV0(), withdrawal.Id)) is null)
                    {
                        lock (unanswered)
                        {
                            unanswered.Add((withdrawal, null));
                        }
                    }
                })));
                await crashed;
                acknowledged.AddRange(heard);
                heardInBursts += heard.Count(p => p.Kind == "claimbas");
                lostReplies += unanswered.Count;

                if (crashDatabase)
                {
                    await ((ICrashableDatabase)database).RecoverAsync();
                }
                if (crashService)
                {
                    await service.DisposeAsync();
                    client.Dispose();
                    service = await ServiceProcess.StartAsync(kind.Provider, database.ConnectionString, folder);
                    client = new GameClient(service.BaseUrl);
                    game = new Game(client, new ManualClock(), database);
                }
                else
                {
                    await service.WaitUntilServingAsync(TimeSpan.FromSeconds(60));
                }

                Assert.True(await database.IntegrityCheckAsync() == "ok", $"{context}: integrity check: {await database.IntegrityCheckAsync()}");
                var ledger = await Ledger.ReadAsync(database);
                Assert.True(ledger.Verdict() == "ok", $"{context}: {ledger.Verdict()}");
                var kept = await KeptAsync(database);
                var missing = acknowledged.Where(p => !kept.Contains((p.Player.Name, p.Kind, p.Id))).ToList();
                Assert.True(missing.Count == 0, $"{context}: acknowledged but lost: {string.Join(", ", missing.Select(m => m.Kind + " of " + m.Player.Name))}");

                keptUnheard += unanswered.Count(u => kept.Contains((u.Press.Player.Name, u.Press.Kind, u.Press.Id)));

                // The client sends a press again when its reply was lost: it lands once, or was already kept.
                foreach (var (press, plan) in unanswered)
                {
                    var reply = await RetryAsync(() => Interlocked.Increment(ref refusedRepeats), () => plan is { } p
                        ? ClaimPress.SendAsync(client, press.Player, p, press.Id)
                        : game.WithdrawAsync(press.Player, (int)press.Amount, Addresses.SegwitV0(), press.Id));
                    Assert.True(reply.Body == "Dogru\n", $"{context}: {press.Kind} of {press.Player.Name} sent again: {reply}");
                    acknowledged.Add(press);
                }
                ledger = await Ledger.ReadAsync(database);
                Assert.True(ledger.Verdict() == "ok", $"{context}, after the repeats: {ledger.Verdict()}");
                await AssertEachPressOnceAsync(database, acknowledged, context);
            }

            var final = await Ledger.ReadAsync(database);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{typeof(TStorage).Name}: {Cycles} cycles, {heardInBursts} claims acknowledged in the bursts, {acknowledged.Count(p => p.Kind == "claimbas")} claims and {acknowledged.Count(p => p.Kind != "claimbas")} withdrawals kept in all, {lostReplies} replies lost to the crashes and sent again ({keptUnheard} of those presses already kept, {serverErrors} answered with an error status, {refusedRepeats} repeats that failed and were retried), {final.ClaimRows} claim rows, {watch.Elapsed.TotalSeconds:F1} s, seed {seed}"));
            client.Dispose();
        }
        finally
        {
            if (service is not null)
            {
                await service.DisposeAsync();
            }
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A client's retry every half second until the service answers with 200 (it may still be reconnecting to its database).</summary>
    private static async Task<Reply> RetryAsync(Action failed, Func<Task<Reply>> send)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                var reply = await send();
                if (reply.Status == 200 || attempt >= 20)
                {
                    return reply;
                }
            }
            catch (Exception ex) when (IsLostReply(ex) && attempt < 20)
            {
            }
            failed();
            await Task.Delay(500);
        }
    }

    // The connection died before or while the reply came: an IOException when the body was cut, a bare
    // SocketException when the service died between the connect and the send.
    private static bool IsLostReply(Exception ex) => ex is HttpRequestException or IOException or System.Net.Sockets.SocketException;

    /// <summary>Every (account name, operation, islemid) the service has kept with the reply "Dogru".</summary>
    private static async Task<HashSet<(string, string, string)>> KeptAsync(TestDatabase database) =>
        (await database.QueryAsync(
            "SELECT a.username AS name, o.kind AS kind, o.op_id AS id FROM operations o JOIN accounts a ON a.id = o.account_id WHERE o.reply = 'Dogru\n'"))
        .Select(r => ((string)r["name"]!, (string)r["kind"]!, (string)r["id"]!))
        .ToHashSet();

    /// <summary>Each press moved satoshi once: one claim row and the withdrawals pressed, with their amounts, per account.</summary>
    private static async Task AssertEachPressOnceAsync(TestDatabase database, List<Press> acknowledged, string context)
    {
        var claims = (await database.QueryAsync(
                "SELECT a.username AS name, COUNT(*) AS n, CAST(SUM(c.total) AS BIGINT) AS total FROM claims c JOIN accounts a ON a.id = c.account_id GROUP BY a.username"))
            .ToDictionary(r => (string)r["name"]!, r => (Convert.ToInt64(r["n"], CultureInfo.InvariantCulture), Convert.ToInt64(r["total"], CultureInfo.InvariantCulture)));
        var withdrawals = (await database.QueryAsync(
                "SELECT a.username AS name, COUNT(*) AS n, CAST(SUM(w.amount) AS BIGINT) AS total FROM withdrawals w JOIN accounts a ON a.id = w.account_id GROUP BY a.username"))
            .ToDictionary(r => (string)r["name"]!, r => (Convert.ToInt64(r["n"], CultureInfo.InvariantCulture), Convert.ToInt64(r["total"], CultureInfo.InvariantCulture)));
        foreach (var group in acknowledged.GroupBy(p => (p.Player.Name, p.Kind)))
        {
            var rows = group.Key.Kind == "claimbas" ? claims : withdrawals;
            var expected = (group.LongCount(), group.Sum(p => p.Amount));
            Assert.True(rows.TryGetValue(group.Key.Name, out var actual) && actual == expected,
                $"{context}: {group.Key.Kind} of {group.Key.Name}: {expected} pressed, rows hold {actual}");
        }
        Assert.Equal(acknowledged.Count(p => p.Kind == "claimbas"), claims.Values.Sum(v => v.Item1));
        Assert.Equal(acknowledged.Count(p => p.Kind != "claimbas"), withdrawals.Values.Sum(v => v.Item1));
    }
}

public sealed class CrashSqliteTests(ITestOutputHelper output) : CrashTests<Sqlite>(output);

/// <summary>
/// On PostgreSQL the database server crashes too (pg_ctl -m immediate): in turn together with the
/// service, and alone while the service keeps running and must find its database again.
/// </summary>
public sealed class CrashPostgresTests(ITestOutputHelper output) : CrashTests<OwnPostgres>(output)
{
    protected override (bool Service, bool Database) CrashOf(int cycle) => cycle % 2 == 0 ? (true, true) : (false, true);
}
