using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Safety;

/// <summary>Failed logins lock an account and a client address for 15 minutes after 10 failures in 10 minutes.</summary>
public abstract class ThrottleTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    private static int _address;

    protected override void Configure(ServiceHostOptions options)
    {
        // The limits as shipped; the test reaches them from many client addresses behind a trusted proxy.
        options.Settings.Remove("Limits:LoginFailures");
        options.Settings["Security:TrustedProxies"] = "127.0.0.1";
    }

    private static string NewAddress()
    {
        var n = Interlocked.Increment(ref _address);
        return $"198.51.{n / 250}.{1 + n % 250}";
    }

    private static Task<Reply> Login(RunningService svc, string name, string password, string address) =>
        svc.Client.PostRawAsync(Scripts.Entry,
            GameClient.Encode([("username", name), ("password", password), ("islemkodu", "kullanicilogin")]),
            "application/x-www-form-urlencoded", ("X-Forwarded-For", address));

    [Fact]
    public async Task Ten_failures_lock_the_account_for_fifteen_minutes()
    {
        var svc = await ServiceAsync();
        var target = await svc.Game.NewMemberAsync();
        var bystander = await svc.Game.NewMemberAsync();
        for (var i = 0; i < 10; i++)
        {
            (await Login(svc, target.Name, "yanlis" + i, NewAddress())).Is("Yanlis\n");
        }

        var address = NewAddress();
        (await Login(svc, target.Name, target.Password, address)).Is("Bekleyin\n");
        (await Login(svc, target.Name.ToUpperInvariant(), target.Password, NewAddress())).Is("Bekleyin\n");
        (await Login(svc, bystander.Name, bystander.Password, address)).Is("Dogru\n");

        svc.Clock.Advance(15 * 60 - 1);
        (await Login(svc, target.Name, target.Password, NewAddress())).Is("Bekleyin\n");
        svc.Clock.Advance(1);
        (await Login(svc, target.Name, target.Password, NewAddress())).Is("Dogru\n");
    }

    private static Task<Reply> Post(RunningService svc, string script, string address, params (string, string)[] fields) =>
        svc.Client.PostRawAsync(script, GameClient.Encode(fields), "application/x-www-form-urlencoded", ("X-Forwarded-For", address));

    public static TheoryData<string> Repeats => new() { "creation", "confirmation", "password change" };

    /// <summary>Recognising a repeat takes a password check; wrong guesses there lock the account like wrong logins.</summary>
    [Theory]
    [MemberData(nameof(Repeats))]
    public async Task Repeats_after_a_lost_reply_check_passwords_under_the_same_lock(string operation)
    {
        var svc = await ServiceAsync();
        Player account;
        Func<string, Task<Reply>> repeat;
        string refused, locked;
        int requests;
        switch (operation)
        {
            case "creation":
                var guest = account = await svc.Game.NewGuestAsync();
                repeat = pw => Post(svc, Scripts.Register, NewAddress(),
                    ("username", guest.Name), ("password", pw), ("referrercode", guest.Code), ("islemkodu", "kullaniciregisterxx"));
                (refused, locked, requests) = ("user exists\n", "user exists\n", 10);
                break;
            case "confirmation":
                var old = await svc.Game.NewGuestAsync();
                var member = account = await svc.Game.ConfirmAsync(old, null);
                repeat = pw => Post(svc, Scripts.Confirm, NewAddress(), ("usernameeski", old.Name), ("username", member.Name), ("password", pw),
                    ("mail", member.Mail!), ("refsahibi", ""), ("islemkodu", "hesaponayislem"), ("sifre", old.Password));
                (refused, locked, requests) = ("Yanlis\n", "Bekleyin\n", 10);
                break;
            default:
                var before = await svc.Game.NewMemberAsync();
                account = before with { Password = "Yeni sifre 1" };
                (await svc.Client.PostAsync(Scripts.Settings, ("username", before.Name), ("sifreeski", before.Password),
                    ("sifreyeni", account.Password), ("islemkodu", "sifredegis"))).Is("Dogru\n");
                repeat = pw => Post(svc, Scripts.Settings, NewAddress(),
                    ("username", before.Name), ("sifreeski", before.Password), ("sifreyeni", pw), ("islemkodu", "sifredegis"));
                // Each of these costs two failed checks: the old password and the guessed new one.
                (refused, locked, requests) = ("Yanlis\n", "Bekleyin\n", 5);
                break;
        }

        for (var i = 0; i < requests; i++)
        {
            (await repeat("yanlis" + i)).Is(refused);
        }

        (await repeat(account.Password)).Is(locked);
        (await Login(svc, account.Name, account.Password, NewAddress())).Is("Bekleyin\n");
    }

    [Fact]
    public async Task Ten_failures_from_one_address_lock_that_address()
    {
        var svc = await ServiceAsync();
        var address = NewAddress();
        for (var i = 0; i < 10; i++)
        {
            var victim = await svc.Game.NewGuestAsync();
            (await Login(svc, victim.Name, victim.Password + "0", address)).Is("Yanlis\n");
        }
        var member = await svc.Game.NewMemberAsync();
        (await Login(svc, member.Name, member.Password, address)).Is("Bekleyin\n");
        (await Login(svc, member.Name, member.Password, NewAddress())).Is("Dogru\n");
    }

    [Fact]
    public async Task Addresses_a_client_writes_in_front_of_the_chain_do_not_count()
    {
        var svc = await ServiceAsync();
        var member = await svc.Game.NewMemberAsync();
        var client = NewAddress();
        for (var i = 0; i < 10; i++)
        {
            var victim = await svc.Game.NewGuestAsync();
            (await Login(svc, victim.Name, "x" + victim.Password, $"{NewAddress()}, {client}")).Is("Yanlis\n");
        }
        (await Login(svc, member.Name, member.Password, $"{NewAddress()}, {client}")).Is("Bekleyin\n");
        (await Login(svc, member.Name, member.Password, client)).Is("Bekleyin\n");
    }

    [Fact]
    public async Task Failures_spread_beyond_the_window_do_not_lock()
    {
        var svc = await ServiceAsync();
        var target = await svc.Game.NewMemberAsync();
        for (var i = 0; i < 9; i++)
        {
            (await Login(svc, target.Name, "yanlis", NewAddress())).Is("Yanlis\n");
        }
        svc.Clock.Advance(10 * 60);
        for (var i = 0; i < 9; i++)
        {
            (await Login(svc, target.Name, "yanlis", NewAddress())).Is("Yanlis\n");
        }
        (await Login(svc, target.Name, target.Password, NewAddress())).Is("Dogru\n");
    }

    [Fact]
    public async Task Forwarded_address_counts_only_from_a_trusted_proxy()
    {
        await using var svc = await OwnServiceAsync(o => o.Settings.Remove("Limits:LoginFailures"));
        var member = await svc.Game.NewMemberAsync();
        for (var i = 0; i < 10; i++)
        {
            var victim = await svc.Game.NewGuestAsync();
            (await Login(svc, victim.Name, "0" + victim.Password, NewAddress())).Is("Yanlis\n");
        }
        (await Login(svc, member.Name, member.Password, NewAddress())).Is("Bekleyin\n");
    }
}

public sealed class ThrottleSqliteTests(ServiceFixture<Sqlite> f) : ThrottleTests<Sqlite>(f);

public sealed class ThrottlePostgresTests(ServiceFixture<Postgres> f) : ThrottleTests<Postgres>(f);
