#pragma warning disable CS8981 // the controller keeps its given lower-case name

using Musluk.Engine.Flows;
using Musluk.Engine.Net;
using Musluk.Engine.Platform;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

// The claim page (reward table, recent draws, question, countdown) and the claim itself.
public partial class sunucukontrol
{
    public const string ClaimTooEarly = "Too early. Wait for the countdown.";
    public const string ClaimNotAccepted = "The claim was not accepted.";

    /// <summary>Why the service refused the last claim; shown until the next press or page opening.</summary>
    public Label claimreddedildi = null!;

    /// <summary>The operation id of the current claim press, sent unchanged by every retry of it.</summary>
    public string claimislemid = "";

    /// <summary>The draw the service dealt for the next claim (0: none, the claim draws on the device).</summary>
    public int claimsiradakisayi;

    /// <summary>Where the dealt draw comes from, as the claim page was told before the claim (commitment empty: from no seed pair).</summary>
    public string claimsiradakitaahhut = "", claimsiradakitohum = "";
    public int claimsiradakinonce;

    /// <summary>The result popup's line under the three: the nonce that makes the draw verifiable.</summary>
    public Label claimsonucyazi4 = null!;

    // The seed pair and nonce of the current press's draw, kept with the claim once it is credited.
    private FairClaim? _claimFair;

    // The figures of the current press, made by its first copy and sent again by each retry.
    private ClaimDraw? _claimDraw;

    private readonly record struct ClaimDraw(int Number, int Multiplier, int Reward, int Bonus, float ShownBonus);

    // The base reward's refresh before the draw was refused: the press sends nothing.
    private bool _claimBaseRefused;

    // The unrounded bonus of the claim in progress, for its result popup.
    private float _claimShownBonus;

    /// <summary>The claim countdown of the window title.</summary>
    public readonly ClaimAlert claimalert = new();
    private string? _shownTitle;

    // The login chain starts the countdown loop through this hook, once per completed login, and
    // the title learns the claim time at once, whether or not the player opens the claim page.
    partial void StartClaimCountdown()
    {
        // Both outlive the login: they are no part of the press that began it.
        StartFlowDetached(claimzamanicek);
        StartFlowDetached(claimsayackontrol);
    }

    /// <summary>The claim clock and the last claim's time, as the claim page reads them, for the title alone.</summary>
    internal IEnumerable<FlowStep> claimzamanicek()
    {
        var clock = Request("/menuclaim.php", new FormData().Add("islemkodu", "claimsaatkontrol"), claimzamanicek, ReplyKind.Integer);
        yield return clock;
        var last = Request("/menuclaim.php", new FormData().Add("username", kayitlikullanici).Add("islemkodu", "claimsaatkontrolx"),
            claimzamanicek, ReplyKind.Records);
        yield return last;
        if (!last.TryFirst(out var kayit)) yield break;
        claimalert.Known(clock.Integer, kayit.sonclaimsaniye, RequiredHost.Clock.Seconds);
    }

    // Per frame: the window title follows the countdown, and a player looking elsewhere hears
    // once that the claim is ready.
    private void TickClaimAlert()
    {
        var host = RequiredHost;
        var title = claimalert.TitleAt(host.Clock.Seconds, out var becameReady);
        if (!string.Equals(title, _shownTitle, StringComparison.Ordinal))
        {
            _shownTitle = title;
            host.Services.Window.SetTitle(title);
        }
        if (becameReady) host.Services.Window.NotifyWhenAway(ClaimAlert.ReadyText);
    }

    private void ClaimTimesRead() => claimalert.Known(sunucusaniye, userclaimsaniye, RequiredHost.Clock.Seconds);

    partial void StartClaimPageFlows()
    {
        claimreddedildi.SetActive(false);
        StartFlow(claimbilgi);
    }

    /// <summary>Reward table: the base reward times each band's multiplier.</summary>
    internal IEnumerable<FlowStep> claimbilgi()
    {
        loadinggolge.SetActive(true);
        var r = Request("/menuclaim.php", new FormData().Add("islemkodu", "claimacis"), claimbilgi, ReplyKind.Records);
        yield return r;
        if (!r.TryRecord(out var kayit)) yield break;
        claimdegerint = kayit.claimdeger;
        claimdeger1.Text = TableRow(1);
        claimdeger2.Text = TableRow(10);
        claimdeger3.Text = TableRow(100);
        claimdeger4.Text = TableRow(1000);
        StartFlow(claimbilgix);
    }

