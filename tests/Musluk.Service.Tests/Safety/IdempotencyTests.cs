/*
 * Checks that an operation id makes a press safe to send again. Each test sends a claim or
 * withdrawal through the game client and repeats it with the same id, in sequence or all at once,
 * then reads balances, statistics and lists to see that money moved once. The last test sends one
 * registration many times over and expects a single account. Replies alone prove little here,
 * since a repeat gets the same "Dogru" as the first press, so each test also checks the stored
 * result.
 */
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Safety;

/// <summary>A press retried with its operation id after a lost reply credits or debits once and gets the first reply.</summary>
public abstract class IdempotencyTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    [Fact]
    public async Task Repeated_claim_id_credits_once_even_after_the_cooldown()
    {
        var svc = await ServiceAsync();
        var player = await svc.Game.NewGuestAsync();
        var id = Guid.NewGuid().ToString();
        // Asked before the claim, because the claim raises the experience and with it the level
        // that the total is worked out from.
        var total = await svc.Game.ExpectedTotalAsync(player, 9951);
        (await svc.Game.ClaimAsync(player, 9951, id)).Is("Dogru\n");
        // Taken after the first claim, so the comparison at the end shows that neither repeat
        // moved the service-wide figures.
        var stats = await svc.Game.StatsAsync();

        (await svc.Game.ClaimAsync(player, 9951, id)).Is("Dogru\n");
        // The repeat above fell inside the cooldown. This one comes after it, so the cooldown
        // cannot be what prevents a second credit.
        svc.Game.PassCooldown();
        // The retry carries the same figures; the level on record has moved, so they are not what a new claim would need.
        (await svc.Game.ClaimRawAsync(player, "9951", Game.Text(total), "100", player.Password, id)).Is("Dogru\n");

        Assert.Equal(total, await svc.Game.BalanceAsync(player));
        Assert.Equal(100, await svc.Game.ExperienceAsync(player));
        Assert.Equal(stats.ToString(), (await svc.Game.StatsAsync()).ToString());

        // A new press is a new claim.
        (await svc.Game.ClaimAsync(player, 1, Guid.NewGuid().ToString())).Is("Dogru\n");
        // A draw of 1 pays 10. The claim was accepted with no further wait, so the retry after the
        // cooldown did not start a new one.
        Assert.Equal(total + 10, await svc.Game.BalanceAsync(player));
    }

    [Fact]
    public async Task Same_claim_id_on_another_account_is_its_own_press()
    {
        var svc = await ServiceAsync();
        var first = await svc.Game.NewGuestAsync();
        var second = await svc.Game.NewGuestAsync();
        var id = Guid.NewGuid().ToString("N");
        (await svc.Game.ClaimAsync(first, 9600, id)).Is("Dogru\n");
        (await svc.Game.ClaimAsync(second, 9600, id)).Is("Dogru\n");
        // Both replies would read "Dogru" even if the id were matched without its account; only
        // the second balance, 0 instead of 100, would show it.
        Assert.Equal((100, 100), (await svc.Game.BalanceAsync(first), await svc.Game.BalanceAsync(second)));
    }

    /// <summary>
    /// Measured before: one account left 141,000 refusal rows in 20 s (2.4 GB an hour), each refused
    /// press kept for ever. Now only a press that took effect is kept, and for a day.
    /// </summary>
    [Fact]
    public async Task Only_presses_that_took_effect_are_kept_and_only_for_a_day()
    {
        // The count below covers the whole operations table, so rows from another test's presses
        // would spoil it.
        await using var svc = await OwnServiceAsync();
        var game = svc.Game;
        var player = await game.NewGuestAsync();
        async Task<long> Kept() => Convert.ToInt64(Assert.Single(await svc.Database.QueryAsync("SELECT COUNT(*) AS n FROM operations"))["n"],
            System.Globalization.CultureInfo.InvariantCulture);

        // The wrong choice sent below differs from the dealt draw whatever it is: a dealt 1 sends
        // 2, anything else sends 1.
        var dealt = await game.DealtAsync(player);
        for (var i = 0; i < 50; i++)
        {
            (await game.ClaimChosenAsync(player, dealt == 1 ? 2 : 1, Guid.NewGuid().ToString())).Is("Hatali\n");
        }
        var credited = Guid.NewGuid().ToString();
        (await game.ClaimDealtAsync(player, credited)).Reply.Is("Dogru\n");
        // The clock is not advanced after the credited claim, so all of these new ids fall inside
        // its cooldown.
        for (var i = 0; i < 50; i++)
        {
            (await game.ClaimDealtAsync(player, Guid.NewGuid().ToString())).Reply.Is("Bekle\n");
        }
        // One press for each refusal: too small an amount, a bad address, too little balance. The
        // second also lacks the funds yet must answer "Adres", so the address is judged before the
        // balance.
        for (var i = 0; i < 10; i++)
        {
            (await game.WithdrawAsync(player, 100, Addresses.SegwitV0(), Guid.NewGuid().ToString())).Is("Limit\n");
            (await game.WithdrawAsync(player, 20000, "1NotAnAddress", Guid.NewGuid().ToString())).Is("Adres\n");
            (await game.WithdrawAsync(player, 20000, Addresses.SegwitV0(), Guid.NewGuid().ToString())).Is("Yetersiz\n");
        }
        // 50 wrong choices, 50 early claims and 30 withdrawals were refused, 130 in all; the one
        // row is the credited claim.
        Assert.Equal(1, await Kept());

        // A refused press sent again is decided afresh: the one refused inside the cooldown counts after it.
        var early = Guid.NewGuid().ToString();
        (await game.ClaimDealtAsync(player, early)).Reply.Is("Bekle\n");
        game.PassCooldown();
        (await game.ClaimDealtAsync(player, early)).Reply.Is("Dogru\n");
        // The credited claim and the early one, which is kept now that it took effect.
        Assert.Equal(2, await Kept());

        // A day after the first claim, the next kept press sweeps that one away.
        svc.Clock.Advance(24 * 3600 - 300 + 1);
        (await game.ClaimDealtAsync(player, Guid.NewGuid().ToString())).Reply.Is("Dogru\n");
        // Counting 300 s for the cooldown passed above, the first claim is 86401 s old and goes,
        // while the early one, 86101 s old, stays beside the new press. Without the sweep this
        // would be 3.
        Assert.Equal(2, await Kept());
    }

    [Fact]
    public async Task Repeated_withdrawal_id_debits_once()
    {
        var svc = await ServiceAsync();
        var player = await svc.Game.NewGuestAsync();
        await svc.Game.FundAsync(svc.Operator, player, 50000);
        // An id need not be a GUID: 64 plain letters are accepted too.
        var id = new string('w', 64);
        var address = Addresses.SegwitV0();

        (await svc.Game.WithdrawAsync(player, 20000, address, id)).Is("Dogru\n");
        (await svc.Game.WithdrawAsync(player, 20000, address, id)).Is("Dogru\n");
        (await svc.Game.WithdrawAsync(player, 20000, address, id, date: "24/12/2026")).Is("Dogru\n");

        // One debit of 20000. The third press carried another date and still counted as a repeat,
        // so the id decides and not the other fields.
        Assert.Equal(30000, await svc.Game.BalanceAsync(player));
        var past = (await svc.Client.PostAsync(Scripts.Withdraw, ("username", player.Name), ("islemkodu", "withdrawpast"), ("sifre", player.Password))).Record();
        Assert.Equal((20000, 0), (past.Int("withdraw1btc"), past.Int("withdraw2btc")));
        Assert.Single((await svc.Operator.ListWithdrawalsCsvAsync()).Split('\n'), l => l.Contains(address, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Retries_racing_each_other_still_debit_once()
    {
        var svc = await ServiceAsync();
        var player = await svc.Game.NewGuestAsync();
        // Enough for two debits of 20000, so a lack of funds cannot hide a second one.
        await svc.Game.FundAsync(svc.Operator, player, 50000);
        var id = Guid.NewGuid().ToString();
        var address = Addresses.Legacy();

        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Task.Run(() => svc.Game.WithdrawAsync(player, 20000, address, id))));

        // The presses that lose the race must also hear "Dogru", not a conflict or an error.
        Assert.All(replies, r => r.Is("Dogru\n"));
        Assert.Equal(30000, await svc.Game.BalanceAsync(player));
        Assert.Single((await svc.Operator.ListWithdrawalsCsvAsync()).Split('\n'), l => l.Contains(address, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Creation_sent_again_while_the_first_is_still_running_creates_one_account()
    {
        var svc = await ServiceAsync();
        var guest = Player.Fresh();
        var before = await svc.Game.StatsAsync();

        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => svc.Game.RegisterAsync(guest))));

        Assert.All(replies, r => r.Is("Dogru\n"));
        // Exactly one more registered account, which holds only while nothing else registers on
        // this service during the test.
        Assert.Equal(before.Int("kayitli") + 1, (await svc.Game.StatsAsync()).Int("kayitli"));
        (await svc.Game.LoginAsync(guest.Name, guest.Password)).Is("Dogru\n");
    }
}

/// <summary>
/// xUnit does not run abstract classes, so the tests reach a storage kind only through a sealed
/// subclass such as this one.
/// </summary>
public sealed class IdempotencySqliteTests(ServiceFixture<Sqlite> f) : IdempotencyTests<Sqlite>(f);

public sealed class IdempotencyPostgresTests(ServiceFixture<Postgres> f) : IdempotencyTests<Postgres>(f);
