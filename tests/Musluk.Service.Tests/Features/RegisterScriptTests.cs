using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Features;

/// <summary>"/menuregister.php": the account count, the name test and guest creation.</summary>
public abstract class RegisterScriptTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    private static async Task<int> Count(RunningService svc) =>
        (await svc.Client.PostAsync(Scripts.Register, ("islemkodu", "kullaniciregister"))).Record().Int("kayitli");

    private static Task<Reply> NameTest(RunningService svc, string name) =>
        svc.Client.PostAsync(Scripts.Register, ("username", name), ("islemkodu", "kullaniciregisterx"));

    [Fact]
    public async Task Guest_account_is_created_counted_and_usable()
    {
        var svc = await ServiceAsync();
        var before = await Count(svc);
        var guest = Player.Fresh();
        (await NameTest(svc, guest.Name)).Is("free\n");

        (await svc.Game.RegisterAsync(guest)).Is("Dogru\n");

        Assert.Equal(before + 1, await Count(svc));
        (await NameTest(svc, guest.Name)).Is("user exists\n");
        (await NameTest(svc, guest.Name.ToUpperInvariant())).Is("user exists\n");
        (await svc.Game.LoginAsync(guest.Name, guest.Password)).Is("Dogru\n");
        var home = await svc.Game.HomeAsync(guest);
        Assert.Equal(guest.Code, home.Text("referrercode"));
        Assert.Equal((0, 0, 0, 0), (home.Int("referrersayi"), home.Int("EXP"), home.Int("bitcoin"), home.Int("referrerbtc")));
        var ban = (await svc.Client.PostAsync(Scripts.Entry, ("username", guest.Name), ("password", guest.Password), ("islemkodu", "banlanmakontrol"))).Record();
        Assert.Equal("No E-Mail", ban.Text("mail"));
    }

    public static TheoryData<string, string> RefusedRegistrations => new()
    {
        { "same name", "user exists\n" },
        { "same name, other case", "user exists\n" },
        { "same referrer code", "user exists\n" },
        { "same referrer code, other case", "user exists\n" },
        { "empty name", "Hata\n" },
        { "empty password", "Hata\n" },
        { "empty referrer code", "Hata\n" },
    };

    [Theory]
    [MemberData(nameof(RefusedRegistrations))]
    public async Task Registration_refusals_create_nothing(string change, string expected)
    {
        var svc = await ServiceAsync();
        var existing = await svc.Game.NewGuestAsync();
        var fresh = Player.Fresh();
        var attempt = change switch
        {
            "same name" => fresh with { Name = existing.Name },
            "same name, other case" => fresh with { Name = existing.Name.ToLowerInvariant() },
            "same referrer code" => fresh with { Code = existing.Code },
            "same referrer code, other case" => fresh with { Code = existing.Code.ToLowerInvariant() },
            "empty name" => fresh with { Name = "" },
            "empty password" => fresh with { Password = "" },
            _ => fresh with { Code = "" },
        };
        var before = await Count(svc);

        (await svc.Game.RegisterAsync(attempt)).Is(expected);

        Assert.Equal(before, await Count(svc));
        (await svc.Game.LoginAsync(existing.Name, existing.Password)).Is("Dogru\n");
        if (attempt.Name.Length > 0 && !attempt.Name.Equals(existing.Name, StringComparison.OrdinalIgnoreCase))
        {
            (await NameTest(svc, attempt.Name)).Is("free\n");
        }
    }

    [Fact]
    public async Task Creation_sent_again_after_a_lost_reply_is_answered_as_the_first()
    {
        var svc = await ServiceAsync();
        var guest = Player.Fresh();
        (await svc.Game.RegisterAsync(guest)).Is("Dogru\n");
        var count = await Count(svc);

        (await svc.Game.RegisterAsync(guest)).Is("Dogru\n");
        (await svc.Game.RegisterAsync(guest)).Is("Dogru\n");

        Assert.Equal(count, await Count(svc));
        (await svc.Game.LoginAsync(guest.Name, guest.Password)).Is("Dogru\n");
    }

    public static TheoryData<string> NotRepeats => new()
    {
        "other password", "other referrer code", "name in other case", "claimed since", "password changed since", "banned since",
    };

    [Theory]
    [MemberData(nameof(NotRepeats))]
    public async Task Creation_of_a_name_that_is_not_a_fresh_guest_with_this_password_is_refused(string change)
    {
        var svc = await ServiceAsync();
        var existing = await svc.Game.NewGuestAsync();
        var attempt = existing;
        switch (change)
        {
            case "other password": attempt = existing with { Password = existing.Password + "1" }; break;
            case "other referrer code": attempt = existing with { Code = existing.Code + "x" }; break;
            case "name in other case": attempt = existing with { Name = existing.Name.ToUpperInvariant() }; break;
            case "claimed since": (await svc.Game.ClaimAsync(existing, 5000)).Is("Dogru\n"); break;
            case "password changed since":
                (await svc.Client.PostAsync(Scripts.Settings, ("username", existing.Name), ("sifreeski", existing.Password),
                    ("sifreyeni", existing.Password + "2"), ("islemkodu", "sifredegis"))).Is("Dogru\n");
                attempt = existing with { Password = existing.Password + "2" };
                break;
            default: await svc.Operator.SetBannedAsync(existing.Name, true); break;
        }
        var before = await svc.Game.GlobalSnapshotAsync();

        (await svc.Game.RegisterAsync(attempt)).Is("user exists\n");

        Assert.Equal(before, await svc.Game.GlobalSnapshotAsync());
    }

    [Fact]
    public async Task Registration_is_limited_per_client_address()
    {
        await using var svc = await OwnServiceAsync(o => o.Settings["Limits:RegisterPerWindow"] = "3");
        for (var i = 0; i < 3; i++)
        {
            await svc.Game.NewGuestAsync();
        }
        var refused = Player.Fresh();
        (await svc.Game.RegisterAsync(refused)).Is("Hata\n");
        (await NameTest(svc, refused.Name)).Is("free\n");
        Assert.Equal(3, await Count(svc));
    }

    [Fact]
    public async Task Repeated_creations_use_no_permit_of_the_address()
    {
        await using var svc = await OwnServiceAsync(o => o.Settings["Limits:RegisterPerWindow"] = "2");
        var first = await svc.Game.NewGuestAsync();
        (await svc.Game.RegisterAsync(first)).Is("Dogru\n");
        (await svc.Game.RegisterAsync(first with { Password = first.Password + "1" })).Is("user exists\n");
        var second = await svc.Game.NewGuestAsync();

        // The permits are used up by the two creations, not by what came after them.
        (await svc.Game.RegisterAsync(second)).Is("Dogru\n");
        (await svc.Game.RegisterAsync(Player.Fresh())).Is("Hata\n");
        Assert.Equal(2, await Count(svc));
    }
}

public sealed class RegisterScriptSqliteTests(ServiceFixture<Sqlite> f) : RegisterScriptTests<Sqlite>(f);

public sealed class RegisterScriptPostgresTests(ServiceFixture<Postgres> f) : RegisterScriptTests<Postgres>(f);
