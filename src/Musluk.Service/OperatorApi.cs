using Musluk.Service.Operator;

namespace Musluk.Service;

/// <summary>
/// What an operator can do to a running service: settings, news, bans and payouts.
/// The admin command line is a thin layer over this.
/// </summary>
public sealed class OperatorApi
{
    private readonly OperatorCore _core;

    private readonly OperatorActor _actor;

    internal OperatorApi(OperatorCore core, OperatorActor actor)
    {
        _core = core;
        _actor = actor;
    }

    /// <summary>
    /// Sets one operator setting. Keys: "minversion", "maintenance", "ad1", "ad2", "basereward",
    /// "withdrawmin", "withdrawfee", "withdrawschedule". A bad key or value throws <see cref="ArgumentException"/>.
    /// </summary>
    public Task SetSettingAsync(string key, string value) => _core.SetSettingAsync(_actor, key, value);

    /// <summary>Reads one operator setting as text.</summary>
    public Task<string> GetSettingAsync(string key) => _core.GetSettingAsync(key);

    /// <summary>Adds a news item; the newest five are served.</summary>
    public Task AddNewsAsync(string text, string date) => _core.AddNewsAsync(_actor, text, date);

    /// <summary>Bans or unbans an account (name found ignoring case).</summary>
    public Task SetBannedAsync(string username, bool banned) => _core.SetBannedAsync(_actor, username, banned);

    /// <summary>Withdrawals not yet sent nor rejected (pending, review, approved, planned) as CSV, with the draw audit flag and figures.</summary>
    public Task<string> ListWithdrawalsCsvAsync() => _core.ListWithdrawalsCsvAsync();

    /// <summary>
    /// Accounts whose name, e-mail address or referrer code now reads as another account's (the keys
    /// fold I, İ, ı and i and compatibility letters): kept apart, each listed with the account that
    /// kept the key, as CSV.
    /// </summary>
    public Task<string> ListKeyCollisionsCsvAsync() => _core.ListKeyCollisionsCsvAsync();

    /// <summary>Marks a pending, review or approved withdrawal paid by hand with its transaction id.</summary>
    public Task MarkPaidAsync(long withdrawalId, string txid) => _core.MarkPaidAsync(_actor, withdrawalId, txid);

    /// <summary>Approves the withdrawals named (pending or review), all or none; returns how many.</summary>
    public Task<int> ApproveWithdrawalsAsync(IReadOnlyList<long> ids) => _core.Payouts.ApproveAsync(_actor, ids);

    /// <summary>Approves every pending withdrawal (not those under review); returns how many.</summary>
    public Task<int> ApproveAllPendingAsync() => _core.Payouts.ApproveAllPendingAsync(_actor);

    /// <summary>Rejects a withdrawal not yet planned with a reason the player sees; its whole amount goes back to the balance.</summary>
    public Task RejectWithdrawalAsync(long withdrawalId, string reason) => _core.Payouts.RejectAsync(_actor, withdrawalId, reason);

    /// <summary>
    /// Plans one unsigned batch (a PSBT) paying the approved withdrawals from the wallet's unspent
    /// outputs (its "list unspent" JSON), change to the address given, at the fee rate in sat/vB.
    /// </summary>
    public Task<PayoutPlan> PlanPayoutAsync(string unspentJson, string changeAddress, decimal feeRate, int? max = null) =>
        _core.Payouts.PlanAsync(_actor, unspentJson, changeAddress, feeRate, max);

    /// <summary>Checks a signed transaction (hex, or a finalized PSBT) against an open batch and marks its withdrawals sent.</summary>
    public Task<PayoutSent> MarkBatchSentAsync(long batch, string signedTransaction) => _core.Payouts.MarkSentAsync(_actor, batch, signedTransaction);

    /// <summary>Cancels an open batch: its withdrawals are approved again. Returns how many.</summary>
    public Task<int> CancelBatchAsync(long batch) => _core.Payouts.CancelAsync(_actor, batch);
}
