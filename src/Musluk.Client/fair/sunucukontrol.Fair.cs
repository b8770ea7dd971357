#pragma warning disable CS8981 // the controller keeps its given lower-case name

using Microsoft.Extensions.Logging;
using Musluk.Engine.Flows;
using Musluk.Engine.Net;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;
using Musluk.Fairness;

namespace Musluk.Client;

// The fairness page: the open seed pair, a new client seed, the rotation, the check of every revealed
// pair against the claims this device kept, the draws by band, and a calculator of single draws.
public partial class sunucukontrol
{
    public const string FairTitle = "-> Fairness";
    public const string FairSeedRefused = "That client seed is not allowed: use 1 to 64 of A-Z a-z 0-9 _ -";
    public const string FairRotated = "The server seed was revealed and a new one committed.";
    public const string FairSeedSet = "Your client seed is set. It counts from the draw after the one already dealt.";
    public const string FairNothingRevealed = "No seed revealed yet. Reveal one to check its draws.";
    public const string FairAlarm = "A DRAW CHECK FAILED. The service's revealed seed does not give the draws you were dealt.";

    /// <summary>How many revealed pairs the page lists, newest first.</summary>
    public const int FairShownChecks = 5;

    public Panel sayfafair = null!;
    public InputField fairtaahhut = null!, fairistemcitohumgir = null!;
    public Label fairnonce = null!, fairdurum = null!, fairalarm = null!;
    public Label[] fairsonuclar = [];
    public Label[] fairbantsayilar = [];
    public Node[] fairbantcubuklar = [];
    public InputField fairhesapsunucu = null!, fairhesapistemci = null!, fairhesapnonce = null!;
    public Label fairhesapsonuc = null!;

    /// <summary>The side-menu item's parts, which the highlight paints.</summary>
    public Image menufaircerceve = null!, menufairucu = null!, menufairicon = null!;
    public Label menufairyazi = null!;

    public void yanpanelfair() => StartFlow(yanpanelfairislem);

    private IEnumerable<FlowStep> yanpanelfairislem() => SwitchPage(PageList.Row("sayfafair"));

    // A seed change and a rotation each act once, and not both at once.
    private readonly FlowGroup _fairPress = new("seed change");

    internal void StartFairPageFlows()
    {
        fairdurum.Text = "";
        ShowFairLedger(FairLedger.Load(RequiredHost.Services.Preferences));
        StartFlow(fairbilgi);
    }

    /// <summary>The open pair, then the revealed ones.</summary>
    internal IEnumerable<FlowStep> fairbilgi()
    {
        var r = Request("/menuclaim.php", new FormData().Add("username", kayitlikullanici).Add("islemkodu", "claimtohum"), fairbilgi, ReplyKind.Records);
        yield return r;
        if (!r.TryRecord(out var kayit)) yield break;
        ShowFairState(kayit);
        StartFlow(fairacikcek);
    }

    /// <summary>Pages of revealed pairs the page reads back at most, at a full pair's claims each.</summary>
    public const int FairPagesRead = 10;

    /// <summary>
    /// The revealed pairs, newest first: each checked against the claims this device kept, then the
    /// page shows the verdicts. An older page is read while this one still had something new to check.
    /// </summary>
    internal IEnumerable<FlowStep> fairacikcek() => fairacikcek(null, 0);

    internal IEnumerable<FlowStep> fairacikcek(string? before, int read)
    {
        var form = new FormData().Add("username", kayitlikullanici).Add("islemkodu", "claimtohumacik");
        if (before is not null) form.Add("oncesi", before);
        var r = Request("/menuclaim.php", form, () => fairacikcek(before, read), ReplyKind.Records);
        yield return r;
        var pairs = r.Records() ?? [];
        var prefs = RequiredHost.Services.Preferences;
        var ledger = FairLedger.Load(prefs);
        var checkedAny = false;
        foreach (var pair in pairs)
        {
            var draws = FairLedger.Draws(pair.cekilisler) ?? [];
            if (ledger.CheckRevealed(pair.tohumtaahhut, pair.sunucutohum, pair.istemcitohum, draws) is not { } check) continue;
            checkedAny = true;
            if (!check.Verdict.Passed)
            {
                RequiredHost.CreateLogger("Musluk.Fairness").LogError("Seed pair {Commitment} failed its check: {Verdict}",
                    check.Commitment, FairText.Verdict(check));
            }
        }
        ledger.Save(prefs);
        ShowFairLedger(ledger);
        if (checkedAny && pairs.Length > 0 && read + 1 < FairPagesRead)
            StartFlow(() => fairacikcek(NumberText.Of(pairs[^1].tohumno), read + 1), nameof(fairacikcek));
    }

