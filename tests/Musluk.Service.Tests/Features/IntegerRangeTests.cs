using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Features;

/// <summary>Totals kept in 64 bits reach the client clamped to the largest 32-bit value, never wrapped.</summary>
public abstract class IntegerRangeTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    [Fact]
    public async Task Totals_beyond_32_bits_are_clamped()
    {
        await using var svc = await OwnServiceAsync();
        // The highest base reward at the highest band: 1e9, 1.1e9 and 1.2e9 with the level bonus, 3.3e9 in all.
        await svc.Operator.SetSettingAsync("basereward", "1000000");
        var rich = await svc.Game.NewGuestAsync();
        var other = await svc.Game.NewGuestAsync();
        (await svc.Game.ClaimAsync(other, 1)).Is("Dogru\n");
        for (var i = 0; i < 3; i++)
        {
            svc.Game.PassCooldown();
            (await svc.Game.ClaimAsync(rich, 10000)).Is("Dogru\n");
        }

        Assert.Equal(int.MaxValue, await svc.Game.BalanceAsync(rich));
        Assert.Equal(int.MaxValue, (await svc.Game.HomeAsync(rich)).Int("bitcoin"));
        var stats = await svc.Game.StatsAsync();
        Assert.Equal((4, int.MaxValue), (stats.Int("totalclaim"), stats.Int("totalbtc")));
        var board = (await svc.Game.PostAsync(Scripts.Rank, ("islemkodu", "rankwinner"))).Records();
        Assert.Equal([(rich.Name, int.MaxValue), (other.Name, 1_000_000)], board.Take(2).Select(r => (r.Text("username"), r.Int("bitcointoplam"))));

        // The balance on record is the true one: withdrawing from it works with the full amount.
        (await svc.Game.WithdrawAsync(rich, 2_000_000_000, Addresses.SegwitV0())).Is("Dogru\n");
        Assert.Equal(1_300_000_000, await svc.Game.BalanceAsync(rich));
    }
}

public sealed class IntegerRangeSqliteTests(ServiceFixture<Sqlite> f) : IntegerRangeTests<Sqlite>(f);

public sealed class IntegerRangePostgresTests(ServiceFixture<Postgres> f) : IntegerRangeTests<Postgres>(f);