    private string TableRow(int multiplier) =>
        AmountText.Format((long)claimdegerint * multiplier) + " Bitcoin + " + NumberText.Of(multiplier) + " EXP";

    /// <summary>Recent draws, referrer, level and a new question.</summary>
    internal IEnumerable<FlowStep> claimbilgix()
    {
        var r = Request("/menuclaim.php", new FormData().Add("username", kayitlikullanici).Add("islemkodu", "claimacisuser"),
            claimbilgix, ReplyKind.Records);
        yield return r;
        if (!r.TryRecord(out var kayit)) yield break;

        ShowPastClaim(kayit.pastclaim1, pastclaimnumara1, pastclaimkazanc1);
        ShowPastClaim(kayit.pastclaim2, pastclaimnumara2, pastclaimkazanc2);
        ShowPastClaim(kayit.pastclaim3, pastclaimnumara3, pastclaimkazanc3);
        ShowPastClaim(kayit.pastclaim4, pastclaimnumara4, pastclaimkazanc4);
        ShowPastClaim(kayit.pastclaim5, pastclaimnumara5, pastclaimkazanc5);

        referrersahipst = kayit.referrersahip;
        userlevelint = kayit.EXP / 100;
        claimsiradakisayi = kayit.siradakisayi;
        (claimsiradakitaahhut, claimsiradakitohum, claimsiradakinonce) = (kayit.siradakitaahhut, kayit.siradakitohum, kayit.siradakinonce);

        var random = RequiredHost.Services.Random;
        claimislemno1 = random.NextInclusive(1, 5);
        claimislemno2 = random.NextInclusive(1, 4);
        claimislemnosonuc = claimislemno1 + claimislemno2;
        claimislem.Text = NumberText.Of(claimislemno1) + " + " + NumberText.Of(claimislemno2) + " =";

        claimislemsonucgir.Text = "0";
        claimislemsonucgirint = 0;
        claimhatalisonuc.SetActive(false);
        StartFlow(claimbilgixx);
    }

    // A draw of 0 is no claim; a number outside the bands is shown without a reward.
    private void ShowPastClaim(int draw, Label number, Label reward)
    {
        if (draw != 0) number.Text = NumberText.Of(draw);
        var m = ClaimFigures.Multiplier(draw);
        if (m != 0) reward.Text = NumberText.Of((long)claimdegerint * m) + " Satoshi";
    }

    /// <summary>The claim clock, for the chain.</summary>
    internal IEnumerable<FlowStep> claimbilgixx()
    {
        var r = Request("/menuclaim.php", new FormData().Add("islemkodu", "claimsaatkontrol"), claimbilgixx, ReplyKind.Integer);
        yield return r;
        sunucusaniye = r.Integer;
        StartFlow(claimbilgixxx);
    }

    /// <summary>The last-claim time; shows the button or the bare seconds left. Ends the chain.</summary>
    internal IEnumerable<FlowStep> claimbilgixxx()
    {
        var r = Request("/menuclaim.php", new FormData().Add("username", kayitlikullanici).Add("islemkodu", "claimsaatkontrolx"),
            claimbilgixxx, ReplyKind.Records);
        yield return r;
        if (!r.TryRecord(out var kayit)) yield break;
        userclaimsaniye = kayit.sonclaimsaniye;
        ClaimTimesRead();
        ShowCooldown(NumberText.Of, "00:00");
        loadinggolge.SetActive(false);
    }

    /// <summary>The countdown loop, first half: idles while the claim page is hidden, else fetches the clock.</summary>
    internal IEnumerable<FlowStep> claimsayackontrol()
    {
        if (!sayfaclaim.Active)
        {
            yield return Wait.Seconds(0.75);
            StartFlow(claimsayackontrol);
            yield break;
        }
        var r = Request("/menuclaim.php", new FormData().Add("islemkodu", "claimsaatkontrol"), claimsayackontrol, ReplyKind.Integer);
        yield return r;
        sunucusaniye = r.Integer;
        StartFlow(claimsayackontrolx);
    }

    /// <summary>The countdown loop, second half: the last-claim time, then mm:ss or the button, then the next cycle.</summary>
    internal IEnumerable<FlowStep> claimsayackontrolx()
    {
        var r = Request("/menuclaim.php", new FormData().Add("username", kayitlikullanici).Add("islemkodu", "claimsaatkontrolx"),
            claimsayackontrolx, ReplyKind.Records);
        yield return r;
        // A refused reading leaves the countdown as it was; the loop asks again at its next turn.
        if (r.TryFirst(out var kayit))
        {
            userclaimsaniye = kayit.sonclaimsaniye;
            ClaimTimesRead();
            ShowCooldown(NumberText.MinutesSeconds, "Wait.");
        }
        yield return Wait.Seconds(0.75);
        StartFlow(claimsayackontrol);
    }

