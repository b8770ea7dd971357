using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Safety;

/// <summary>
/// Failed password checks lock for 15 minutes: one account from one address (IPv6 by /64) after 10 in
/// 10 minutes, one account from everywhere after 100 in an hour, one address across accounts after 30
/// in 10 minutes. A check takes its place in those counts before it runs.
/// </summary>
public abstract class ThrottleTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    private static int _address;

    protected override void Configure(ServiceHostOptions options)
    {
        // The limits as shipped; the test reaches them from many client addresses behind a trusted proxy.
        Shipped(options);
        options.Settings["Security:TrustedProxies"] = "127.0.0.1";
    }

    private static void Shipped(ServiceHostOptions options)
    {
        foreach (var key in TestSettings.Limits)
        {
            options.Settings.Remove(key);
        }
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

    /// <summary>Measured on main: 10 wrong passwords from anywhere locked the owner out of everything for 900 s.</summary>
    [Theory]
    [InlineData(10, "Dogru\n")]
    [InlineData(99, "Dogru\n")]
    [InlineData(100, "Bekleyin\n")]
    public async Task Guesses_from_elsewhere_lock_new_blocks_out_only_at_a_hundred_an_hour(int failures, string owner)
    {
        var svc = await ServiceAsync();
        var target = await svc.Game.NewMemberAsync();
        var home = NewAddress();
        for (var i = 0; i < failures; i++)
        {
            (await Login(svc, target.Name, "yanlis" + i, NewAddress())).Is("Yanlis\n");
        }

        (await Login(svc, target.Name, target.Password, home)).Is(owner);
        (await Login(svc, target.Name.ToUpperInvariant(), target.Password, NewAddress())).Is(owner);
        if (owner == "Bekleyin\n")
        {
            svc.Clock.Advance(15 * 60 - 1);
            (await Login(svc, target.Name, target.Password, home)).Is("Bekleyin\n");
            svc.Clock.Advance(1);
            (await Login(svc, target.Name, target.Password, home)).Is("Dogru\n");
        }
    }

    /// <summary>
    /// Measured before: 100 guesses from 20 addresses (2.9 s) locked the owner out of everything for
    /// 900 s, at the block where he had just logged in as from a new one. The account-wide count now
    /// spares the blocks the account knows, first through the password remembered there, and once that
    /// has expired through the login on record.
    /// </summary>
    [Fact]
    public async Task Guesses_from_elsewhere_never_lock_the_owner_out_at_his_own_block()
    {
        var svc = await ServiceAsync();
        var owner = await svc.Game.NewMemberAsync();
        var block = $"2001:db8:{Interlocked.Increment(ref _address):x}:7";
        var home = svc.From($"{block}::10");
        (await home.LoginAsync(owner.Name, owner.Password)).Is("Dogru\n");

        var guessers = Enumerable.Range(0, 20).Select(_ => NewAddress()).ToArray();
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 100; i++)
            {
                // The first hundred are all checked; from then on the account is locked to them.
                (await Login(svc, owner.Name, "yanlis" + i, guessers[i % 20])).Is(round == 0 ? "Yanlis\n" : "Bekleyin\n");
            }
        }

        (await home.LoginAsync(owner.Name, owner.Password)).Is("Dogru\n");
        Assert.NotEqual(0, (await home.ClaimPageAsync(owner)).Int("siradakisayi"));
        (await home.ClaimDealtAsync(owner)).Reply.Is("Dogru\n");
        await home.FundAsync(svc.Operator, owner, 20000);
        (await home.WithdrawAsync(owner, 12000, Addresses.SegwitV0())).Is("Dogru\n");

        // 601 s on, the remembered password has expired; another address of the block logs in by the record.
        svc.Clock.Advance(301);
        (await svc.From($"{block}:ffff::1").LoginAsync(owner.Name, owner.Password)).Is("Dogru\n");
        (await Login(svc, owner.Name, owner.Password, NewAddress())).Is("Bekleyin\n");
        (await Login(svc, owner.Name, owner.Password, $"2001:db8:{Interlocked.Increment(ref _address):x}:7::10")).Is("Bekleyin\n");

        // A guesser inside the owner's block is checked, and held by the block's own count.
        var inside = svc.From($"{block}::666");
        for (var i = 0; i < 10; i++)
        {
            (await inside.LoginAsync(owner.Name, "yanlis" + i)).Is("Yanlis\n");
        }
        (await inside.LoginAsync(owner.Name, "yanlis")).Is("Bekleyin\n");
    }

    /// <summary>A block is known for 30 days after the password was last right there; guesses from it count for the account.</summary>
    [Theory]
    [InlineData(29, 100, 0, "Dogru\n")]
    [InlineData(31, 100, 0, "Bekleyin\n")]
    [InlineData(0, 99, 1, "Bekleyin\n")]
    public async Task The_owners_block_is_known_for_thirty_days_and_its_guesses_count(int days, int fromElsewhere, int fromHome, string afterwards)
    {
        var svc = await ServiceAsync();
        var owner = await svc.Game.NewMemberAsync();
        var home = NewAddress();
        (await Login(svc, owner.Name, owner.Password, home)).Is("Dogru\n");
        svc.Clock.Advance(days * 24 * 3600);
        for (var i = 0; i < fromElsewhere; i++)
        {
            (await Login(svc, owner.Name, "yanlis" + i, NewAddress())).Is("Yanlis\n");
        }
        for (var i = 0; i < fromHome; i++)
        {
            (await Login(svc, owner.Name, "yanlis" + i, home)).Is("Yanlis\n");
        }

        var login = await Login(svc, owner.Name, owner.Password, fromHome == 0 ? home : NewAddress());
        login.Is(afterwards);
    }

    [Fact]
    public async Task Ten_failures_from_one_address_lock_that_account_there_for_fifteen_minutes()
    {
        var svc = await ServiceAsync();
        var target = await svc.Game.NewMemberAsync();
        var bystander = await svc.Game.NewMemberAsync();
        var guesser = NewAddress();
        for (var i = 0; i < 10; i++)
        {
            (await Login(svc, target.Name, "yanlis" + i, guesser)).Is("Yanlis\n");
        }

        (await Login(svc, target.Name, target.Password, guesser)).Is("Bekleyin\n");
        (await Login(svc, target.Name, target.Password, NewAddress())).Is("Dogru\n");
        (await Login(svc, bystander.Name, bystander.Password, guesser)).Is("Dogru\n");
        svc.Clock.Advance(15 * 60 - 1);
        (await Login(svc, target.Name, target.Password, guesser)).Is("Bekleyin\n");
        svc.Clock.Advance(1);
        (await Login(svc, target.Name, target.Password, guesser)).Is("Dogru\n");
    }

    /// <summary>
    /// Measured on main: of 200 concurrent wrong guesses all were checked, since the lock was looked at
    /// before the hash queue and the failure written after. Each guess now takes its place first.
    /// </summary>
    [Theory]
    [InlineData(300, 1, 10, 0)]
    [InlineData(300, 1, 10, 150)]
    [InlineData(300, 1, 10, -1)]
    [InlineData(300, 300, 100, 0)]
    [InlineData(300, 300, 100, -1)]
    public async Task Concurrent_guesses_are_checked_no_more_often_than_the_limits_allow(int guesses, int addresses, int mostChecked, int right)
    {
        // Hashes slow enough (tens of milliseconds) that all the guesses are in flight together.
        await using var svc = await OwnServiceAsync(o =>
        {
            Shipped(o);
            o.Settings["Security:TrustedProxies"] = "127.0.0.1";
            o.Settings[TestSettings.Iterations] = "200000";
        });
        var target = await svc.Game.NewMemberAsync();
        var from = Enumerable.Range(0, addresses).Select(_ => NewAddress()).ToArray();
        // Connections opened beforehand, so the guesses arrive together rather than one connection at a time.
        await Task.WhenAll(Enumerable.Range(0, guesses).Select(_ => svc.Client.PostAsync(Scripts.Claim, ("islemkodu", "claimsaatkontrol"))));
        var replies = await Task.WhenAll(Enumerable.Range(0, guesses).Select(i =>
            Login(svc, target.Name, i == right ? target.Password : "yanlis" + i, from[i % addresses])));

        var bodies = replies.Select(r => r.Body).ToList();
        var answered = bodies.Count(b => b is "Yanlis\n" or "Dogru\n");
        // The right guess, checked on its own ahead of the rest, is the one check beyond the wrong
        // ones' limit: it lets the owner in, and the pair's failures start again after it.
        var allowed = bodies.Contains("Dogru\n") ? mostChecked + 1 : mostChecked;
        Assert.True(bodies.Count(b => b is "Yanlis\n") <= mostChecked, $"{answered} of {guesses} guesses checked, at most {mostChecked} wrong ones may be");
        Assert.True(answered <= allowed, $"{answered} of {guesses} guesses checked, at most {allowed} may be");
        Assert.True(answered >= 1, "no guess was checked at all");
        Assert.All(bodies, b => Assert.Contains(b, new[] { "Yanlis\n", "Dogru\n", "Bekleyin\n" }));
    }

    /// <summary>An IPv6 subscriber holds a /64: stepping through its addresses earns no fresh count.</summary>
    [Fact]
    public async Task Ipv6_addresses_count_by_their_64_bit_prefix()
    {
        var svc = await ServiceAsync();
        var target = await svc.Game.NewMemberAsync();
        var prefix = $"2001:db8:{Interlocked.Increment(ref _address):x}:1";
        for (var i = 0; i < 10; i++)
        {
            (await Login(svc, target.Name, "yanlis" + i, $"{prefix}::{i + 1:x}")).Is("Yanlis\n");
        }

        (await Login(svc, target.Name, target.Password, $"{prefix}:ffff:ffff:ffff:ffff")).Is("Bekleyin\n");
        (await Login(svc, target.Name, target.Password, $"2001:db8:{Interlocked.Increment(ref _address):x}:2::1")).Is("Dogru\n");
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
        var guesser = NewAddress();
        Player account;
        Func<string, Task<Reply>> repeat;
        string refused, locked;
        int requests;
        switch (operation)
        {
            case "creation":
                var guest = account = await svc.Game.NewGuestAsync();
                repeat = pw => Post(svc, Scripts.Register, guesser,
                    ("username", guest.Name), ("password", pw), ("referrercode", guest.Code), ("islemkodu", "kullaniciregisterxx"));
                (refused, locked, requests) = ("user exists\n", "user exists\n", 10);
                break;
            case "confirmation":
                var old = await svc.Game.NewGuestAsync();
                var member = account = await svc.Game.ConfirmAsync(old, null);
                repeat = pw => Post(svc, Scripts.Confirm, guesser, ("usernameeski", old.Name), ("username", member.Name), ("password", pw),
                    ("mail", member.Mail!), ("refsahibi", ""), ("islemkodu", "hesaponayislem"), ("sifre", old.Password));
                (refused, locked, requests) = ("Yanlis\n", "Bekleyin\n", 10);
                break;
            default:
                var before = await svc.Game.NewMemberAsync();
                account = before with { Password = "Yeni sifre 1" };
                (await svc.Client.PostAsync(Scripts.Settings, ("username", before.Name), ("sifreeski", before.Password),
                    ("sifreyeni", account.Password), ("islemkodu", "sifredegis"))).Is("Dogru\n");
                repeat = pw => Post(svc, Scripts.Settings, guesser,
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
        (await Login(svc, account.Name, account.Password, guesser)).Is("Bekleyin\n");
        (await Login(svc, account.Name, account.Password, NewAddress())).Is("Dogru\n");
    }

    /// <summary>Measured on main: 10 failures from one address locked out every player behind it.</summary>
    [Theory]
    [InlineData(10, "Dogru\n")]
    [InlineData(29, "Dogru\n")]
    [InlineData(30, "Bekleyin\n")]
    public async Task Failures_across_accounts_lock_an_address_at_thirty(int failures, string neighbour)
    {
        var svc = await ServiceAsync();
        var address = NewAddress();
        for (var i = 0; i < failures; i++)
        {
            var victim = await svc.Game.NewGuestAsync();
            (await Login(svc, victim.Name, victim.Password + "0", address)).Is("Yanlis\n");
        }
        // Players sharing the address get in one after another; their logins take nothing from the count.
        for (var i = 0; i < 3; i++)
        {
            var member = await svc.Game.NewMemberAsync();
            (await Login(svc, member.Name, member.Password, address)).Is(neighbour);
            (await Login(svc, member.Name, member.Password, NewAddress())).Is("Dogru\n");
        }
    }

    [Fact]
    public async Task Addresses_a_client_writes_in_front_of_the_chain_do_not_count()
    {
        var svc = await ServiceAsync();
        var member = await svc.Game.NewMemberAsync();
        var client = NewAddress();
        for (var i = 0; i < 30; i++)
        {
            var victim = await svc.Game.NewGuestAsync();
            (await Login(svc, victim.Name, "x" + victim.Password, $"{NewAddress()}, {client}")).Is("Yanlis\n");
        }
        (await Login(svc, member.Name, member.Password, $"{NewAddress()}, {client}")).Is("Bekleyin\n");
        (await Login(svc, member.Name, member.Password, client)).Is("Bekleyin\n");
    }

    [Theory]
    [InlineData(9, 10 * 60, true)]
    [InlineData(99, 60 * 60, false)]
    public async Task Failures_spread_beyond_the_window_do_not_lock(int failures, int window, bool oneAddress)
    {
        var svc = await ServiceAsync();
        var target = await svc.Game.NewMemberAsync();
        var guesser = NewAddress();
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < failures; i++)
            {
                (await Login(svc, target.Name, "yanlis", oneAddress ? guesser : NewAddress())).Is("Yanlis\n");
            }
            svc.Clock.Advance(window);
        }
        (await Login(svc, target.Name, target.Password, guesser)).Is("Dogru\n");
    }

    [Fact]
    public async Task Forwarded_address_counts_only_from_a_trusted_proxy()
    {
        await using var svc = await OwnServiceAsync(Shipped);
        var member = await svc.Game.NewMemberAsync();
        for (var i = 0; i < 30; i++)
        {
            var victim = await svc.Game.NewGuestAsync();
            (await Login(svc, victim.Name, "0" + victim.Password, NewAddress())).Is("Yanlis\n");
        }
        (await Login(svc, member.Name, member.Password, NewAddress())).Is("Bekleyin\n");
    }
}

public sealed class ThrottleSqliteTests(ServiceFixture<Sqlite> f) : ThrottleTests<Sqlite>(f);

public sealed class ThrottlePostgresTests(ServiceFixture<Postgres> f) : ThrottleTests<Postgres>(f);
