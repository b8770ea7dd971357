/*
 * Exercises the requests a client makes around login: the gate settings, password verdicts, the
 * ban check, the clock and the stored login number. Each test posts a form whose islemkodu value
 * selects the operation, then checks either the exact reply text or fields of the returned record.
 * Operator settings, bans and the clock are changed directly through svc, and the next request
 * must reflect the change. The sealed classes repeat all of it for Sqlite and Postgres.
 */
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Features;

/// <summary>"/menuilkgiris.php" and "/menucokluhesap.php": the gate, logins, the clock and login numbers.</summary>
public abstract class EntryScriptTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    [Fact]
    public async Task Gate_reports_the_operator_settings_as_they_change()
    {
        var svc = await ServiceAsync();
        var gate = (await svc.Client.PostAsync(Scripts.Entry, ("islemkodu", "sunucubakimkontrol"))).Record();
        // These are the starting values, so the test depends on no other settings being left
        // behind.
        Assert.Equal((10, 0, 1, 1), (gate.Int("version"), gate.Int("bakimda"), gate.Int("reklam1tesal"), gate.Int("reklam2kivra")));

        try
        {
            await svc.Operator.SetSettingAsync("minversion", "13");
            await svc.Operator.SetSettingAsync("maintenance", "1");
            await svc.Operator.SetSettingAsync("ad1", "0");
            gate = (await svc.Client.PostAsync(Scripts.Entry, ("islemkodu", "sunucubakimkontrol"))).Record();
            // Only ad1 was switched off, so the second ad flag must stay 1. This shows that the
            // two flags are independent.
            Assert.Equal((13, 1, 0, 1), (gate.Int("version"), gate.Int("bakimda"), gate.Int("reklam1tesal"), gate.Int("reklam2kivra")));
        }
        finally
        {
            // Restores the values the first assertion expects, even when an assertion in the try
            // block fails.
            await svc.Operator.SetSettingAsync("minversion", "10");
            await svc.Operator.SetSettingAsync("maintenance", "0");
            await svc.Operator.SetSettingAsync("ad1", "1");
        }
    }

    /// <summary>
    /// Names match in any case, passwords only exactly. An empty password counts as a wrong one,
    /// and a missing account has its own verdict even though a valid password is sent.
    /// </summary>
    public static TheoryData<string, string, string> LoginCases => new()
    {
        { "stored name", "right", "Dogru\n" },
        { "upper-cased name", "right", "Dogru\n" },
        { "lower-cased name", "right", "Dogru\n" },
        { "stored name", "wrong", "Yanlis\n" },
        { "stored name", "upper-cased", "Yanlis\n" },
        { "stored name", "empty", "Yanlis\n" },
        { "unknown name", "right", "Hesap yok\n" },
    };

    [Theory]
    [MemberData(nameof(LoginCases))]
    public async Task Login_verdicts(string name, string password, string expected)
    {
        var svc = await ServiceAsync();
        var member = await svc.Game.NewMemberAsync();
        var sentName = name switch
        {
            "upper-cased name" => member.Name.ToUpperInvariant(),
            "lower-cased name" => member.Name.ToLowerInvariant(),
            "unknown name" => Player.FreshName(),
            _ => member.Name,
        };
        // The "upper-cased" case works only if the generated password contains a lower-case
        // letter; otherwise the sent value would equal the right one and log in.
        var sentPassword = password switch
        {
            "wrong" => member.Password + "x",
            "upper-cased" => member.Password.ToUpperInvariant(),
            "empty" => "",
            _ => member.Password,
        };
        (await svc.Game.LoginAsync(sentName, sentPassword)).Is(expected);
    }

    [Fact]
    public async Task Login_confirmation_returns_the_stored_spelling_and_the_verified_password()
    {
        var svc = await ServiceAsync();
        var member = await svc.Game.NewMemberAsync();

        // The name is sent in upper case so that a reply echoing the request can be told from one
        // that returns the stored spelling.
        var reply = await svc.Client.PostAsync(Scripts.Entry,
            ("username", member.Name.ToUpperInvariant()), ("islemkodu", "girisonayi"), ("sifre", member.Password));
        var record = reply.Record();
        Assert.Equal(member.Name, record.Text("username"));
        Assert.Equal(member.Password, record.Text("password"));

        (await svc.Client.PostAsync(Scripts.Entry, ("username", member.Name), ("islemkodu", "girisonayi"), ("sifre", member.Password + "1")))
            .Is("[]");
    }

    [Fact]
    public async Task Ban_check_reports_flag_and_mail()
    {
        var svc = await ServiceAsync();
        var guest = await svc.Game.NewGuestAsync();
        var member = await svc.Game.NewMemberAsync();

        // The password goes along with each check because this operation answers "[]" when it is
        // wrong, as the last assertion shows.
        async Task<ReplyRecord> Check(Player p) => (await svc.Client.PostAsync(Scripts.Entry,
            ("username", p.Name), ("password", p.Password), ("islemkodu", "banlanmakontrol"))).Record();

        var g = await Check(guest);
        // A guest has no mail address, and the reply says so with the text "No E-Mail", not an
        // empty field.
        Assert.Equal((0, "No E-Mail"), (g.Int("banlandi"), g.Text("mail")));
        var m = await Check(member);
        Assert.Equal((0, member.Mail), (m.Int("banlandi"), m.Text("mail")));

        await svc.Operator.SetBannedAsync(member.Name, true);
        // Any non-zero flag counts as banned. The ban is then lifted using the lower-cased name,
        // so the operator call must also ignore case.
        Assert.NotEqual(0, (await Check(member)).Int("banlandi"));
        await svc.Operator.SetBannedAsync(member.Name.ToLowerInvariant(), false);
        Assert.Equal(0, (await Check(member)).Int("banlandi"));

        (await svc.Client.PostAsync(Scripts.Entry, ("username", member.Name), ("password", "nope"), ("islemkodu", "banlanmakontrol")))
            .Is("[]");
    }

    /// <summary>
    /// Both scripts must report the same service clock. The exact comparisons need that clock to
    /// stand still between calls: if the first reply is 1000, the one after Advance(42) must be
    /// 1042.
    /// </summary>
    [Theory]
    [InlineData(Scripts.Entry, "saatcek")]
    [InlineData(Scripts.Claim, "claimsaatkontrol")]
    public async Task Clock_is_whole_service_seconds(string script, string code)
    {
        var svc = await ServiceAsync();
        var first = (await svc.Client.PostAsync(script, ("islemkodu", code))).Integer();
        Assert.Equal(svc.Clock.UnixSeconds, first);
        svc.Clock.Advance(42);
        Assert.Equal(first + 42, (await svc.Client.PostAsync(script, ("islemkodu", code))).Integer());
    }

    [Fact]
    public async Task Login_number_is_stored_and_read_back()
    {
        var svc = await ServiceAsync();
        var player = await svc.Game.NewGuestAsync();

        // Reading needs only the name, while writing also sends the password.
        async Task<int> Read() => (await svc.Client.PostAsync(Scripts.Sessions, ("username", player.Name), ("islemkodu", "sayicek")))
            .Record().Int("oturumno");
        Task<Reply> Write(string number) => svc.Client.PostAsync(Scripts.Sessions,
            ("username", player.Name), ("sayi", number), ("islemkodu", "sayiyaz"), ("sifre", player.Password));

        // An account that has never stored a number reads as 0, which lies outside the accepted
        // range.
        Assert.Equal(0, await Read());
        (await Write("4321")).Is("ok\n");
        Assert.Equal(4321, await Read());
        (await Write("1000")).Is("ok\n");
        (await Write("9999")).Is("ok\n");
        Assert.Equal(9999, await Read());

        // Accepted numbers run from 1000 to 9999. The list takes the nearest value on either side,
        // then a sign, a letter and an empty string.
        foreach (var bad in new[] { "999", "10000", "-1234", "12a4", "" })
        {
            var reply = await Write(bad);
            // A bad number may be answered with either status; what matters is that the stored
            // 9999 survives.
            Assert.True(reply.Status is 200 or 400, $"sayi {bad}: {reply}");
            Assert.Equal(9999, await Read());
        }
    }
}

public sealed class EntryScriptSqliteTests(ServiceFixture<Sqlite> f) : EntryScriptTests<Sqlite>(f);

public sealed class EntryScriptPostgresTests(ServiceFixture<Postgres> f) : EntryScriptTests<Postgres>(f);