    // The cooldown runs while the claim clock is less than 300 s past the last claim.
    private void ShowCooldown(Func<long, string> remainingText, string overText)
    {
        var remaining = (long)userclaimsaniye + 300 - sunucusaniye;
        if (remaining > 0)
        {
            claimobjebuton.SetActive(false);
            claimobjesayac.SetActive(true);
            claimsayac.Text = remainingText(remaining);
            return;
        }
        claimsayac.Text = overText;
        if (!claimtiklandi) claimobjebuton.SetActive(true);
        claimobjesayac.SetActive(false);
    }

    /// <summary>The claim button: a right answer starts a new press, a wrong one shows the notice.</summary>
    public void claimbutonbas()
    {
        // A claim in flight keeps its id and figures: a press during it (Enter, say) starts nothing.
        if (Presses.Claim.IsRunning) return;
        claimislemsonucgirint = ReplyReaders.Integer(claimislemsonucgir.Text);
        if (claimislemsonucgirint != claimislemnosonuc)
        {
            claimhatalisonuc.SetActive(true);
            return;
        }
        claimislemsonucgir.Text = "0";
        claimhatalisonuc.SetActive(false);
        claimreddedildi.SetActive(false);
        claimislemid = Guid.NewGuid().ToString("N");
        _claimDraw = null;
        _claimFair = null;
        StartFlow(Presses.Claim, claimbasislem);
    }

    /// <summary>
    /// One claim press. Its first copy draws (or takes the service's dealt draw); a copy started by a
    /// network error sends the same figures and id again, since the service may have credited the first.
    /// </summary>
    internal IEnumerable<FlowStep> claimbasislem()
    {
        var retry = _claimDraw is not null;
        if (!retry && sunucusaniye < (long)userclaimsaniye + 5) yield break;
        claimtiklandi = true;
        claimtiklandibekle.SetActive(true);
        claimobjebuton.SetActive(false);
        claimobjesayac.SetActive(false);

        _claimBaseRefused = false;
        yield return StartFlow(claimbasdegerkontrol);
        if (_claimBaseRefused && !retry)
        {
            // Nothing was sent: the press ends as if it had not been made, and the player is told.
            claimtiklandibekle.SetActive(false);
            claimtiklandi = false;
            IstekReddedildi();
            ShowCooldown(NumberText.MinutesSeconds, "Wait.");
            yield break;
        }

        if (_claimDraw is null) _claimFair = DealtPair();
        var draw = _claimDraw ??= Draw();
        claimcikansayi = draw.Number;
        claimcikankatsayi = draw.Multiplier;
        claimcikansayikazanc = draw.Reward;
        claimcikansayikazancexp = draw.Bonus;
        _claimShownBonus = draw.ShownBonus;
        claimcikansayigoster.Text = NumberText.Of(draw.Number);
        claimcikansayigoster.Color = ClaimFigures.Colour(draw.Multiplier);

        var form = new FormData()
            .Add("username", kayitlikullanici)
            .Add("cikansayi", draw.Number)
            .Add("kazanc", draw.Reward + draw.Bonus)
            .Add("EXP", draw.Multiplier)
            .Add("islemkodu", "claimbas")
            .Add("islemid", claimislemid);
        var r = Request("/menuclaimislem.php", form, claimbasislem, ReplyKind.Verdict, Outcome(RefusalWords.Bekle, RefusalWords.Hatali));
        yield return r;

        if (r.Refusal(RefusalWords.Bekle, RefusalWords.Hatali) is { } refusal)
        {
            // Nothing was credited: no totals, no share, no result; the page shows the service's clock again.
            claimtiklandibekle.SetActive(false);
            claimtiklandi = false;
            loadinggolge.SetActive(false);
            claimreddedildi.Text = refusal == RefusalWords.Bekle ? ClaimTooEarly : ClaimNotAccepted;
            claimreddedildi.SetActive(true);
            // The page's renewal is no part of the press: the button works again as soon as it shows.
            StartFlowDetached(claimbilgix);
            yield break;
        }

        KeepFairClaim();
        yield return Wait.Seconds(0.5);
        loadinggolge.SetActive(true);
        yield return StartFlow(ustbakiyeguncelle);
        StartFlow(claimbasislemstat);
    }

