using Musluk.Service.Operator;

namespace Musluk.Service;

/// <summary>
/// What an operator can do to a running service: settings, news, bans and payouts.
/// The admin command line is a thin layer over this.
/// </summary>
public sealed class OperatorApi
{
    private readonly OperatorCore _core;

    internal OperatorApi(OperatorCore core) => _core = core;

    /// <summary>
    /// Sets one operator setting. Keys: "minversion", "maintenance", "ad1", "ad2", "basereward",
    /// "withdrawmin", "withdrawfee", "withdrawschedule". A bad key or value throws <see cref="ArgumentException"/>.
    /// </summary>
    public Task SetSettingAsync(string key, string value) => _core.SetSettingAsync(key, value);

    /// <summary>Reads one operator setting as text.</summary>
    public Task<string> GetSettingAsync(string key) => _core.GetSettingAsync(key);

    /// <summary>Adds a news item; the newest five are served.</summary>
    public Task AddNewsAsync(string text, string date) => _core.AddNewsAsync(text, date);

    /// <summary>Bans or unbans an account (name found ignoring case).</summary>
    public Task SetBannedAsync(string username, bool banned) => _core.SetBannedAsync(username, banned);

    /// <summary>Pending and review withdrawals as CSV, with the draw audit flag and figures.</summary>
    public Task<string> ListWithdrawalsCsvAsync() => _core.ListWithdrawalsCsvAsync();

    /// <summary>
    /// Accounts whose name, e-mail address or referrer code now reads as another account's (the keys
    /// fold I, İ, ı and i and compatibility letters): kept apart, each listed with the account that
    /// kept the key, as CSV.
    /// </summary>
    public Task<string> ListKeyCollisionsCsvAsync() => _core.ListKeyCollisionsCsvAsync();

    /// <summary>Marks a pending or review withdrawal paid with its transaction id.</summary>
    public Task MarkPaidAsync(long withdrawalId, string txid) => _core.MarkPaidAsync(withdrawalId, txid);
}
