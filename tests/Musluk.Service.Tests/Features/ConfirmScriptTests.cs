/*
 * Posts account confirmations to the service and compares the exact reply text, trailing newline
 * included. Tests take a service from ServiceAsync, create players through svc.Game, send the
 * request, and then read the outcome back through other scripts such as login, home and the claim
 * page. Where a request must have no effect, a snapshot taken just before it is compared with one
 * taken after. Theory rows carry readable labels, which the test bodies turn into real names,
 * mails and codes, because the accounts exist only at run time. The abstract class holds the
 * tests, and the sealed classes run them against Sqlite and Postgres.
 */
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Features;

/// <summary>"/menuhesaponay.php": the pre-check, turning a guest into a member, and the referrer.</summary>
public abstract class ConfirmScriptTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    /// <summary>
    /// Columns are name, mail, referrer and expected reply. The rows fix the order of precedence:
    /// with a taken name, a taken mail and a known referrer, only "user exists" comes back, and a
    /// known referrer is reported only when name and mail are both free.
    /// </summary>
    public static TheoryData<string, string, string, string> PreCheckCases => new()
    {
        { "taken", "taken", "known", "user exists\n" },
        { "taken, other case", "free", "none", "user exists\n" },
        { "free", "taken", "known", "mail exists\n" },
        { "free", "taken, other case", "none", "mail exists\n" },
        { "free", "free", "known", "reff\n" },
        { "free", "free", "unknown", "none\n" },
        { "free", "free", "none", "none\n" },
    };

    [Theory]
    [MemberData(nameof(PreCheckCases))]
    public async Task Pre_check_names_the_first_clash(string name, string mail, string referrer, string expected)
    {
        var svc = await ServiceAsync();
        var member = await svc.Game.NewMemberAsync();
        // The upper-cased variant must clash just like the stored spelling, so the check has to
        // ignore case.
        var sentName = name switch
        {
            "taken" => member.Name,
            "taken, other case" => member.Name.ToUpperInvariant(),
            _ => Player.FreshName(),
        };
        var sentMail = mail switch
        {
            "taken" => member.Mail!,
            "taken, other case" => member.Mail!.ToUpperInvariant(),
            _ => Player.FreshMail(),
        };
        // An unknown code and the literal "REF YAZILMADI" must both give "none". The fresh name
        // appended to the prefix keeps the unknown code from matching an existing one.
        var sentReferrer = referrer switch
        {
            "known" => member.Code,
            "unknown" => "nosuchcode" + Player.FreshName(),
            _ => "REF YAZILMADI",
        };
        (await svc.Client.PostAsync(Scripts.Confirm,
            ("username", sentName), ("mail", sentMail), ("refsahibi", sentReferrer), ("islemkodu", "hesaponaykontrol"))).Is(expected);
    }

    /// <summary>
    /// Confirmation must rename the existing account, not add a second one: the new name logs in
    /// while the guest name is reported as missing. The guest object keeps the old values for that
    /// check.
    /// </summary>
    [Fact]
    public async Task Confirmation_renames_the_guest_and_records_the_referrer_once()
    {
        var svc = await ServiceAsync();
        var referrer = await svc.Game.NewMemberAsync();
        var guest = await svc.Game.NewGuestAsync();

        var member = await svc.Game.ConfirmAsync(guest, referrer.Code);

        (await svc.Game.LoginAsync(member.Name, member.Password)).Is("Dogru\n");
        (await svc.Game.LoginAsync(guest.Name, guest.Password)).Is("Hesap yok\n");
        var ban = (await svc.Client.PostAsync(Scripts.Entry, ("username", member.Name), ("password", member.Password), ("islemkodu", "banlanmakontrol"))).Record();
        Assert.Equal(member.Mail, ban.Text("mail"));
        Assert.Equal(referrer.Code, (await svc.Game.ClaimPageAsync(member)).Text("referrersahip"));
        Assert.Equal(1, (await svc.Game.HomeAsync(referrer)).Int("referrersayi"));
        // The referral code survives the rename, so codes handed out while the player was a guest
        // remain the member's own.
        Assert.Equal(guest.Code, (await svc.Game.HomeAsync(member)).Text("referrercode"));

        // The client also sends the count raise; it must not count twice.
        (await svc.Client.PostAsync(Scripts.Confirm, ("refsahibi", referrer.Code), ("islemkodu", "refsahibisayiartir"))).Is("ok\n");
        Assert.Equal(1, (await svc.Game.HomeAsync(referrer)).Int("referrersayi"));
    }

    /// <summary>
    /// Resends the same old name, old password and new details after the rename. The old name no
    /// longer exists, yet the reply must still be "Dogru", with the account unchanged and the
    /// referrer's count still 1.
    /// </summary>
    [Fact]
    public async Task Confirmation_sent_again_after_a_lost_reply_is_answered_as_the_first()
    {
        var svc = await ServiceAsync();
        var referrer = await svc.Game.NewMemberAsync();
        var guest = await svc.Game.NewGuestAsync();
        var member = await svc.Game.ConfirmAsync(guest, referrer.Code);
        var before = await svc.Game.SnapshotAsync(member);

        (await svc.Game.ConfirmRawAsync(guest, member, referrer.Code, guest.Password)).Is("Dogru\n");
        (await svc.Game.ConfirmRawAsync(guest, member, referrer.Code, guest.Password)).Is("Dogru\n");

        Assert.Equal(before, await svc.Game.SnapshotAsync(member));
        Assert.Equal(1, (await svc.Game.HomeAsync(referrer)).Int("referrersayi"));
        (await svc.Game.LoginAsync(guest.Name, guest.Password)).Is("Hesap yok\n");
    }

    /// <summary>
    /// Each label breaks one condition for treating a request as a repeat, so every row expects
    /// "Yanlis". The last label is handled by the default arm of the switch.
    /// </summary>
    public static TheoryData<string> NotRepeatedConfirmations => new()
    {
        "other new password", "other mail", "other new name", "renamed from another guest", "password changed since", "old name registered again",
    };

    [Theory]
    [MemberData(nameof(NotRepeatedConfirmations))]
    public async Task Confirmation_of_a_gone_name_is_refused_unless_this_request_renamed_it(string change)
    {
        var svc = await ServiceAsync();
        var guest = await svc.Game.NewGuestAsync();
        var member = await svc.Game.ConfirmAsync(guest, null);
        // Left as they are, these values form an exact repeat, which would be accepted. Each case
        // spoils either one part of the request or the stored state it is compared with.
        var (oldName, sent) = (guest, member);
        switch (change)
        {
            case "other new password": sent = member with { Password = member.Password + "1" }; break;
            case "other mail": sent = member with { Mail = Player.FreshMail() }; break;
            case "other new name": sent = member with { Name = Player.FreshName() }; break;
            case "renamed from another guest": oldName = guest with { Name = Player.FreshName() }; break;
            case "password changed since":
                (await svc.Client.PostAsync(Scripts.Settings, ("username", member.Name), ("sifreeski", member.Password),
                    ("sifreyeni", "Yeni sifre 1"), ("islemkodu", "sifredegis"))).Is("Dogru\n");
                // The with expression creates a new value, so sent still carries the password of
                // the first confirmation, while the snapshots are taken with the current one.
                member = member with { Password = "Yeni sifre 1" };
                break;
            default:
                // Registration cannot make the old name again (its code went with the account), but an
                // account of an older version may hold it.
                var other = await svc.Game.NewGuestAsync();
                // Name and key have to change together, and the key comes from the service's own
                // function, so that the row is consistent. The old name then belongs to a
                // different account.
                await svc.Database.ExecuteAsync("UPDATE accounts SET username = @name, username_key = @key WHERE username = @other",
                    new { name = guest.Name, key = Musluk.Service.Accounts.Names.Key(guest.Name), other = other.Name });
                break;
        }
        // Taken after the switch, because some cases change stored data themselves and only the
        // effect of the request below is under test.
        var before = await svc.Game.SnapshotAsync(member);

        (await svc.Game.ConfirmRawAsync(oldName, sent, "", guest.Password)).Is("Yanlis\n");

        Assert.Equal(before, await svc.Game.SnapshotAsync(member));
    }

    public static TheoryData<string> IgnoredReferrers => new() { "own code", "unknown code", "REF YAZILMADI", "empty" };

    [Theory]
    [MemberData(nameof(IgnoredReferrers))]
    public async Task Confirmation_without_a_valid_other_referrer_records_none(string referrer)
    {
        var svc = await ServiceAsync();
        var guest = await svc.Game.NewGuestAsync();
        // The guest's own code is a real, existing code, so it must be rejected for pointing at
        // the same account, not for being unknown.
        var code = referrer switch
        {
            "own code" => guest.Code,
            "unknown code" => "nosuch" + Player.FreshName(),
            "REF YAZILMADI" => "REF YAZILMADI",
            _ => "",
        };
        var member = await svc.Game.ConfirmAsync(guest, code);
        Assert.Equal("", (await svc.Game.ClaimPageAsync(member)).Text("referrersahip"));
        // With the own code, a self-referral would show up here as a count of 1.
        Assert.Equal(0, (await svc.Game.HomeAsync(member)).Int("referrersayi"));
    }

    /// <summary>
    /// Three kinds of refusal: "Yanlis" for a password that does not fit the account, the
    /// pre-check's replies for a clash, and "Hata" for an empty field or an account that is already
    /// confirmed.
    /// </summary>
    public static TheoryData<string, string> RefusedConfirmations => new()
    {
        { "wrong password", "Yanlis\n" },
        { "another account's password", "Yanlis\n" },
        { "name taken", "user exists\n" },
        { "name taken, other case", "user exists\n" },
        { "mail taken", "mail exists\n" },
        { "already a member", "Hata\n" },
        { "empty new password", "Hata\n" },
        { "empty new name", "Hata\n" },
        { "empty mail", "Hata\n" },
    };

    [Theory]
    [MemberData(nameof(RefusedConfirmations))]
    public async Task Confirmation_refusals_change_nothing(string change, string expected)
    {
        var svc = await ServiceAsync();
        var other = await svc.Game.NewMemberAsync();
        var target = change == "already a member" ? await svc.Game.NewMemberAsync() : await svc.Game.NewGuestAsync();
        // Starts as a request with fresh, non-empty details, and the switch then spoils one value.
        // "already a member" has no arm there because the choice of target above already sets it
        // up.
        var wanted = target with { Name = Player.FreshName(), Password = "Pw" + Player.FreshName(), Mail = Player.FreshMail() };
        // This is the account's current password, which authorises the change; wanted.Password is
        // the one to be set.
        var sifre = target.Password;
        switch (change)
        {
            case "wrong password": sifre += "9"; break;
            case "another account's password": sifre = other.Password; break;
            case "name taken": wanted = wanted with { Name = other.Name }; break;
            case "name taken, other case": wanted = wanted with { Name = other.Name.ToLowerInvariant() }; break;
            case "mail taken": wanted = wanted with { Mail = other.Mail }; break;
            case "empty new password": wanted = wanted with { Password = "" }; break;
            case "empty new name": wanted = wanted with { Name = "" }; break;
            case "empty mail": wanted = wanted with { Mail = "" }; break;
        }
        var before = await svc.Game.SnapshotAsync(target);
        // The other account both owns the clashing name or mail and is sent as the referrer, so a
        // refused request must not raise its referral count either.
        var otherBefore = await svc.Game.SnapshotAsync(other);

        (await svc.Game.ConfirmRawAsync(target, wanted, other.Code, sifre)).Is(expected);

        Assert.Equal(before, await svc.Game.SnapshotAsync(target));
        Assert.Equal(otherBefore, await svc.Game.SnapshotAsync(other));
        // The login probe needs a usable new name and password. It is skipped when the name
        // matches the other account in any case, since that login would find an existing account
        // and not answer "Hesap yok".
        if (wanted.Name.Length > 0 && wanted.Password.Length > 0 && !wanted.Name.Equals(other.Name, StringComparison.OrdinalIgnoreCase))
        {
            (await svc.Game.LoginAsync(wanted.Name, wanted.Password)).Is("Hesap yok\n");
        }
    }
}

public sealed class ConfirmScriptSqliteTests(ServiceFixture<Sqlite> f) : ConfirmScriptTests<Sqlite>(f);

public sealed class ConfirmScriptPostgresTests(ServiceFixture<Postgres> f) : ConfirmScriptTests<Postgres>(f);
