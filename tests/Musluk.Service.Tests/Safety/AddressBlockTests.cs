/*
 * Uses up a limit of three from three addresses of one IPv6 /64, then probes from a fourth address
 * of that block and from the block next to it. The first probe must be refused and the second let
 * through. Limits pairs a name with the setting to lower, and the test's switch turns the name
 * into the requests and the expected replies. The closing classes run the cases on SQLite and on
 * PostgreSQL.
 */
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Safety;

/// <summary>
/// Every limit that counts clients counts an IPv6 /64 as one client. Measured before: 60 guests from
/// 60 addresses of one /64 were all made against a limit of 20 an hour, since that limit alone keyed
/// on the whole address. (The hashing share per block is in HashAdmissionTests.)
/// </summary>
public abstract class AddressBlockTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    private static int _block;

    /// <summary>
    /// The switch matches on the first string and its default branch serves the last row, so a new
    /// row needs a branch of its own.
    /// </summary>
    public static TheoryData<string, string> Limits => new()
    {
        { "guest accounts", "Limits:RegisterPerWindow" },
        { "mail lookups", "Limits:RecoveryPerWindow" },
        { "failed logins of one account", "Limits:LoginFailures" },
        { "failed logins across accounts", "Limits:LoginFailuresPerAddress" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task Addresses_of_one_64_share_the_limit(string limit, string setting)
    {
        // Each case has its own service, because a limit of three would get in the way of tests
        // sharing one.
        await using var svc = await OwnServiceAsync(o =>
        {
            o.Settings["Security:TrustedProxies"] = "127.0.0.1";
            o.Settings[setting] = "3";
        });
        var member = await svc.Game.NewMemberAsync();
        Func<Game, Task<Reply>> use, probe;
        string used, refused, allowed;
        switch (limit)
        {
            case "guest accounts":
                use = probe = g => g.RegisterAsync(Player.Fresh());
                (used, refused, allowed) = ("Dogru\n", "Hata\n", "Dogru\n");
                break;
            case "mail lookups":
                use = probe = g => g.PostAsync(Scripts.MailCheck, ("email", Player.FreshMail()), ("islemkodu", "mailkontrol"));
                (used, refused, allowed) = ("yok", "Bekleyin\n", "yok");
                break;
            case "failed logins of one account":
                use = g => g.LoginAsync(member.Name, "yanlis");
                // The probe sends the right password, so a refusal can only come from the limit.
                probe = g => g.LoginAsync(member.Name, member.Password);
                (used, refused, allowed) = ("Yanlis\n", "Bekleyin\n", "Dogru\n");
                break;
            default:
                // A new guest for each failure keeps every account at one failed login, which
                // leaves the count per address as the one that fills up.
                use = async g => await g.LoginAsync((await svc.Game.NewGuestAsync()).Name, "yanlis");
                probe = g => g.LoginAsync(member.Name, member.Password);
                (used, refused, allowed) = ("Yanlis\n", "Bekleyin\n", "Dogru\n");
                break;
        }

        // With n = 1 the uses come from 2001:db8:1:40::1 to ::3. The refused probe differs from
        // them only in the last 64 bits, the allowed one in the fourth group (41).
        var n = Interlocked.Increment(ref _block);
        for (var i = 1; i <= 3; i++)
        {
            (await use(svc.From($"2001:db8:{n:x}:40::{i:x}"))).Is(used);
        }

        (await probe(svc.From($"2001:db8:{n:x}:40:ffff:ffff:ffff:ffff"))).Is(refused);
        (await probe(svc.From($"2001:db8:{n:x}:41::1"))).Is(allowed);
    }
}

public sealed class AddressBlockSqliteTests(ServiceFixture<Sqlite> f) : AddressBlockTests<Sqlite>(f);

public sealed class AddressBlockPostgresTests(ServiceFixture<Postgres> f) : AddressBlockTests<Postgres>(f);
