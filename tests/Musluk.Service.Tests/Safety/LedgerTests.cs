/*
 * Plays ten rounds of random presses over 18 accounts and keeps a second set of books in the
 * Account objects and a few run totals. In each round the claims and confirmations of all accounts
 * run side by side, and withdrawals start only when those are done, because their replies are
 * predicted from settled balances. At the end each account, the service statistics and the
 * operator's list are compared with the test's figures. Failures that carry the context name the
 * seed of the random choices.
 */
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Safety;

/// <summary>A randomized mixed run checked against the test's own books: every reply as predicted, and the ledger balances.</summary>
public abstract class LedgerTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    private const int BaseReward = 300;
    private const int Minimum = 1000;
    /// <summary>
    /// Set on the service but left out of the predictions: a withdrawal of 1000 is expected to take
    /// exactly 1000 from the balance.
    /// </summary>
    private const int Fee = 100;

    private sealed class Account(Player player)
    {
        public Player Player { get; set; } = player;
        public Account? Referrer { get; set; }
        public bool Guest { get; set; } = player.Mail is null;
        public int Exp { get; set; }
        /// <summary>
        /// A field, as is the next one, because Interlocked.Add needs a reference to it: claims by
        /// referred accounts add to a referrer's figures from other tasks.
        /// </summary>
        public long Balance;
        public long ReferralEarnings;
        public int Claims { get; set; }
    }

    [Fact]
    public async Task Mixed_run_keeps_the_books_balanced()
    {
        var seed = Random.Shared.Next();
        var rng = new Random(seed);
        var context = $"seed {seed}";
        // The statistics are compared with this run's totals as they stand, so no other test may
        // claim on the same database.
        await using var svc = await OwnServiceAsync();
        var game = svc.Game;
        await svc.Operator.SetSettingAsync("basereward", Game.Text(BaseReward));
        await svc.Operator.SetSettingAsync("withdrawmin", Game.Text(Minimum));
        await svc.Operator.SetSettingAsync("withdrawfee", Game.Text(Fee));

        var referrers = new List<Account>();
        for (var i = 0; i < 4; i++)
        {
            referrers.Add(new Account(await game.NewMemberAsync()));
        }
        var accounts = new List<Account>(referrers);
        for (var i = 0; i < 14; i++)
        {
            if (i % 2 == 0)
            {
                accounts.Add(new Account(await game.NewGuestAsync()));
            }
            else
            {
                var referrer = referrers[rng.Next(referrers.Count)];
                accounts.Add(new Account(await game.NewMemberAsync(referrer.Player)) { Referrer = referrer });
            }
        }

        long claimed = 0, shares = 0, withdrawn = 0;
        var claimCount = 0;
        var gate = new object();
        for (var round = 0; round < 10; round++)
        {
            game.PassCooldown();
            // Claims and confirmations first, all accounts at once; each account's own steps in order.
            var plans = accounts.Select(a => (Account: a, Roll: rng.Next(100), Draw: DrawFor(rng), Referrer: referrers[rng.Next(referrers.Count)])).ToList();
            // The tasks use only values already drawn into the plans, since Random is not
            // thread-safe.
            await Task.WhenAll(plans.Select(plan => Task.Run(async () =>
            {
                var a = plan.Account;
                if (a.Guest && plan.Roll < 15)
                {
                    // Confirming returns a new Player to press with from here on. It comes before
                    // the claim, so a guest confirmed in this round already earns its referrer a
                    // share.
                    a.Player = await game.ConfirmAsync(a.Player, plan.Referrer.Player.Code);
                    a.Guest = false;
                    a.Referrer = plan.Referrer;
                }
                if (plan.Roll >= 90)
                {
                    return;
                }
                await game.DealAsync(a.Player, plan.Draw);
                // Must be worked out before the experience is raised below. The level is a
                // whole-number division: 250 EXP is level 2.
                var total = ClaimMath.Total(BaseReward, a.Exp / 100, plan.Draw);
                var exp = ClaimMath.Multiplier(plan.Draw);
                // A total that is off by one is refused, and the refusal must not use up the dealt
                // draw, as the correct claim that follows needs it. A roll of 14 takes this path.
                if (plan.Roll % 7 == 0)
                {
                    (await game.ClaimRawAsync(a.Player, Game.Text(plan.Draw), Game.Text(total + 1), Game.Text(exp), a.Player.Password)).Is("Hatali\n");
                }
                (await game.ClaimRawAsync(a.Player, Game.Text(plan.Draw), Game.Text(total), Game.Text(exp), a.Player.Password, Guid.NewGuid().ToString()))
                    .Is("Dogru\n");
                var share = a.Referrer is null ? 0 : ClaimMath.ReferralShare(total);
                a.Exp += exp;
                a.Claims++;
                Interlocked.Add(ref a.Balance, total);
                if (a.Referrer is { } r)
                {
                    Interlocked.Add(ref r.Balance, share);
                    Interlocked.Add(ref r.ReferralEarnings, share);
                }
                lock (gate)
                {
                    claimed += total;
                    shares += share;
                    claimCount++;
                }
                // Sends the figures of the claim just paid, now inside the cooldown, and expects
                // "Bekle" rather than "Hatali".
                if (plan.Roll % 5 == 0)
                {
                    (await game.ClaimRawAsync(a.Player, Game.Text(plan.Draw), Game.Text(total), Game.Text(exp), a.Player.Password)).Is("Bekle\n");
                }
            })));

            // Then withdrawals, at most one per account, so each balance is known when it is asked.
            var asks = accounts.Where(_ => rng.Next(100) < 40).Select(a => (Account: a, Amount: rng.Next(Minimum - 200, Math.Max(Minimum, (int)a.Balance + 500)))).ToList();
            // The range reaches below the minimum and above the balance so that all three replies
            // can occur. A balance of 3000 gives 800 to 3499; a balance of 0 gives 800 to 999, as
            // Math.Max keeps the upper bound above the lower.
            await Task.WhenAll(asks.Select(ask => Task.Run(async () =>
            {
                var a = ask.Account;
                // The minimum is judged before the funds: 900 asked from 500 is "Limit", 1200 from
                // 1100 is "Yetersiz", and asking for the whole balance is accepted.
                var expected = ask.Amount < Minimum ? "Limit\n" : ask.Amount > a.Balance ? "Yetersiz\n" : "Dogru\n";
                var reply = await game.WithdrawAsync(a.Player, ask.Amount, Addresses.SegwitV0(), Guid.NewGuid().ToString());
                Assert.True(reply.Status == 200 && reply.Body == expected, $"{context}: withdrawal of {ask.Amount} from {a.Balance}: {reply}");
                if (expected == "Dogru\n")
                {
                    Interlocked.Add(ref a.Balance, -ask.Amount);
                    lock (gate)
                    {
                        withdrawn += ask.Amount;
                    }
                }
            })));
        }

        long balances = 0;
        foreach (var a in accounts)
        {
            var home = await game.HomeAsync(a.Player);
            Assert.True((a.Balance, a.Exp, a.ReferralEarnings) == (home.Int("bitcoin"), home.Int("EXP"), home.Int("referrerbtc")),
                $"{context}: {a.Player.Name} expected balance {a.Balance}, EXP {a.Exp}, referral {a.ReferralEarnings}; got {home}");
            balances += home.Int("bitcoin");
        }
        var stats = await game.StatsAsync();
        Assert.True((claimCount, claimed, shares) == (stats.Int("totalclaim"), stats.Int("totalbtc"), stats.Int("totalrefbtc")), $"{context}: {stats}");
        // Whatever was credited is either still in a balance or withdrawn: 5000 claimed and 500 in
        // shares, less 1200 withdrawn, must leave 4300.
        Assert.Equal(claimed + shares, balances + withdrawn);
        // The operator's list holds every withdrawal of the run (none is paid yet), amounts in the fifth column.
        var listed = (await svc.Operator.ListWithdrawalsCsvAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .Sum(line => long.Parse(line.Split(',')[4], System.Globalization.CultureInfo.InvariantCulture));
        // The list shows the full amount debited, with no fee taken off.
        Assert.Equal(withdrawn, listed);
    }

    /// <summary>Mostly ordinary draws, with the rarer bands often enough that a run meets them.</summary>
    private static int DrawFor(Random rng) => rng.Next(10) switch
    {
        0 => rng.Next(9501, 9951),
        1 => rng.Next(9951, 10000),
        2 when rng.Next(4) == 0 => 10000,
        _ => rng.Next(1, 9501),
    };
}

public sealed class LedgerSqliteTests(ServiceFixture<Sqlite> f) : LedgerTests<Sqlite>(f);

public sealed class LedgerPostgresTests(ServiceFixture<Postgres> f) : LedgerTests<Postgres>(f);
