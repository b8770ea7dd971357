/*
 * Follows a single claim by a referred player through the player's figures, the referrer's figures
 * and the service totals, on both storages. Totals are compared as differences from a reading
 * taken earlier, so accounts and claims already present do not matter.
 */
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Features;

/// <summary>"/menuhome.php" and "/menuustbakiyeyenile.php": the player's figures and the service totals.</summary>
public abstract class HomeScriptTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    [Fact]
    public async Task Figures_follow_claims_and_referrals()
    {
        var svc = await ServiceAsync();
        var game = svc.Game;
        var referrer = await game.NewMemberAsync();
        // Read after the referrer is created but before the player, so the registered count must
        // rise by exactly 1.
        var stats0 = await game.StatsAsync();
        var player = await game.NewMemberAsync(referrer);

        var total = await game.ExpectedTotalAsync(player, 9951);
        (await game.ClaimAsync(player, 9951)).Is("Dogru\n");
        // The share is worked out from the full credited total, not from the claimed 9951.
        var share = ClaimMath.ReferralShare(total);

        var home = await game.HomeAsync(player);
        Assert.Equal((0, 100, total, 0), (home.Int("referrersayi"), home.Int("EXP"), home.Int("bitcoin"), home.Int("referrerbtc")));
        Assert.Equal(total, await game.BalanceAsync(player));

        var referrerHome = await game.HomeAsync(referrer);
        Assert.Equal(referrer.Code, referrerHome.Text("referrercode"));
        // The share appears in both the balance and the referral earnings, but the referrer gains
        // no EXP.
        Assert.Equal((1, 0, share, share), (referrerHome.Int("referrersayi"), referrerHome.Int("EXP"), referrerHome.Int("bitcoin"), referrerHome.Int("referrerbtc")));
        Assert.Equal(share, await game.BalanceAsync(referrer));

        var stats = await game.StatsAsync();
        Assert.Equal(stats0.Int("totalclaim") + 1, stats.Int("totalclaim"));
        Assert.Equal(stats0.Int("kayitli") + 1, stats.Int("kayitli"));
        // The referral share is left out of this total and counted only in totalrefbtc.
        Assert.Equal(stats0.Int("totalbtc") + total, stats.Int("totalbtc"));
        Assert.Equal(stats0.Int("totalrefbtc") + share, stats.Int("totalrefbtc"));
    }
}

public sealed class HomeScriptSqliteTests(ServiceFixture<Sqlite> f) : HomeScriptTests<Sqlite>(f);

public sealed class HomeScriptPostgresTests(ServiceFixture<Postgres> f) : HomeScriptTests<Postgres>(f);
