/*
 * Sends the password and e-mail requests of the settings script to a running service, with SQLite
 * and with PostgreSQL through the two sealed classes at the end. Each test creates fresh accounts,
 * compares the exact reply text, and then logs in or reads the stored address back, so a right
 * reply with a wrong effect is still caught. The member record keeps the values it was created
 * with; after a change it therefore supplies the old password or address.
 */
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Features;

/// <summary>"/menubilgidegis.php": password and e-mail changes.</summary>
public abstract class AccountSettingsScriptTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    private static Task<Reply> ChangePassword(RunningService svc, Player p, string current, string next) => svc.Client.PostAsync(Scripts.Settings,
        ("username", p.Name), ("sifreeski", current), ("sifreyeni", next), ("islemkodu", "sifredegis"));

    /// <summary>
    /// The account's password travels as "sifre" here, while a password change sends it as
    /// "sifreeski".
    /// </summary>
    private static Task<Reply> ChangeMail(RunningService svc, Player p, string mail, string sifre) => svc.Client.PostAsync(Scripts.Settings,
        ("username", p.Name), ("yenimail", mail), ("islemkodu", "maildegis"), ("sifre", sifre));

    /// <summary>
    /// Reads the address back through the entry script with p.Password, so it works only while that
    /// password is still valid.
    /// </summary>
    private static async Task<string> StoredMail(RunningService svc, Player p) => (await svc.Client.PostAsync(Scripts.Entry,
        ("username", p.Name), ("password", p.Password), ("islemkodu", "banlanmakontrol"))).Record().Text("mail");

    [Fact]
    public async Task Password_change_replaces_the_password()
    {
        var svc = await ServiceAsync();
        var member = await svc.Game.NewMemberAsync();

        // Warm the verification cache first: a change must drop it.
        (await svc.Game.LoginAsync(member.Name, member.Password)).Is("Dogru\n");
        (await ChangePassword(svc, member, member.Password, "Yeni sifre 1")).Is("Dogru\n");

        (await svc.Game.LoginAsync(member.Name, member.Password)).Is("Yanlis\n");
        (await svc.Game.LoginAsync(member.Name, "Yeni sifre 1")).Is("Dogru\n");
        (await svc.Client.PostAsync(Scripts.Balance, ("username", member.Name), ("islemkodu", "ustbakiye"), ("sifre", member.Password))).Is("[]");
    }

    /// <summary>
    /// A repeat is accepted although its current password no longer matches, because it asks for
    /// the change made last. After the step from "Yeni sifre 1" to "Yeni sifre 2", the first
    /// request no longer describes the last change and gets "Yanlis\n".
    /// </summary>
    [Fact]
    public async Task Password_change_sent_again_after_a_lost_reply_is_answered_as_the_first()
    {
        var svc = await ServiceAsync();
        var member = await svc.Game.NewMemberAsync();
        (await ChangePassword(svc, member, member.Password, "Yeni sifre 1")).Is("Dogru\n");

        (await ChangePassword(svc, member, member.Password, "Yeni sifre 1")).Is("Dogru\n");

        (await svc.Game.LoginAsync(member.Name, "Yeni sifre 1")).Is("Dogru\n");
        (await svc.Game.LoginAsync(member.Name, member.Password)).Is("Yanlis\n");

        // Once changed again, the old request is no repeat of anything.
        (await ChangePassword(svc, member, "Yeni sifre 1", "Yeni sifre 2")).Is("Dogru\n");
        (await ChangePassword(svc, member, member.Password, "Yeni sifre 1")).Is("Yanlis\n");
        (await svc.Game.LoginAsync(member.Name, "Yeni sifre 2")).Is("Dogru\n");
    }

    /// <summary>
    /// The texts select the values sent by the test below. A wrong current password gives
    /// "Yanlis\n"; only the empty new password, sent with the right current one, gives "Hata\n".
    /// </summary>
    public static TheoryData<string, string> RefusedPasswordChanges => new()
    {
        { "wrong current password", "Yanlis\n" },
        { "wrong current password, new one another account's", "Yanlis\n" },
        { "current password in other case", "Yanlis\n" },
        { "empty new password", "Hata\n" },
    };

    [Theory]
    [MemberData(nameof(RefusedPasswordChanges))]
    public async Task Password_change_refusals_keep_the_old_password(string change, string expected)
    {
        var svc = await ServiceAsync();
        var member = await svc.Game.NewMemberAsync();
        // The second row offers a password that really exists on another account, and the reply
        // must be the same as for any wrong one. The last arm serves the empty new password, so a
        // row added without its own arm would silently test that case.
        var (current, next) = change switch
        {
            "wrong current password" => (member.Password + "x", "Baska sifre"),
            "wrong current password, new one another account's" => (member.Password + "x", (await svc.Game.NewMemberAsync()).Password),
            "current password in other case" => (member.Password.ToUpperInvariant(), "Baska sifre"),
            _ => (member.Password, ""),
        };
        (await ChangePassword(svc, member, current, next)).Is(expected);
        (await svc.Game.LoginAsync(member.Name, member.Password)).Is("Dogru\n");
        // Shows that the refused password was not stored; the empty row has no second password to
        // try.
        if (next.Length > 0)
        {
            (await svc.Game.LoginAsync(member.Name, next)).Is("Yanlis\n");
        }
    }

    [Fact]
    public async Task Mail_check_and_change()
    {
        var svc = await ServiceAsync();
        var member = await svc.Game.NewMemberAsync();
        // Supplies both an address already in use and a password that is valid, but for another
        // account.
        var other = await svc.Game.NewMemberAsync();
        var fresh = Player.FreshMail();

        // Sends only the address, with no name or password. The upper-case call below shows that
        // letter case does not make a used address free.
        Task<Reply> Check(string mail) => svc.Client.PostAsync(Scripts.Settings, ("yenimail", mail), ("islemkodu", "maildegiskontrol"));
        (await Check(other.Mail!)).Is("mail exists\n");
        (await Check(other.Mail!.ToUpperInvariant())).Is("mail exists\n");
        (await Check(fresh)).Is("free\n");

        (await ChangeMail(svc, member, other.Mail!, member.Password)).Is("mail exists\n");
        (await ChangeMail(svc, member, fresh, member.Password + "x")).Is("Yanlis\n");
        (await ChangeMail(svc, member, fresh, other.Password)).Is("Yanlis\n");
        // Read after all three refusals, so none of them may have stored anything.
        Assert.Equal(member.Mail, await StoredMail(svc, member));

        (await ChangeMail(svc, member, fresh, member.Password)).Is("Dogru\n");
        // A change works both ways: the new address becomes taken and the old one is free again.
        Assert.Equal(fresh, await StoredMail(svc, member));
        (await Check(fresh)).Is("mail exists\n");
        (await Check(member.Mail!)).Is("free\n");
        Assert.Equal(other.Mail, await StoredMail(svc, other));
    }
}

/// <summary>
/// The base class is abstract, so its tests run only through a concrete class such as this one.
/// </summary>
public sealed class AccountSettingsScriptSqliteTests(ServiceFixture<Sqlite> f) : AccountSettingsScriptTests<Sqlite>(f);

public sealed class AccountSettingsScriptPostgresTests(ServiceFixture<Postgres> f) : AccountSettingsScriptTests<Postgres>(f);
