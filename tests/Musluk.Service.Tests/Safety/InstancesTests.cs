/*
 * Runs a second service instance on the first one's database and checks that the two agree. Each
 * test acts through one instance and then asks the other, which must answer from the shared data
 * and not from what it saw earlier. The order matters: the first instance has to accept a password
 * before the second changes it, or there would be no remembered login to go stale.
 */
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Safety;

/// <summary>Two instances over one database: what one remembers in memory never outlives a change made through the other.</summary>
public abstract class InstancesTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    [Fact]
    public async Task Password_change_and_ban_through_one_instance_hold_on_the_other()
    {
        var first = await ServiceAsync();
        await using var second = await first.StartAnotherInstanceAsync();
        var member = await first.Game.NewMemberAsync();
        // The first instance now remembers the verified password.
        (await first.Game.LoginAsync(member.Name, member.Password)).Is("Dogru\n");
        Assert.Equal(0, await first.Game.BalanceAsync(member));

        (await second.Client.PostAsync(Scripts.Settings,
            ("username", member.Name), ("sifreeski", member.Password), ("sifreyeni", "ikinci sifre"), ("islemkodu", "sifredegis"))).Is("Dogru\n");

        (await first.Game.LoginAsync(member.Name, member.Password)).Is("Yanlis\n");
        (await first.Client.PostAsync(Scripts.Balance, ("username", member.Name), ("islemkodu", "ustbakiye"), ("sifre", member.Password))).Is("[]");
        (await first.Game.ClaimRawAsync(member, "1", "10", "1", member.Password)).Is("Yanlis\n");
        // Only the test's own record changes here; the account already has the new password, set
        // through the second instance.
        var changed = member with { Password = "ikinci sifre" };
        (await first.Game.LoginAsync(member.Name, changed.Password)).Is("Dogru\n");

        // The first instance has just accepted the new password, so the ban has to win over a
        // remembered good login. It also comes before the funds check: the withdrawal below
        // answers "Ban" although the account holds nothing.
        await second.Operator.SetBannedAsync(member.Name, true);
        (await first.Game.ClaimAsync(changed, 1)).Is("Ban\n");
        (await first.Game.WithdrawAsync(changed, 10000, Addresses.SegwitV0())).Is("Ban\n");
    }

    [Fact]
    public async Task Cooldown_holds_across_instances()
    {
        var first = await ServiceAsync();
        await using var second = await first.StartAnotherInstanceAsync();
        var player = await first.Game.NewGuestAsync();
        (await first.Game.ClaimAsync(player, 7)).Is("Dogru\n");
        (await second.Game.ClaimAsync(player, 7)).Is("Bekle\n");
        var last = (await second.Client.PostAsync(Scripts.Claim, ("username", player.Name), ("islemkodu", "claimsaatkontrolx"))).Record();
        Assert.Equal(first.Clock.UnixSeconds, last.Int("sonclaimsaniye"));
        // A draw of 7 pays 10, so only the first instance's claim was credited.
        Assert.Equal(10, await second.Game.BalanceAsync(player));
    }
}

public sealed class InstancesSqliteTests(ServiceFixture<Sqlite> f) : InstancesTests<Sqlite>(f);

public sealed class InstancesPostgresTests(ServiceFixture<Postgres> f) : InstancesTests<Postgres>(f);
