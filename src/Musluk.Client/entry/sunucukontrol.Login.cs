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
            GirisEkraniAdla(kayitlikullanici, eksayfasifreokunamadi);
            return;
        }
        StartFlow(girisloginislem);
    }

    /// <summary>Credential test of the saved account; only an explicit refusal forgets it.</summary>
    internal IEnumerable<FlowStep> girisloginislem()
    {
        var r = KimlikTesti(kayitlikullanici, kayitlisifre, girisloginislem);
        yield return r;

        if (r.Is("Dogru") == true)
        {
            // The current password holds: a change that never reached the service is forgotten.
            SavedCredentials.DropPendingPassword(RequiredHost.Services);
            BeklemeBitti();
            StartFlow(girisloginislemkontrol);
        }
        else if (r.Refusal() == "Bekleyin")
        {
            SonraDene(girisloginislem, TooManyLoginsText);
            yield break;
        }
        else if (r.Refusal() == "Yanlis")
        {
            // A change whose answer was lost may have reached the service: its password is tried once.
            if (SavedCredentials.PendingPassword(RequiredHost.Services) is not null) StartFlow(girisloginislembekleyen);
            else SifreReddedildi();
        }
        else if (SavedCredentials.NewerAccount(RequiredHost.Services) is not null)
        {
            // The name was renamed or replaced by a save cut short: the account saved after it is tried.
            StartFlow(girisloginislemyeni);
        }
        else
        {
            // Only an account the service does not have is forgotten.
            tumkayitlarisil();
            sahneyiyenidenyukle();
        }
        yield return Wait.Frame;
    }

    /// <summary>The credential test of the account saved after the one on record, whose name never reached the disk.</summary>
    internal IEnumerable<FlowStep> girisloginislemyeni()
    {
        var services = RequiredHost.Services;
        if (SavedCredentials.NewerAccount(services) is not { } newer)
        {
            tumkayitlarisil();
            sahneyiyenidenyukle();
            yield break;
        }
        var r = KimlikTesti(newer.UserName, newer.Password, girisloginislemyeni);
        yield return r;

        if (r.Is("Dogru") == true)
        {
            if (!kimlikkaydet(newer.UserName, newer.Password))
            {
                GirisEkraniAdla(newer.UserName, eksayfasifrekaydedilemedi);
                yield break;
            }
            RepairLine("the account saved last, whose name had not reached the disk, was taken up: " + newer.UserName);
            BeklemeBitti();
            StartFlow(girisloginislemkontrol);
        }
        else if (r.Refusal() == "Bekleyin")
        {
            SonraDene(girisloginislemyeni, TooManyLoginsText);
            yield break;
        }
        else
        {
            tumkayitlarisil();
            sahneyiyenidenyukle();
        }
        yield return Wait.Frame;
    }

    /// <summary>The credential test with the pending password of a change whose answer was never seen.</summary>
    internal IEnumerable<FlowStep> girisloginislembekleyen()
    {
        var services = RequiredHost.Services;
        if (SavedCredentials.PendingPassword(services) is not { } pending)
        {
            SifreReddedildi();
            yield break;
        }
        var r = KimlikTesti(kayitlikullanici, pending, girisloginislembekleyen);
        yield return r;

        if (r.Is("Dogru") == true)
        {
            // The change had gone through: the pending password becomes the saved one.
            if (!sifrekaydet(pending))
            {
                // The service has the new password but the device cannot keep it: the player types it,
                // and the next start tries the pending one again.
                GirisEkraniAdla(kayitlikullanici, eksayfasifrekaydedilemedi);
                yield break;
            }
            RepairLine("the saved password was replaced by the one of a change whose answer was lost");
            BeklemeBitti();
            StartFlow(girisloginislemkontrol);
        }
        else if (r.Refusal() == "Bekleyin")
        {
            SonraDene(girisloginislembekleyen, TooManyLoginsText);
            yield break;
        }
        else if (r.Refusal() == "Yanlis")
        {
            SavedCredentials.DropPendingPassword(services);
            SifreReddedildi();
        }
        else
        {
            tumkayitlarisil();
            sahneyiyenidenyukle();
        }
        yield return Wait.Frame;
    }

    // The saved password was refused: it goes, the name stays, and the login screen asks for the password.
    private void SifreReddedildi()
    {
        var name = kayitlikullanici;
        SavedCredentials.ForgetPassword(RequiredHost.Services);
        GirisEkraniAdla(name, eksayfasifrereddedildi);
    }

    // The login/register screen with the name filled in and the popup that says why it asks.
    private void GirisEkraniAdla(string name, Musluk.Engine.Widgets.Panel popup)
    {
        loadinggolge.SetActive(false);
        BeklemeBitti();
        GirisEkraniGoster();
        loginusername.Text = name;
        popup.SetActive(true);
    }

    /// <summary>The credential test "kullanicilogin" of <paramref name="user"/>, as a flow of <paramref name="again"/>.</summary>
    private ServerRequest KimlikTesti(string user, string password, Func<IEnumerable<FlowStep>> again,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(again))] string flow = "") =>
        Request("/menuilkgiris.php", new FormData()
            .Add("islemkodu", "kullanicilogin")
            .Add("username", user)
            .Add("password", password), again, ReplyKind.Verdict, IsLoginVerdict, flow: flow);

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
        if (!r.TryFirst(out var kayit))
        {
            // The service refused the check: the login waits and asks again, saying why.
            SonraDene(girisloginislemkontrol, RequestRefusedText);
            yield break;
        }
        BeklemeBitti();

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
        // The loops outlive the login: they are no part of the press that began it.
        StartFlowDetached(cokluhesapkontrol);
        // A withdrawal made in an earlier run is watched too: the first reading, a minute on, is
        // what later ones compare with, and the watch goes on only while one is still open.
        StartWithdrawalWatch();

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
        if (r.Refused())
        {
            // Until this device's number is registered the poll proves nothing, so it is asked again.
            StartFlowDetached(() => SonraDeneBekle(oturumsayisiguncelle, nameof(oturumsayisiguncelle)), "oturumsayisiguncelle wait");
            yield break;
        }
        oturumnokayitli = true;
        DebugLine("oturum sayisi kaydedildi.");
        yield return Wait.Frame;
    }

    /// <summary>Every 3 s: has the account registered another login number since this device's?</summary>
    internal IEnumerable<FlowStep> cokluhesapkontrol()
    {
        var r = Request("/menucokluhesap.php", new FormData()
            .Add("username", kayitlikullanici)
            .Add("islemkodu", "sayicek"), cokluhesapkontrol, ReplyKind.Records);
        yield return r;
        // A refused poll asks again at its next turn: the poll never stays off.
        if (r.TryFirst(out var kayit) && oturumnokayitli && kayit.oturumno != oturumnoint) eksayfacokluhesap.Active = true;
        yield return Wait.Seconds(3);
        StartFlow(cokluhesapkontrol);
    }
}
