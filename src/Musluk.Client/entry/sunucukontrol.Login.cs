#pragma warning disable CS8981 // the controller keeps its given lower-case name

using Musluk.Engine.Flows;
using Musluk.Engine.Net;

namespace Musluk.Client;

// The returning player's login: credential test, ban check, login number, home page, and the poll
// that notices the same account logging in on another device.
public partial class sunucukontrol
{
    public const string TooManyLoginsText = "Too many login attempts. Trying again...";
    public const string PasswordNotSavedText =
        "Your password could not be saved on this device. Check that the system keyring is unlocked and the disk has room, then try again.";
    public const string PasswordUnreadableText = "Your saved password could not be read on this device. Log in with your password.";

    /// <summary>Seconds a throttled credential test waits before it asks again.</summary>
    public const double ThrottledLoginRetry = 10;

    // Set once this device's login number has reached the service; until then a poll that sees
    // another number proves nothing about another device.
    internal bool oturumnokayitli;

    // The claim countdown loop of the claim page; started once per completed login.
    partial void StartClaimCountdown();

    partial void girisloginislembaslat()
    {
        // A saved name without a readable password never goes out as a login: the player types it.
        if (kayitlisifre.Length == 0)
        {
            GirisEkraniGoster();
            loginusername.Text = kayitlikullanici;
            eksayfasifreokunamadi.Active = true;
            return;
        }
        StartFlow(girisloginislem);
    }

    /// <summary>Credential test of the saved account; only an explicit refusal forgets it.</summary>
    internal IEnumerable<FlowStep> girisloginislem()
    {
        var r = Request("/menuilkgiris.php", new FormData()
            .Add("islemkodu", "kullanicilogin")
            .Add("username", kayitlikullanici)
            .Add("password", kayitlisifre), girisloginislem, ReplyKind.Verdict, IsLoginVerdict);
        yield return r;
        if (r.Retried) yield break;

        if (r.Is("Dogru") == true)
        {
            StartFlow(girisloginislemkontrol);
        }
        else if (r.Refusal() == "Bekleyin")
        {
            altloadingtext.Text = TooManyLoginsText;
            yield return Wait.Seconds(ThrottledLoginRetry);
            StartFlow(girisloginislem);
            yield break;
        }
        else
        {
            tumkayitlarisil();
            sahneyiyenidenyukle();
        }
        yield return Wait.Frame;
    }

    // Anything but a success, a refusal of the credentials or a throttle is someone else's page.
    private static bool IsLoginVerdict(string body) =>
        body.StartsWith("Dogru", StringComparison.Ordinal)
        || body.StartsWith("Yanlis", StringComparison.Ordinal)
        || body.StartsWith("Hesap yok", StringComparison.Ordinal)
        || body.StartsWith("Bekleyin", StringComparison.Ordinal);

    /// <summary>Ban check, then the loading screen, the login number and the home page.</summary>
    internal IEnumerable<FlowStep> girisloginislemkontrol()
    {
        var r = Request("/menuilkgiris.php", new FormData()
            .Add("islemkodu", "banlanmakontrol")
            .Add("username", kayitlikullanici)
            .Add("password", kayitlisifre), girisloginislemkontrol, ReplyKind.Records);
        yield return r;
        if (r.Retried) yield break;
        if (!r.TryFirst(out var kayit)) yield break;

        if (kayit.banlandi != 0)
        {
            eksayfabanlandi.Active = true;
            yield break;
        }

        loadinggolge.Active = false;
        accountmailst = kayit.mail;
        sayfakayitekrani.Active = false;
        loadingpaket.Active = true;
        ustbasliktext.Text = "Preparing...";
        ustbaslikicon.Picture = usericon.Picture;
        baslikiconloading.Active = true;
        baslikicon.Active = false;
        altloadingtext.Text = "Checking your account...";

        yield return StartFlow(oturumsayisiguncelle);
        yield return Wait.Seconds(3);
        StartFlow(cokluhesapkontrol);

        loadingpaket.Active = false;
        sayfahome.Active = true;
        bakiyepaket.Active = true;
        ustmenubuton.Interactable = true;
        ustmenubuton.Active = true;
        ustbasliktext.Text = HomeTitle;
        ustbaslikicon.Picture = menuhomeicon.Picture;
        baslikiconloading.Active = false;
        baslikicon.Active = true;
        claimtiklandi = false;
        claimtiklandibekle.Active = false;

        StartHomePageFlows();
        StartClaimCountdown();
        yield return Wait.Frame;
    }

    /// <summary>Draws this device's login number and registers it with the service.</summary>
    internal IEnumerable<FlowStep> oturumsayisiguncelle()
    {
        oturumnoint = RequiredHost.Services.Random.NextInclusive(1000, 9999);
        oturumnokayitli = false;
        var r = Request("/menucokluhesap.php", new FormData()
            .Add("username", kayitlikullanici)
            .Add("sayi", oturumnoint)
            .Add("islemkodu", "sayiyaz"), oturumsayisiguncelle, ReplyKind.NotRead);
        yield return r;
        if (r.Retried) yield break;
        if (!r.Refused())
        {
            oturumnokayitli = true;
            DebugLine("oturum sayisi kaydedildi.");
        }
        yield return Wait.Frame;
    }

    /// <summary>Every 3 s: has the account registered another login number since this device's?</summary>
    internal IEnumerable<FlowStep> cokluhesapkontrol()
    {
        var r = Request("/menucokluhesap.php", new FormData()
            .Add("username", kayitlikullanici)
            .Add("islemkodu", "sayicek"), cokluhesapkontrol, ReplyKind.Records);
        yield return r;
        if (r.Retried) yield break;
        if (!r.TryFirst(out var kayit)) yield break;

        if (oturumnokayitli && kayit.oturumno != oturumnoint) eksayfacokluhesap.Active = true;
        yield return Wait.Seconds(3);
        StartFlow(cokluhesapkontrol);
    }
}
