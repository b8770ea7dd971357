/*
 * Reads the stored account rows directly to see how passwords are kept. One test searches the
 * whole database for known passwords, one compares two accounts that share a password, and two
 * check the hash parameters, both as the service sets them by default and after they change across
 * a restart. The last two need a service of their own, since they start it with settings that
 * differ from the usual test ones.
 */
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Safety;

/// <summary>What the database holds of passwords: salted PBKDF2 hashes with their parameters, never the password.</summary>
public abstract class PasswordStorageTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    [Fact]
    public async Task No_password_is_stored_in_the_clear()
    {
        var svc = await ServiceAsync();
        // The random ending makes the text unique, so a match in the database can only come from
        // this password.
        var guest = Player.Fresh() with { Password = "GuestSecret" + Guid.NewGuid().ToString("N")[..10] };
        (await svc.Game.RegisterAsync(guest)).Is("Dogru\n");
        var member = await svc.Game.ConfirmAsync(guest, null);
        var changed = "ChangedSecret" + Guid.NewGuid().ToString("N")[..10];
        (await svc.Client.PostAsync(Scripts.Settings, ("username", member.Name), ("sifreeski", member.Password), ("sifreyeni", changed), ("islemkodu", "sifredegis")))
            .Is("Dogru\n");
        (await svc.Game.LoginAsync(member.Name, changed)).Is("Dogru\n");
        (await svc.Game.ClaimAsync(member with { Password = changed }, 9600)).Is("Dogru\n");

        // Read after registration, confirmation, password change, login and claim, so that
        // whatever those steps wrote is searched too.
        var values = await svc.Database.AllValuesAsTextAsync();
        // Proves that the scan reaches the account rows; an empty result would pass the checks
        // below without testing anything.
        Assert.Contains(values, v => v.Value == member.Name);
        foreach (var secret in new[] { guest.Password, member.Password, changed })
        {
            // Collects table and column only, so a failure says where the password sits without
            // printing it.
            var found = values.Where(v => v.Value.Contains(secret, StringComparison.OrdinalIgnoreCase)).Select(v => $"{v.Table}.{v.Column}").ToList();
            Assert.True(found.Count == 0, $"password found in {string.Join(", ", found)}");
            var hex = Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(secret));
            Assert.DoesNotContain(values, v => v.Value.Contains(hex, StringComparison.OrdinalIgnoreCase));
            // Compared with exact case, unlike the hex form, because case carries meaning in
            // Base64.
            var base64 = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(secret));
            Assert.DoesNotContain(values, v => v.Value.Contains(base64, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Same_password_gets_different_salts_and_hashes()
    {
        var svc = await ServiceAsync();
        var first = Player.Fresh() with { Password = "ayni sifre" };
        var second = Player.Fresh() with { Password = "ayni sifre" };
        (await svc.Game.RegisterAsync(first)).Is("Dogru\n");
        (await svc.Game.RegisterAsync(second)).Is("Dogru\n");

        var rows = await svc.Database.QueryAsync(
            "SELECT pw_hash, pw_salt FROM accounts WHERE username IN (@a, @b)", new { a = first.Name, b = second.Name });
        // The rows may come back in either order, which does not matter because they are only
        // compared with each other.
        Assert.Equal(2, rows.Count);
        Assert.NotEqual(rows[0]["pw_salt"], rows[1]["pw_salt"]);
        Assert.NotEqual(rows[0]["pw_hash"], rows[1]["pw_hash"]);
    }

    /// <summary>
    /// Hash setting, text expected in the stored algorithm name, and least iteration count. A null
    /// setting means the service picks the hash itself.
    /// </summary>
    public static TheoryData<string?, string, int> ShippedParameters => new()
    {
        { null, "256", 600_000 },
        { "SHA512", "512", 210_000 },
    };

    [Theory]
    [MemberData(nameof(ShippedParameters))]
    public async Task Shipped_hash_parameters_are_stored_beside_the_hash(string? hash, string algorithm, int iterations)
    {
        await using var svc = await OwnServiceAsync(o =>
        {
            // The test settings fix an iteration count of their own; without it the service falls
            // back on its default, which is what this test measures.
            o.Settings.Remove(TestSettings.Iterations);
            if (hash is not null)
            {
                o.Settings["Security:Pbkdf2Hash"] = hash;
            }
        });
        var player = await svc.Game.NewGuestAsync();
        (await svc.Game.LoginAsync(player.Name, player.Password)).Is("Dogru\n");

        var row = Assert.Single(await svc.Database.QueryAsync("SELECT pw_iter, pw_algo FROM accounts WHERE username = @n", new { n = player.Name }));
        // A lower bound, so raising the default later does not break the test.
        Assert.True(Convert.ToInt64(row["pw_iter"], System.Globalization.CultureInfo.InvariantCulture) >= iterations, $"stored {row["pw_iter"]}");
        Assert.Contains(algorithm, Convert.ToString(row["pw_algo"], System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Old_hashes_are_upgraded_at_the_next_login()
    {
        await using var svc = await OwnServiceAsync(o => o.Settings[TestSettings.Iterations] = "1000");
        var player = await svc.Game.NewGuestAsync();
        // Reads the row afresh on each call, so the states before and after a login can be
        // compared.
        async Task<(long, string)> Stored()
        {
            var row = Assert.Single(await svc.Database.QueryAsync("SELECT pw_iter, pw_hash FROM accounts WHERE username = @n", new { n = player.Name }));
            return (Convert.ToInt64(row["pw_iter"], System.Globalization.CultureInfo.InvariantCulture), (string)row["pw_hash"]!);
        }
        var (oldIterations, oldHash) = await Stored();
        Assert.Equal(1000, oldIterations);

        // The same database is opened with a higher count, which leaves the stored hash behind the
        // settings.
        await svc.RestartAsync(o => o.Settings[TestSettings.Iterations] = "2000");
        (await svc.Game.LoginAsync(player.Name, player.Password + "x")).Is("Yanlis\n");
        // A wrong password must leave the row untouched. Rehashing needs the plain password, and
        // only a successful login supplies one known to be right.
        Assert.Equal((1000, oldHash), await Stored());
        (await svc.Game.LoginAsync(player.Name, player.Password)).Is("Dogru\n");

        var (newIterations, newHash) = await Stored();
        Assert.Equal(2000, newIterations);
        Assert.NotEqual(oldHash, newHash);
        // A new start forgets anything held in memory, so the login below has to be verified
        // against the upgraded hash in the database.
        await svc.RestartAsync(null);
        (await svc.Game.LoginAsync(player.Name, player.Password)).Is("Dogru\n");
    }
}

public sealed class PasswordStorageSqliteTests(ServiceFixture<Sqlite> f) : PasswordStorageTests<Sqlite>(f);

public sealed class PasswordStoragePostgresTests(ServiceFixture<Postgres> f) : PasswordStorageTests<Postgres>(f);
