#pragma warning disable CS8981 // the controller keeps its given lower-case name

using Musluk.Engine.Flows;
using Musluk.Engine.Net;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

// The withdrawal page's states: each past withdrawal's state and transaction, the address check
// as it is typed, and a word to the player when a withdrawal of theirs is sent.
public partial class sunucukontrol
{
    public const string WithdrawalSentText = "Your withdrawal has been sent";

    /// <summary>Seconds between readings while a withdrawal of the player is still on its way.</summary>
    public const double WithdrawalWatchSeconds = 60;

    /// <summary>Each past withdrawal's state: "Pending", "Approved", "Sent" or "Rejected: " and the reason.</summary>
    public readonly Label[] withdrawpastdurum = new Label[3];

    /// <summary>A sent withdrawal's short txid beside its state, its copy button and (with an explorer) its open button.</summary>
    public readonly Label[] withdrawpasttxid = new Label[3];
    public readonly Node[] withdrawpastdugmeler = new Node[3];
    public readonly Button[] withdrawpastkopyala = new Button[3];
    public readonly Button[] withdrawpastac = new Button[3];

    /// <summary>The verdict on the address as typed, beside the field.</summary>
    public Label withdrawadreskontrol = null!;

    /// <summary>The explorer's transaction address with {txid}, as the payout terms give it; empty for none.</summary>
    public string withdrawtxlink = "";

    public readonly AddressCheck withdrawadrescheck = new();

    private readonly string[] _pastTxids = ["", "", ""];
    private readonly HashSet<string> _sentTxids = new(StringComparer.Ordinal);
    private string? _withdrawalsReadFor;
    private bool _withdrawalWatchRunning;
    private string? _addressChecked;

    /// <summary>The payout terms' network and explorer; absent members are the main network and no explorer.</summary>
    private void PayoutTermsRead(cekilcekbilgi kayit)
    {
        withdrawadrescheck.UseNetwork(kayit.odemeagi);
        withdrawtxlink = kayit.odemetxlink;
        _addressChecked = null;
    }

    /// <summary>
    /// The past withdrawals as read: the rows, and once this account's withdrawals have been read
    /// before, a notification for each that has become sent since.
    /// </summary>
    private void PastWithdrawalsRead(cekilcekbilgi kayit)
    {
        ShowPastState(0, kayit.withdraw1btc, kayit.withdraw1durum, kayit.withdraw1neden, kayit.withdraw1txid);
        ShowPastState(1, kayit.withdraw2btc, kayit.withdraw2durum, kayit.withdraw2neden, kayit.withdraw2txid);
        ShowPastState(2, kayit.withdraw3btc, kayit.withdraw3durum, kayit.withdraw3neden, kayit.withdraw3txid);

        var known = string.Equals(_withdrawalsReadFor, kayitlikullanici, StringComparison.Ordinal);
        if (!known) _sentTxids.Clear();
        var newlySent = false;
        foreach (var txid in new[] { kayit.withdraw1txid, kayit.withdraw2txid, kayit.withdraw3txid })
        {
            if (txid.Length > 0 && _sentTxids.Add(txid) && known) newlySent = true;
        }
        _withdrawalsReadFor = kayitlikullanici;
        if (newlySent) RequiredHost.Services.Window.NotifyWhenAway(WithdrawalSentText);

        var open = new[] { kayit.withdraw1durum, kayit.withdraw2durum, kayit.withdraw3durum }.Any(s => s is "pending" or "approved");
        if (open) StartWithdrawalWatch();
    }

    private void StartWithdrawalWatch()
    {
        if (_withdrawalWatchRunning) return;
        _withdrawalWatchRunning = true;
        StartFlowDetached(withdrawdurumizle);
    }

    private void ShowPastState(int i, int amount, string state, string reason, string txid)
    {
        // As with the date and amount, a row the service left empty keeps what it showed.
        if (amount == 0) return;
        withdrawpastdurum[i].Text = WithdrawalState.Text(state, reason);
        withdrawpastdurum[i].Color = state switch
        {
            "sent" => DesignKit.Good,
            "rejected" => DesignKit.Danger,
            _ => DesignKit.Muted,
        };
        var sent = state == "sent" && txid.Length > 0;
        _pastTxids[i] = sent ? txid : "";
        withdrawpasttxid[i].SetActive(sent);
        withdrawpasttxid[i].Text = sent ? WithdrawalState.ShortTxid(txid) : "";
        withdrawpastdugmeler[i].SetActive(sent);
        withdrawpastac[i].SetActive(sent && WithdrawalState.ExplorerUrl(withdrawtxlink, txid) is not null);
    }

    // The rows' buttons: handlers take no argument, so one each.
    public void withdrawtx1kopyala() => withdrawtxkopyala(0);
    public void withdrawtx2kopyala() => withdrawtxkopyala(1);
    public void withdrawtx3kopyala() => withdrawtxkopyala(2);
    public void withdrawtx1ac() => withdrawtxac(0);
    public void withdrawtx2ac() => withdrawtxac(1);
    public void withdrawtx3ac() => withdrawtxac(2);

    /// <summary>A row's copy button: the whole transaction id to the clipboard.</summary>
    private void withdrawtxkopyala(int row)
    {
        if (_pastTxids[row].Length > 0) RequiredHost.Services.Clipboard.SetText(_pastTxids[row]);
    }

    /// <summary>A row's open button: the transaction on the explorer, in the browser.</summary>
    private void withdrawtxac(int row)
    {
        if (WithdrawalState.ExplorerUrl(withdrawtxlink, _pastTxids[row]) is { } url) RequiredHost.Services.Browser.Open(url);
    }

    /// <summary>While a withdrawal is pending or approved, its state is read again now and then, whatever page is shown.</summary>
    internal IEnumerable<FlowStep> withdrawdurumizle()
    {
        var user = kayitlikullanici;
        yield return Wait.Seconds(WithdrawalWatchSeconds);
        _withdrawalWatchRunning = false;
        // A logout or another account ends the watch; the next reading of the page starts it again.
        if (!string.Equals(user, kayitlikullanici, StringComparison.Ordinal) || user.Length == 0) yield break;
        var r = Request("/menuwithdraw.php", new FormData().Add("username", kayitlikullanici).Add("islemkodu", "withdrawpast"),
            withdrawdurumizle, ReplyKind.Records);
        yield return r;
        if (!r.TryRecord(out var kayit)) yield break;
        PastWithdrawalsRead(kayit);
        ShowPastWithdrawal(kayit.withdraw1btc, kayit.withdraw1gun, withdrawpast1btc, withdrawpast1gun);
        ShowPastWithdrawal(kayit.withdraw2btc, kayit.withdraw2gun, withdrawpast2btc, withdrawpast2gun);
        ShowPastWithdrawal(kayit.withdraw3btc, kayit.withdraw3gun, withdrawpast3btc, withdrawpast3gun);
    }

    // Per frame while the page shows: the address is judged again when its text has changed.
    private void WithdrawAddressCheck()
    {
        if (!sayfawithdraw.Active) return;
        var text = withdrawadresgir.Text;
        if (string.Equals(text, _addressChecked, StringComparison.Ordinal)) return;
        _addressChecked = text;
        var verdict = withdrawadrescheck.Verdict(text);
        withdrawadreskontrol.Text = verdict;
        withdrawadreskontrol.Color = verdict == AddressCheck.NotAnAddress ? DesignKit.Danger : DesignKit.Good;
    }
}
