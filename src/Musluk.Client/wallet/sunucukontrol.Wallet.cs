#pragma warning disable CS8981 // the controller keeps its given lower-case name

using Musluk.Engine.Flows;
using Musluk.Engine.Net;

namespace Musluk.Client;

// The home page figures, the service statistics and the balance in the top bar.
public partial class sunucukontrol
{
    partial void StartHomePageFlows()
    {
        // Page work, never part of the press (a login, say) that opened the page.
        StartFlowDetached(homebilgicek);
        StartFlowDetached(homebilgicekx);
    }

    /// <summary>The player's own figures, then the advert moment; a failed copy still passes the advert moment.</summary>
    internal IEnumerable<FlowStep> homebilgicek()
    {
        loadinggolge.SetActive(true);
        StartFlow(hesaponaylamakontrol);
        var r = Request("/menuhome.php", new FormData().Add("username", kayitlikullanici).Add("islemkodu", "homegiris"),
            homebilgicek, ReplyKind.Records, continueAfterRetry: true);
        yield return r;
        if (!r.Retried)
        {
            if (!r.TryRecord(out var kayit)) yield break;
            ShowHomeFigures(kayit);
        }

        // The one place the interstitial is asked for: its pacer shows it on a later frame.
        var pacer = reklam1bagla.GetComponent<ReklamInterstitial>();
        if (pacer is not null && pacer.zamanlama > ReklamInterstitial.Interval)
        {
            yield return Wait.Seconds(1.5);
            RequiredHost.Services.Preferences.SetInt(ReklamInterstitial.RequestKey, 1);
            yield return Wait.Seconds(1);
        }
        loadinggolge.SetActive(false);
    }

    private void ShowHomeFigures(cekilcekbilgi kayit)
    {
        homeusername.Text = "Welcome " + kayitlikullanici + " !";
        homerefcode.Text = "Referrer Code: " + kayit.referrercode;
        kendireferrerkodu = kayit.referrercode;
        homerefsayi.Text = "Referrer Members: " + NumberText.Of(kayit.referrersayi);

        var level = kayit.EXP / 100;
        userlevelint = level;
        homelevel.Text = "Level: " + NumberText.Of(level);
        homelevel1.Text = "Lv." + NumberText.Of(level);
        homelevel2.Text = "Lv." + NumberText.Of(level + 1L);

        var progress = kayit.EXP - 100 * level;
        homeexp.Text = NumberText.Of(progress) + " / 100";
        homeexpgosterge.Fill = progress / 100f;

        homebitcoin.Text = "Your Bitcoins: " + AmountText.Format(kayit.bitcoin);
        ustpanelbtc.Text = AmountText.Format(kayit.bitcoin);
        homerefbitcoin.Text = "Referrer Bitcoins: " + AmountText.Format(kayit.referrerbtc);
    }

    /// <summary>The service-wide statistics of the home page.</summary>
    internal IEnumerable<FlowStep> homebilgicekx()
    {
        var r = Request("/menuhome.php", new FormData().Add("islemkodu", "homegirisstat"), homebilgicekx, ReplyKind.Records);
        yield return r;
        if (!r.TryRecord(out var kayit)) yield break;
        homestatclaim.Text = NumberText.Of(kayit.totalclaim);
        homestatuser.Text = NumberText.Of(kayit.kayitli);
        homestatbtc.Text = AmountText.Format(kayit.totalbtc);
        homestatrefbtc.Text = AmountText.Format(kayit.totalrefbtc);
    }

    /// <summary>The balance in the top bar, after a claim or a withdrawal; callers run it as a step.</summary>
    internal IEnumerable<FlowStep> ustbakiyeguncelle()
    {
        var r = Request("/menuustbakiyeyenile.php", new FormData().Add("username", kayitlikullanici).Add("islemkodu", "ustbakiye"),
            ustbakiyeguncelle, ReplyKind.Records);
        yield return r;
        if (!r.TryRecord(out var kayit)) yield break;
        ustpanelbtc.Text = AmountText.Format(kayit.bitcoin);
    }
}
