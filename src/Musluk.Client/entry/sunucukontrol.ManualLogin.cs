#pragma warning disable CS8981 // the controller keeps its given lower-case name

using System.Globalization;
using Musluk.Engine.Flows;
using Musluk.Engine.Net;

namespace Musluk.Client;

// The manual login: the service clock, at most one login per 180 s on this device, the
// credential test, then the account's stored credentials become the saved ones.
public partial class sunucukontrol
{
    /// <summary>Seconds of the service clock that must pass between two manual logins on this device.</summary>
    public const int LoginInterval = 180;

    public void girislogin() => StartPress(Presses.Entry, kullanicilogin);

    internal IEnumerable<FlowStep> kullanicilogin()
    {
        if (FocusEmpty(loginusername, loginpassword))
        {
            yield return Wait.Frame;
            yield break;
        }

        loadinggolge.Active = true;
        yield return StartFlow(girissunucusaati);

        long girissaati = RequiredHost.Services.Preferences.GetInt(PreferenceKeys.girissaati);
        if (sunucusaati <= girissaati + LoginInterval)
        {
            loadinggolge.Active = false;
            eksayfagirissinirli.Active = true;
            eksayfagirissinirlitext.Text = (girissaati + LoginInterval - sunucusaati).ToString(CultureInfo.InvariantCulture);
            yield return Wait.Frame;
            yield break;
        }

        var r = Request("/menuilkgiris.php", new FormData()
            .Add("username", loginusername.Text)
            .Add("password", loginpassword.Text)
            .Add("islemkodu", "kullanicilogin"), kullanicilogin, ReplyKind.Verdict, Outcome());
        yield return r;

        if (r.Is("Yanlis") == true)
        {
            eksayfasifreyanlis.Active = true;
            loadinggolge.Active = false;
        }
        else if (r.Is("Dogru") == true)
        {
            StartFlow(kullaniciloginx);
        }
        else
        {
            eksayfahesapvar.Active = true;
            loadinggolge.Active = false;
        }
        yield return Wait.Frame;
    }

    /// <summary>The login clock; a reply that is not an integer is retried like a network error.</summary>
    internal IEnumerable<FlowStep> girissunucusaati()
    {
        var r = Request("/menuilkgiris.php", new FormData().Add("islemkodu", "saatcek"), girissunucusaati, ReplyKind.Integer);
        yield return r;
        sunucusaati = r.Integer;
        yield return Wait.Frame;
    }

    /// <summary>Saves the credentials the service holds for the account, then logs in with them.</summary>
    internal IEnumerable<FlowStep> kullaniciloginx()
    {
        var r = Request("/menuilkgiris.php", new FormData()
            .Add("username", loginusername.Text)
            .Add("islemkodu", "girisonayi")
            .Add("sifre", loginpassword.Text), kullaniciloginx, ReplyKind.Records);
        yield return r;
        if (!r.TryFirst(out var kayit))
        {
            SonraDene(kullaniciloginx, RequestRefusedText);
            yield break;
        }
        BeklemeBitti();

        if (!kimlikkaydet(kayit.username, kayit.password))
        {
            SifreKaydedilemedi();
            yield break;
        }
        RequiredHost.Services.Preferences.SetInt(PreferenceKeys.girissaati, sunucusaati);
        yield return Wait.Seconds(0.2);
        StartFlow(girisloginislem);
        yield return Wait.Frame;
    }

    // The device could not keep the password: nothing of the account changes, the player is told.
    private void SifreKaydedilemedi()
    {
        loadinggolge.Active = false;
        eksayfasifrekaydedilemedi.Active = true;
    }
}
