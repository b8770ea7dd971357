using System.Diagnostics;
using System.Globalization;
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Safety;

/// <summary>
/// 32 workers pressing claim, confirmation and withdrawal at random over 100 accounts, many on the same
/// account at once, while the service clock runs fast; the books are read from the database every
/// second and must balance in every snapshot, and at the end they match every reply the workers got.
/// </summary>
public abstract class SoakTests<TStorage>(ServiceFixture<TStorage> fixture, ITestOutputHelper output) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    private const int Workers = 32;
    private const int AccountCount = 100;
    private const int BaseReward = 400;
    private const int Minimum = 1000;
    private const int Fee = 100;

    /// <summary>12 s unless MUSLUK_SOAK_SECONDS says otherwise (the full 60 s run is under bench/).</summary>
    private static int Seconds =>
        int.TryParse(Environment.GetEnvironmentVariable("MUSLUK_SOAK_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 12;

    private sealed class Account(Player player)
    {
        // Claims and withdrawals take one permit each, so they run side by side; a confirmation renames
        // the account and changes its password, so it takes them all.
        public const int Permits = Workers;

        public SemaphoreSlim Gate { get; } = new(Permits, Permits);
        public Player Player { get; set; } = player;
        public bool Guest { get; set; } = player.Mail is null;
        public int Confirming;
        public long Claimed;
        public long Withdrawn;
        public long Claims;
    }

    [Fact]
    public async Task Books_balance_in_every_snapshot_of_a_random_run()
    {
        var seed = Random.Shared.Next();
        var context = $"seed {seed}";
        await using var svc = await OwnServiceAsync();
        var game = svc.Game;
        await svc.Operator.SetSettingAsync("basereward", Game.Text(BaseReward));
        await svc.Operator.SetSettingAsync("withdrawmin", Game.Text(Minimum));
        await svc.Operator.SetSettingAsync("withdrawfee", Game.Text(Fee));
        var accounts = new List<Account>();
        for (var i = 0; i < AccountCount; i++)
        {
            accounts.Add(new Account(i < 10 ? await game.NewMemberAsync() : await game.NewGuestAsync()));
        }
        var referrers = accounts.Take(10).Select(a => a.Player.Code).ToList();

        var replies = new System.Collections.Concurrent.ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        void Count(string what) => replies.AddOrUpdate(what, 1, (_, n) => n + 1);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(Seconds));
        var watch = Stopwatch.StartNew();

        // The service clock runs at 4000 times real speed, so an account may claim again every 75 ms.
        var clock = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                svc.Clock.Advance(100);
                await Task.Delay(25, TestContext.Current.CancellationToken);
            }
        }, TestContext.Current.CancellationToken);

        var snapshots = 0;
        var checker = Task.Run(async () =>
        {
            // A snapshot every second of the run (a tick missed while a read is slow is skipped).
            using var ticks = new PeriodicTimer(TimeSpan.FromSeconds(1));
            do
            {
                var ledger = await Ledger.ReadAsync(svc.Database);
                Assert.True(ledger.Verdict() == "ok", $"{context}, after {watch.Elapsed.TotalSeconds:F1} s: {ledger.Verdict()}");
                snapshots++;
            }
            while (!stop.IsCancellationRequested && await ticks.WaitForNextTickAsync(TestContext.Current.CancellationToken));
        }, TestContext.Current.CancellationToken);

        var workers = Enumerable.Range(0, Workers).Select(w => Task.Run(async () =>
        {
            var rng = new Random(seed + w);
            while (!stop.IsCancellationRequested)
            {
                var a = accounts[rng.Next(accounts.Count)];
                var roll = rng.Next(100);
                if (roll < 3)
                {
                    // One confirmation per guest; a second worker picking the same guest goes on to a claim.
                    if (a.Guest && Interlocked.CompareExchange(ref a.Confirming, 1, 0) == 0)
                    {
                        await ConfirmAsync(game, a, referrers[rng.Next(referrers.Count)]);
                        Count("confirm Dogru");
                        continue;
                    }
                    roll = 50;
                }
                await a.Gate.WaitAsync();
                try
                {
                    if (roll < 70)
                    {
                        var plan = await ClaimPress.PlanAsync(game.Client, a.Player, BaseReward);
                        var reply = await ClaimPress.SendAsync(game.Client, a.Player, plan, Guid.NewGuid().ToString("N"));
                        // Another worker's claim on this account may land first: then the cooldown has begun,
                        // or the level or the dealt draw this plan was made with has moved on.
                        Assert.True(reply.Status == 200 && reply.Body is "Dogru\n" or "Bekle\n" or "Hatali\n", $"{context}: claim: {reply}");
                        Count("claim " + reply.Body.Trim());
                        if (reply.Body == "Dogru\n")
                        {
                            Interlocked.Add(ref a.Claimed, plan.Total);
                            Interlocked.Increment(ref a.Claims);
                        }
                    }
                    else
                    {
                        var amount = rng.Next(Minimum - 100, Minimum * 4);
                        var reply = await game.WithdrawAsync(a.Player, amount, Addresses.SegwitV0(), Guid.NewGuid().ToString("N"));
                        Assert.True(reply.Status == 200 && reply.Body is "Dogru\n" or "Yetersiz\n" or "Limit\n", $"{context}: withdrawal of {amount}: {reply}");
                        Assert.True(reply.Body != "Limit\n" || amount < Minimum, $"{context}: withdrawal of {amount}: {reply}");
                        Count("withdraw " + reply.Body.Trim());
                        if (reply.Body == "Dogru\n")
                        {
                            Interlocked.Add(ref a.Withdrawn, amount);
                        }
                    }
                }
                finally
                {
                    a.Gate.Release();
                }
            }
        })).ToList();

        await Task.WhenAll(workers.Append(checker).Append(clock));
        var final = await Ledger.ReadAsync(svc.Database);
        Assert.True(final.Verdict() == "ok", $"{context}, at the end: {final.Verdict()}");

        // Every satoshi in the books is one a worker heard "Dogru" for, on the account it pressed for.
        var rows = (await svc.Database.QueryAsync(
                """
                SELECT a.username AS name, a.balance AS balance, a.referrer_btc AS shares,
                  (SELECT COUNT(*) FROM claims c WHERE c.account_id = a.id) AS claims,
                  (SELECT CAST(COALESCE(SUM(w.amount), 0) AS BIGINT) FROM withdrawals w WHERE w.account_id = a.id) AS withdrawn
                FROM accounts a
                """))
            .ToDictionary(r => (string)r["name"]!, r => r);
        foreach (var a in accounts)
        {
            var row = rows[a.Player.Name];
            long N(string column) => Convert.ToInt64(row[column], CultureInfo.InvariantCulture);
            Assert.True((N("claims"), N("withdrawn"), N("balance")) == (a.Claims, a.Withdrawn, a.Claimed + N("shares") - a.Withdrawn),
                $"{context}: {a.Player.Name}: heard {a.Claims} claims of {a.Claimed}, {a.Withdrawn} withdrawn; rows hold {N("claims")} claims, {N("withdrawn")} withdrawn, balance {N("balance")}, shares {N("shares")}");
        }
        Assert.Equal(accounts.Sum(a => a.Claims), final.ClaimRows);
        Assert.True(replies.GetValueOrDefault("claim Dogru") > 0 && replies.GetValueOrDefault("withdraw Dogru") > 0, $"{context}: {string.Join(", ", replies)}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{typeof(TStorage).Name}: {Workers} workers, {AccountCount} accounts, {watch.Elapsed.TotalSeconds:F1} s, {snapshots} snapshots balanced; ") +
            string.Join(", ", replies.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => $"{r.Key} {r.Value}")) + $"; seed {seed}");
    }

    private static async Task ConfirmAsync(Game game, Account a, string referrer)
    {
        for (var i = 0; i < Account.Permits; i++)
        {
            await a.Gate.WaitAsync();
        }
        try
        {
            a.Player = await game.ConfirmAsync(a.Player, referrer);
            a.Guest = false;
        }
        finally
        {
            a.Gate.Release(Account.Permits);
        }
    }
}

public sealed class SoakSqliteTests(ServiceFixture<Sqlite> f, ITestOutputHelper output) : SoakTests<Sqlite>(f, output);

public sealed class SoakPostgresTests(ServiceFixture<Postgres> f, ITestOutputHelper output) : SoakTests<Postgres>(f, output);
