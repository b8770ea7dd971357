using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Features;

/// <summary>
/// Names, e-mail addresses and referrer codes that read alike are one: NFKC, case folded with I, İ, ı
/// and i as one letter, and for names and codes the confusable skeleton; names of mixed scripts or
/// with filler letters are refused.
/// </summary>
public abstract class NameTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    private static int _counter = Random.Shared.Next(100_000, 900_000);

    /// <summary>Digits only (of no script), so a tail mixes with any name.</summary>
    private static string Tail() => Interlocked.Increment(ref _counter).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Task<Reply> Check(RunningService svc, string name, string mail) => svc.Client.PostAsync(Scripts.Confirm,
        ("username", name), ("mail", mail), ("refsahibi", ""), ("islemkodu", "hesaponaykontrol"));

    /// <summary>Measured on main: "İsmail" could not log in as "ismail"; Ali, ALİ, alı and fullwidth Ａｌｉ were four accounts.</summary>
    [Theory]
    [InlineData("Ali", "ALİ")]
    [InlineData("Ali", "alı")]
    [InlineData("ALI", "alı")]
    [InlineData("İsmail", "ismail")]
    [InlineData("İsmail", "ISMAIL")]
    [InlineData("Ali", "Ａｌｉ")]
    [InlineData("Ａｌｉ", "ali")]
    // Measured before: Cyrillic "ареху" (every letter Cyrillic, so not a mix) was a second "apexy".
    [InlineData("apexy", "ареху")]
    [InlineData("АРЕХУ", "Apexy")]
    [InlineData("Kerim", "Kerirn")]
    [InlineData("pao", "ραο")]
    [InlineData("Ozan", "0zan")]
    public async Task A_name_that_reads_as_a_taken_one_is_that_name(string taken, string alike)
    {
        var svc = await ServiceAsync();
        var tail = Tail();
        var guest = await svc.Game.NewGuestAsync();
        var member = guest with { Name = taken + tail, Password = "Pw" + tail, Mail = Player.FreshMail() };
        (await svc.Game.ConfirmRawAsync(guest, member, "", guest.Password)).Is("Dogru\n");

        (await Check(svc, alike + tail, Player.FreshMail())).Is("user exists\n");
        var other = await svc.Game.NewGuestAsync();
        (await svc.Game.ConfirmRawAsync(other, other with { Name = alike + tail, Password = "Pw2" + tail, Mail = Player.FreshMail() }, "", other.Password)).Is("user exists\n");
        (await svc.Game.LoginAsync(alike + tail, member.Password)).Is("Dogru\n");
    }

    /// <summary>Measured on main: Hangul fillers and a Cyrillic "А" among Latin letters registered as further "Ali"s.</summary>
    [Theory]
    [InlineData("\u0410li")]
    [InlineData("Al\u0456")]
    [InlineData("Ali\u3164")]
    [InlineData("\u115FAli")]
    [InlineData("Al\uFFA0i")]
    [InlineData("Ali\u1160")]
    public async Task Names_mixing_scripts_or_holding_fillers_are_refused(string name)
    {
        var svc = await ServiceAsync();
        var tail = Tail();
        var guest = await svc.Game.NewGuestAsync();

        (await Check(svc, name + tail, Player.FreshMail())).Is("user exists\n");
        (await svc.Game.ConfirmRawAsync(guest, guest with { Name = name + tail, Password = "Pw" + tail, Mail = Player.FreshMail() }, "", guest.Password)).Is("Hata\n");
        (await svc.Game.LoginAsync(guest.Name, guest.Password)).Is("Dogru\n");
    }

    [Theory]
    [InlineData("Алия")]
    [InlineData("Ayşe_Işık")]
    [InlineData("田中さん")]
    [InlineData("김민준")]
    public async Task Names_of_one_script_are_taken_as_they_are(string name)
    {
        var svc = await ServiceAsync();
        var tail = Tail();
        var guest = await svc.Game.NewGuestAsync();
        var member = guest with { Name = name + tail, Password = "Pw" + tail, Mail = Player.FreshMail() };

        (await svc.Game.ConfirmRawAsync(guest, member, "", guest.Password)).Is("Dogru\n");
        var reply = await svc.Client.PostAsync(Scripts.Entry, ("username", member.Name), ("islemkodu", "girisonayi"), ("sifre", member.Password));
        Assert.Equal(member.Name, reply.Record().Text("username"));
    }

    /// <summary>Measured on main: an address with "İ" and the same with "i" were two addresses.</summary>
    [Theory]
    [InlineData("İnce", "ince")]
    [InlineData("kılıç", "KILIÇ")]
    [InlineData("ali", "ａｌｉ")]
    public async Task An_e_mail_address_that_reads_as_a_taken_one_is_taken(string taken, string alike)
    {
        var svc = await ServiceAsync();
        var tail = Tail();
        var member = await svc.Game.ConfirmAsync(await svc.Game.NewGuestAsync(), null);
        (await svc.Client.PostAsync(Scripts.Settings, ("username", member.Name), ("yenimail", $"{taken}.{tail}@example.org"),
            ("islemkodu", "maildegis"), ("sifre", member.Password))).Is("Dogru\n");

        var alikeMail = $"{alike}.{tail}@example.org";
        (await svc.Client.PostAsync(Scripts.Settings, ("yenimail", alikeMail), ("islemkodu", "maildegiskontrol"))).Is("mail exists\n");
        (await Check(svc, Player.FreshName(), alikeMail)).Is("mail exists\n");
        var guest = await svc.Game.NewGuestAsync();
        (await svc.Game.ConfirmRawAsync(guest, guest with { Name = Player.FreshName(), Password = "Pw" + tail, Mail = alikeMail }, "", guest.Password)).Is("mail exists\n");
    }

    /// <summary>Look-alike addresses are different mailboxes: the skeleton keys names and codes, not e-mail.</summary>
    [Fact]
    public async Task An_e_mail_address_is_not_keyed_by_its_skeleton()
    {
        var svc = await ServiceAsync();
        var tail = Tail();
        var member = await svc.Game.ConfirmAsync(await svc.Game.NewGuestAsync(), null);
        (await svc.Client.PostAsync(Scripts.Settings, ("username", member.Name), ("yenimail", $"kerim.{tail}@example.org"),
            ("islemkodu", "maildegis"), ("sifre", member.Password))).Is("Dogru\n");

        (await svc.Client.PostAsync(Scripts.Settings, ("yenimail", $"kerirn.{tail}@example.org"), ("islemkodu", "maildegiskontrol"))).Is("free\n");
    }

    /// <summary>A referrer code that looks like a taken one is that code: the referee is credited to its owner.</summary>
    [Fact]
    public async Task A_referrer_code_that_reads_as_a_taken_one_is_that_code()
    {
        var svc = await ServiceAsync();
        var referrer = await svc.Game.NewMemberAsync();
        var guest = await svc.Game.NewGuestAsync();
        // Guest codes are digits, with zeros among them; "0" and "o" share a key.
        var alike = referrer.Code.Replace('0', 'o');
        Assert.NotEqual(referrer.Code, alike);
        (await svc.Game.ConfirmRawAsync(guest, guest with { Name = Player.FreshName(), Password = "Pw" + Tail(), Mail = Player.FreshMail() }, alike, guest.Password)).Is("Dogru\n");
        Assert.Equal(1, (await svc.Game.HomeAsync(referrer)).Int("referrersayi"));
    }
}

public sealed class NameSqliteTests(ServiceFixture<Sqlite> f) : NameTests<Sqlite>(f);

public sealed class NamePostgresTests(ServiceFixture<Postgres> f) : NameTests<Postgres>(f);
