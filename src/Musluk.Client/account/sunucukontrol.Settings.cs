#pragma warning disable CS8981 // the controller keeps its given lower-case name

using Musluk.Engine.Flows;
using Musluk.Engine.Net;

namespace Musluk.Client;

// The account page: the saved credentials, password and e-mail changes, and the logout.
public partial class sunucukontrol
{
    public const string AccountTitle = "-> Account";
    public const string UserNameCaption = "Username:  ";
    public const string PasswordCaption = "Password:  ";
    public const string MailCaption = "E-Mail:  ";

    public void menuaccount() => StartFlow(menuaccountislem);
    public void degistirsifre() => eksayfadegistirsifre.Active = true;
    public void degistirsifreyes() => StartPress(Presses.Password, degistirsifreislem);
    public void degistirmail() => eksayfadegistirmail.Active = true;
    public void degistirmailyes() => StartPress(Presses.Mail, degistirmailislem);
    public void hesapcikis() => StartPress(Presses.Logout, hesapcikisislem);

    public const string ShowCaption = "Show";
    public const string HideCaption = "Hide";

    /// <summary>"Show" puts the saved password in clear text beside its caption; the same button, now "Hide", takes it away again.</summary>
    public void showpassword()
    {
        var shown = butonshowpassword.Caption == HideCaption;
        accountpassword.Text = shown ? PasswordCaption : PasswordCaption + kayitlisifre;
        butonshowpassword.Caption = shown ? ShowCaption : HideCaption;
    }

    internal IEnumerable<FlowStep> menuaccountislem()
    {
        ustbasliktext.Text = AccountTitle;
        ustbaslikicon.Picture = usericon.Picture;
        accountmail.Text = MailCaption + accountmailst;
        accountusername.Text = UserNameCaption + kayitlikullanici;
        // The account entry sits in the side menu, which every page opens: the panel closes and
        // no other page of the table stays shown through the account page.
        foreach (var (_, page) in _pages)
            if (!ReferenceEquals(page, sayfaaccount)) page.Active = false;
        sayfayanpanel.Active = false;
        sayfaaccount.Active = true;
        yield return Wait.Frame;
    }

    internal IEnumerable<FlowStep> degistirsifreislem()
    {
        var current = degistirpassword0.Text;
        var fresh = degistirpassword1.Text;
        var repeated = degistirpassword2.Text;
        if (current.Length == 0 || fresh.Length == 0 || repeated.Length == 0
            || !string.Equals(fresh, repeated, StringComparison.Ordinal)
            || !string.Equals(current, kayitlisifre, StringComparison.Ordinal))
        {
            loadinggolge.Active = false;
            eksayfasifreleryanlis.Active = true;
            yield break;
        }

        // The new password is kept as pending before it goes out: whichever of the two the service
        // ends up holding, the device has it, whenever the app stops.
        var services = RequiredHost.Services;
        if (!SavedCredentials.SetPendingPassword(services, fresh))
        {
            // Not kept, so not sent: nothing of it may reach the disk later either.
            SavedCredentials.DropPendingPassword(services);
            SifreKaydedilemedi();
            yield break;
        }
        loadinggolge.Active = true;
        var r = Request("/menubilgidegis.php", new FormData()
            .Add("username", kayitlikullanici)
            .Add("sifreeski", current)
            .Add("sifreyeni", fresh)
            .Add("islemkodu", "sifredegis"), degistirsifreislem, ReplyKind.Verdict, Outcome());
        yield return r;

        loadinggolge.Active = false;
        if (r.Refused())
        {
            SavedCredentials.DropPendingPassword(services);
            eksayfasifreleryanlis.Active = true;
            yield break;
        }
        if (!sifrekaydet(fresh))
        {
            SifreKaydedilemedi();
            yield break;
        }
        butonshowpassword.Caption = ShowCaption;
        accountpassword.Text = PasswordCaption;
        eksayfadegistirsifre.Active = false;
        eksayfasifrelerbasarili.Active = true;
    }

    internal IEnumerable<FlowStep> degistirmailislem()
    {
        if (FocusEmpty(degistirmail0)) yield break;

        loadinggolge.Active = true;
        var r = Request("/menubilgidegis.php", new FormData()
            .Add("yenimail", degistirmail0.Text)
            .Add("islemkodu", "maildegiskontrol"), degistirmailislem, ReplyKind.Verdict);
        yield return r;

        var taken = r.Is("mail");
        if (taken is null)
        {
            loadinggolge.Active = false;
            eksayfamaildegismedi.Active = true;
            yield break;
        }
        if (taken.Value)
        {
            loadinggolge.Active = false;
            eksayfamailzatenvar.Active = true;
            yield break;
        }
        // A check the service refused (throttled, say) did not find the address free.
        if (r.Refused())
        {
            loadinggolge.Active = false;
            eksayfamaildegismedi.Active = true;
            yield break;
        }
        StartFlow(degistirmailislemx);
    }

    internal IEnumerable<FlowStep> degistirmailislemx()
    {
        var mail = degistirmail0.Text;
        var r = Request("/menubilgidegis.php", new FormData()
            .Add("username", kayitlikullanici)
            .Add("yenimail", mail)
            .Add("islemkodu", "maildegis"), degistirmailislemx, ReplyKind.Verdict, Outcome(RefusalWords.Mail));
        yield return r;

        loadinggolge.Active = false;
        switch (r.Refusal(RefusalWords.Mail))
        {
            case null:
                break;
            case RefusalWords.Mail:
                eksayfamailzatenvar.Active = true;
                yield break;
            default:
                eksayfamaildegismedi.Active = true;
                yield break;
        }
        eksayfadegistirmail.Active = false;
        eksayfamaildegisti.Active = true;
        accountmailst = mail;
        accountmail.Text = MailCaption + mail;
    }

    /// <summary>Forgets everything on the device but the time of the last manual login, then starts over.</summary>
    internal IEnumerable<FlowStep> hesapcikisislem()
    {
        loadinggolge.Active = true;
        var prefs = RequiredHost.Services.Preferences;
        // Must be read before tumkayitlarisil and written back after it, or the wipe would take
        // the value too.
        var girissaati = prefs.GetInt(PreferenceKeys.girissaati);
        yield return Wait.Seconds(0.2);
        tumkayitlarisil();
        yield return Wait.Seconds(0.2);
        prefs.SetInt(PreferenceKeys.girissaati, girissaati);
        yield return Wait.Seconds(0.2);
        sahneyiyenidenyukle();
    }
}