    /// <summary>The button beside the client seed: a new client seed, which starts a new pair.</summary>
    public void fairtohumdegisbas()
    {
        var seed = fairistemcitohumgir.Text.Trim();
        if (!ClientSeed.IsValid(seed))
        {
            fairdurum.Text = FairSeedRefused;
            return;
        }
        StartPress(_fairPress, () => fairtohumdegis(seed), nameof(fairtohumdegis));
    }

    internal IEnumerable<FlowStep> fairtohumdegis(string seed)
    {
        var form = new FormData().Add("username", kayitlikullanici).Add("tohum", seed).Add("islemkodu", "claimtohumdegis");
        var r = Request("/menuclaim.php", form, () => fairtohumdegis(seed), ReplyKind.Verdict,
            body => ReplyShape.Fits(ReplyKind.Records, body) || RefusalWords.Of(body, RefusalWords.Hatali) is not null);
        yield return r;
        if (!r.TryRecord(out var kayit))
        {
            if (r.Is(RefusalWords.Hatali) == true) fairdurum.Text = FairSeedRefused;
            yield break;
        }
        ShowFairState(kayit);
        fairdurum.Text = FairSeedSet;
        StartFlow(fairacikcek);
    }

    /// <summary>"Reveal and start a new seed".</summary>
    public void fairyenilebas() => StartPress(_fairPress, fairyenile);

    internal IEnumerable<FlowStep> fairyenile()
    {
        var r = Request("/menuclaim.php", new FormData().Add("username", kayitlikullanici).Add("islemkodu", "claimtohumyenile"), fairyenile, ReplyKind.Records);
        yield return r;
        if (!r.TryRecord(out var kayit)) yield break;
        ShowFairState(kayit);
        fairdurum.Text = FairRotated;
        StartFlow(fairacikcek);
    }

    /// <summary>The calculator: a draw from the three fields, worked out on this device alone.</summary>
    public void fairhesaplabas() =>
        fairhesapsonuc.Text = FairText.Calculate(fairhesapsunucu.Text, fairhesapistemci.Text, fairhesapnonce.Text);

    private void ShowFairState(cekilcekbilgi kayit)
    {
        fairtaahhut.Text = kayit.tohumtaahhut;
        fairistemcitohumgir.Text = kayit.istemcitohum;
        fairnonce.Text = NumberText.Of(kayit.nonce);
    }

    private void ShowFairLedger(FairLedger ledger)
    {
        var checks = ledger.Checks;
        for (var i = 0; i < fairsonuclar.Length; i++)
        {
            var label = fairsonuclar[i];
            if (i >= checks.Count)
            {
                label.Text = i == 0 ? FairNothingRevealed : "";
                label.Color = DesignKit.Muted;
                continue;
            }
            label.Text = FairText.Short(checks[i].Commitment) + "  " + FairText.Verdict(checks[i]);
            label.Color = checks[i].Verdict.Passed ? DesignKit.Good : DesignKit.Danger;
        }
        // Loud while any kept check failed, not only the newest.
        fairalarm.SetActive(checks.Any(c => !c.Verdict.Passed));

        var bands = ledger.Bands;
        var total = bands.Sum();
        for (var i = 0; i < fairbantsayilar.Length; i++)
        {
            var share = total == 0 ? 0 : (double)bands[i] / total;
            fairbantsayilar[i].Text = NumberText.Of(bands[i]) + " (" + FairDesign.Percent(share) + ")";
            // The bar's track is twice the expected share: the mark in its middle is what chance gives.
            var fill = (float)Math.Min(1, share / (2 * FairDesign.Expected[i]));
            fairbantcubuklar[i].RelativeSize = fairbantcubuklar[i].RelativeSize with { X = fill };
        }
    }
}