    // The draw: the one the service dealt when it did, else a uniform number on the device.
    private ClaimDraw Draw()
    {
        var number = claimsiradakisayi is >= ClaimFigures.LowestDraw and <= ClaimFigures.HighestDraw
            ? claimsiradakisayi
            : RequiredHost.Services.Random.NextInclusive(ClaimFigures.LowestDraw, ClaimFigures.HighestDraw);
        var m = ClaimFigures.Multiplier(number);
        var reward = claimdegerint * m;
        var bonus = ClaimFigures.LevelBonus(reward, userlevelint) ?? claimcikansayikazancexp;
        return new ClaimDraw(number, m, reward, bonus, ClaimFigures.ShownBonus(reward, userlevelint));
    }

    /// <summary>The base reward, refreshed before the draw.</summary>
    internal IEnumerable<FlowStep> claimbasdegerkontrol()
    {
        var r = Request("/menuclaim.php", new FormData().Add("islemkodu", "claimacis"), claimbasdegerkontrol, ReplyKind.Records);
        yield return r;
        if (!r.TryFirst(out var kayit))
        {
            _claimBaseRefused = true;
            yield break;
        }
        claimdegerint = kayit.claimdeger;
    }

    /// <summary>The service-wide totals with the referral share, the referrer's credit, then the result and the renewed page.</summary>
    internal IEnumerable<FlowStep> claimbasislemstat()
    {
        var total = claimcikansayikazanc + claimcikansayikazancexp;
        referrereklencekbtc = referrersahipst.Length != 0 ? ClaimFigures.ReferralShare(total) : 0;
        var form = new FormData()
            .Add("totalbtcekle", total)
            .Add("totalrefbtcekle", referrereklencekbtc)
            .Add("islemkodu", "claimstatyenile");
        var r = Request("/menuclaimislem.php", form, claimbasislemstat, ReplyKind.NotRead);
        yield return r;

        if (referrersahipst.Length != 0) yield return StartFlow(claimbasrefsahibi);

        claimsonucsayfa.SetActive(true);
        claimsonucyazi1.Text = "Number: " + NumberText.Of(claimcikansayi);
        claimsonucyazi2.Text = "You win " + NumberText.Of(claimcikansayikazanc) + " Satoshi and " + NumberText.Of(claimcikankatsayi) + " EXP!";
        claimsonucyazi3.Text = "+ " + NumberText.Of(claimcikansayikazancexp) + "("
            + FloatText.Of(_claimShownBonus) + ")  Satoshi from Level!";
        // A draw from no seed pair (an account's first after seed pairs came) has no nonce to show.
        claimsonucyazi4.SetActive(_claimFair is not null);
        if (_claimFair is { } fair) claimsonucyazi4.Text = "Verifiable: nonce " + NumberText.Of(fair.Nonce);

        claimtiklandibekle.SetActive(false);
        claimtiklandi = false;
        // The press ends with its result; the page's renewal (retried as long as it takes) is no
        // part of it, so the button the countdown brings back is never one that does nothing.
        StartFlowDetached(claimbilgix);
    }

    /// <summary>The referrer's share of the claim.</summary>
    internal IEnumerable<FlowStep> claimbasrefsahibi()
    {
        var form = new FormData()
            .Add("refkazanc", referrereklencekbtc)
            .Add("refsahibi", referrersahipst)
            .Add("islemkodu", "claimrefsahibi");
        var r = Request("/menuclaimislem.php", form, claimbasrefsahibi, ReplyKind.NotRead);
        yield return r;
    }

    // The dealt draw's pair as the page was told it, for a press that claims the dealt draw.
    private FairClaim? DealtPair() =>
        claimsiradakitaahhut.Length != 0 && claimsiradakisayi is >= ClaimFigures.LowestDraw and <= ClaimFigures.HighestDraw
            ? new FairClaim(claimsiradakitaahhut, claimsiradakitohum, claimsiradakinonce, claimsiradakisayi)
            : null;

    // A credited claim is kept for the check of its pair once the service reveals it.
    private void KeepFairClaim()
    {
        if (_claimFair is not { } fair) return;
        var prefs = RequiredHost.Services.Preferences;
        var ledger = FairLedger.Load(prefs);
        ledger.Add(fair);
        ledger.Save(prefs);
    }
}
