/*
 * Starts a second service instance on the database of a first and checks that password checks,
 * password changes, bans and cooldowns made through one are honoured by the other. Configure puts
 * a shared key in the settings, and the tests then act on one instance and read replies from the
 * other. A reused password check gives the same reply as a fresh one, so the tests also compare
 * each instance's count of derived hashes, and where that count is read matters. The tests sit in
 * a generic abstract class, which the sealed classes at the end bind to a storage.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Musluk.Service.Hosting;
using Musluk.Service.Security;
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Safety;

/// <summary>
/// Two instances over one database, sharing their password checks: what one remembers never outlives
/// a change made through the other, and a check made on one spares the other its own.
/// </summary>
public abstract class InstancesTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    private const string SharedKey = "Security:SharedCheckKey";
    private const string Key = "bXVzbHVrIHRlc3Qga2V5LCAzMiBieXRlcyBsb25nISE=";

    /// <summary>
    /// An instance started without settings of its own must carry this key too, or the first test
    /// would see it derive a hash.
    /// </summary>
    protected override void Configure(ServiceHostOptions options) => options.Settings[SharedKey] = Key;

    /// <summary>
    /// The count belongs to one instance, because the hasher comes from that instance's own
    /// container. Only the difference between two reads means anything.
    /// </summary>
    private static long Hashes(RunningService svc) => svc.Host.Services.GetRequiredService<PasswordHasher>().Derived;

    /// <summary>
    /// Single() throws when no account has the name, so a null result means an empty column and not
    /// a missing row.
    /// </summary>
    private static async Task<object?> KeptCheckAsync(RunningService svc, Player p) =>
        (await svc.Database.QueryAsync("SELECT shared_check FROM accounts WHERE username = @name", new { name = p.Name })).Single()["shared_check"];

    [Fact]
    public async Task A_password_checked_on_one_instance_is_taken_on_the_other_until_it_lapses()
    {
        var first = await ServiceAsync();
        await using var second = await first.StartAnotherInstanceAsync();
        var member = await first.Game.NewMemberAsync();
        (await first.Game.LoginAsync(member.Name, member.Password)).Is("Dogru\n");

        // Read after the login on the first instance, so only the second's own work counts from
        // here.
        var hashes = Hashes(second);
        Assert.Equal(0, await second.Game.BalanceAsync(member));
        Assert.NotEqual(0, (await second.Game.ClaimPageAsync(member)).Int("siradakisayi"));
        Assert.Equal(hashes, Hashes(second));

        // Another password is not the one kept: it is checked, and refused.
        (await second.Game.LoginAsync(member.Name, "baska bir sifre")).Is("Yanlis\n");
        Assert.Equal(hashes + 1, Hashes(second));

        // Ten minutes after the first instance's check, the second checks again; the first then takes that.
        first.Clock.Advance(600);
        var firstHashes = Hashes(first);
        Assert.Equal(0, await second.Game.BalanceAsync(member));
        // One derivation for the wrong password and one for the lapsed check: from 5, say, the
        // count goes to 6 and then 7.
        Assert.Equal(hashes + 2, Hashes(second));
        Assert.Equal(0, await first.Game.BalanceAsync(member));
        Assert.Equal(firstHashes, Hashes(first));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("YW5vdGhlciBrZXksIGFsc28gMzIgYnl0ZXMgbG9uZyEh")]
    public async Task An_instance_without_the_key_or_with_another_checks_for_itself(string? key)
    {
        var first = await ServiceAsync();
        var member = await first.Game.NewMemberAsync();
        (await first.Game.LoginAsync(member.Name, member.Password)).Is("Dogru\n");
        // Shows that a check was stored, so a null read after the second instance starts comes
        // from that start.
        Assert.NotNull(await KeptCheckAsync(first, member));

        await using var second = await first.StartAnotherInstanceAsync(o => o.Settings[SharedKey] = key);
        // Started without a key, an instance drops the checks kept under one.
        Assert.Equal(key is null, await KeptCheckAsync(first, member) is null);
        var hashes = Hashes(second);
        Assert.Equal(0, await second.Game.BalanceAsync(member));
        // One derivation in both cases: without a key there is no kept check to use, and under
        // another key the kept one is not accepted.
        Assert.Equal(hashes + 1, Hashes(second));
    }

    [Theory]
    [InlineData("c2hvcnQ=")]
    [InlineData("not base64 at all")]
    public void A_shared_check_key_too_short_or_not_base64_stops_the_start(string key)
    {
        var settings = new ConfigurationBuilder().AddInMemoryCollection([new(SharedKey, key)]).Build();
        // Assert.Throws wants this exact type, so a FormatException escaping from the decoding
        // would fail the test.
        var error = Assert.Throws<InvalidOperationException>(() => ServiceConfig.From(settings));
        Assert.StartsWith(SharedKey, error.Message, StringComparison.Ordinal);
    }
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
        // The change empties the shared column, and the refusals below show that the first
        // instance does not go by its own memory either.
        Assert.Null(await KeptCheckAsync(first, member));

        (await first.Game.LoginAsync(member.Name, member.Password)).Is("Yanlis\n");
        (await first.Client.PostAsync(Scripts.Balance, ("username", member.Name), ("islemkodu", "ustbakiye"), ("sifre", member.Password))).Is("[]");
        (await first.Game.ClaimRawAsync(member, "1", "10", "1", member.Password)).Is("Yanlis\n");
        var changed = member with { Password = "ikinci sifre" };
        (await first.Game.LoginAsync(member.Name, changed.Password)).Is("Dogru\n");

        // The new password was accepted just before, so the replies below come from the ban and
        // not from a failed login.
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
        // The clock is not advanced in this test, so the claim time read through the second
        // instance must equal the first's current second exactly.
        Assert.Equal(first.Clock.UnixSeconds, last.Int("sonclaimsaniye"));
        Assert.Equal(10, await second.Game.BalanceAsync(player));
    }
}

/// <summary>
/// xUnit runs no tests from an abstract class, so a storage is covered only once it has a concrete
/// subclass like this.
/// </summary>
public sealed class InstancesSqliteTests(ServiceFixture<Sqlite> f) : InstancesTests<Sqlite>(f);

public sealed class InstancesPostgresTests(ServiceFixture<Postgres> f) : InstancesTests<Postgres>(f);
