#pragma warning disable CS8981 // the controller keeps its given lower-case name

using System.Globalization;
using Musluk.Engine.Flows;
using Musluk.Engine.Net;

namespace Musluk.Client;

// One-press registration of a guest account: a number from the service makes the name and the
// referrer code, the device makes the password, the service creates the account.
public partial class sunucukontrol
{
    // The chain restarts once with a fresh number when the name was taken between test and creation.
    internal bool kayityenidenbasladi;

    public void girisregister()
    {
        if (Presses.Entry.IsRunning) return;
        kayityenidenbasladi = false;
        StartFlow(Presses.Entry, kullaniciregister);
    }

    internal IEnumerable<FlowStep> kullaniciregister()
    {
        if (!registertoggle.IsOn)
        {
            registerkayithata.Active = false;
            registerpolitikahata.Active = true;
            loadinggolge.Active = false;
            yield break;
        }

        registerpolitikahata.Active = false;
        registerkayithata.Active = false;
        loadinggolge.Active = true;
        var r = Request("/menuregister.php", new FormData().Add("islemkodu", "kullaniciregister"), kullaniciregister, ReplyKind.Records);
        yield return r;
        if (!r.TryRecord(out var kayit)) yield break;

        var n = kayit.kayitli.ToString(CultureInfo.InvariantCulture);
        registerusername = "User" + n;
        registerreferrercode = n;
        registerpassword = GuestPassword.New();
        StartFlow(kullaniciregisterx);
    }

    internal IEnumerable<FlowStep> kullaniciregisterx()
    {
        var r = Request("/menuregister.php", new FormData()
            .Add("username", registerusername)
            .Add("islemkodu", "kullaniciregisterx"), kullaniciregisterx, ReplyKind.Verdict);
        yield return r;

        var taken = r.Is("user");
        if (taken is null)
        {
            // Too short to be a verdict on the name: the registration stops, and says so.
            loadinggolge.Active = false;
            registerkayithata.Active = true;
            yield break;
        }
        if (taken.Value)
        {
            registerusername += "x";
            registerreferrercode += "x";
        }
        StartFlow(kullaniciregisterxx);
    }

    internal IEnumerable<FlowStep> kullaniciregisterxx()
    {
        // Written before it is asked for, so a stop at any moment leaves an account the device knows.
        var services = RequiredHost.Services;
        if (!SavedCredentials.SetPendingRegistration(services,
                new SavedCredentials.Registration(registerusername, registerpassword, registerreferrercode)))
        {
            // Not kept, so not asked for: nothing of it may reach the disk later either.
            SavedCredentials.DropPendingRegistration(services);
            SifreKaydedilemedi();
            yield break;
        }
        var r = Request("/menuregister.php", new FormData()
            .Add("username", registerusername)
            .Add("password", registerpassword)
            .Add("referrercode", registerreferrercode)
            .Add("islemkodu", "kullaniciregisterxx"), kullaniciregisterxx, ReplyKind.Verdict, Outcome(RefusalWords.User));
        yield return r;

        var refusal = r.Refusal(RefusalWords.User);
        if (refusal == RefusalWords.User && !kayityenidenbasladi)
        {
            kayityenidenbasladi = true;
            StartFlow(kullaniciregister);
            yield break;
        }
        if (refusal is not null)
        {
            SavedCredentials.DropPendingRegistration(services);
            loadinggolge.Active = false;
            registerkayithata.Active = true;
            yield break;
        }

        DebugLine("kayit tamam");
        if (!kimlikkaydet(registerusername, registerpassword))
        {
            SifreKaydedilemedi();
            yield break;
        }
        yield return Wait.Seconds(0.3);
        StartFlow(girisloginislemkontrol);
    }

    /// <summary>
    /// At start with no saved account: a registration whose answer was never seen is tried as a
    /// login. The service has it: the device adopts it; the service has no such account: it goes.
    /// </summary>
    internal IEnumerable<FlowStep> bekleyenkayitgiris()
    {
        var services = RequiredHost.Services;
        if (SavedCredentials.PendingRegistration(services) is not { } kayit)
        {
            StartFlow(ilkekran);
            yield break;
        }
        var r = KimlikTesti(kayit.UserName, kayit.Password, bekleyenkayitgiris);
        yield return r;

        if (r.Is("Dogru") == true)
        {
            if (!kimlikkaydet(kayit.UserName, kayit.Password))
            {
                StartFlow(ilkekran);
                yield return Wait.Seconds(2.1);
                eksayfasifrekaydedilemedi.SetActive(true);
                yield break;
            }
            RepairLine("a guest account whose registration was cut short was taken up: " + kayit.UserName);
            BeklemeBitti();
            StartFlow(girisloginislemkontrol);
        }
        else if (r.Refusal() == "Bekleyin")
        {
            SonraDene(bekleyenkayitgiris, TooManyLoginsText);
            yield break;
        }
        else
        {
            // No such account (or not with this password): the registration never went through.
            SavedCredentials.DropPendingRegistration(services);
            StartFlow(ilkekran);
        }
        yield return Wait.Frame;
    }
}
