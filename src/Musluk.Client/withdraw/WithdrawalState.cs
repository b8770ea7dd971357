namespace Musluk.Client;

/// <summary>How a past withdrawal's state and transaction id read on the page.</summary>
public static class WithdrawalState
{
    /// <summary>"Pending", "Approved", "Sent" or "Rejected: " and the reason; empty when the service gave no state.</summary>
    public static string Text(string state, string reason) => state switch
    {
        "pending" => "Pending",
        "approved" => "Approved",
        "sent" => "Sent",
        "rejected" => "Rejected: " + reason,
        _ => "",
    };

    /// <summary>The first and last eight digits: enough to tell transactions apart at a glance.</summary>
    public static string ShortTxid(string txid) => txid.Length > 19 ? txid[..8] + "..." + txid[^8..] : txid;

    /// <summary>The explorer's page of the transaction, only for an http or https address with {txid} in it.</summary>
    public static string? ExplorerUrl(string template, string txid)
    {
        if (template.Length == 0 || txid.Length == 0 || !template.Contains("{txid}", StringComparison.Ordinal)) return null;
        var url = template.Replace("{txid}", Uri.EscapeDataString(txid), StringComparison.Ordinal);
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) ? url : null;
    }
}
