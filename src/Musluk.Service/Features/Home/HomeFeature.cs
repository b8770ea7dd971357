/*
 * Turns stored figures into single-record replies. HomeAsync and BalanceAsync authenticate first
 * and take their figures from the account row that authentication returned, so they issue no query
 * of their own; StatsAsync reads the service-wide totals and needs no credentials.
 */
using Musluk.Service.Hosting;
using Musluk.Service.Security;
using Musluk.Service.Totals;
using Musluk.Service.Transport;

namespace Musluk.Service.Features.Home;

/// <summary>The home page figures, the service statistics and the top bar balance.</summary>
internal sealed class HomeFeature(Authenticator auth, GameTotals totals) : IFeature
{
    public void Map(OperationTable table)
    {
        table.Add(Scripts.Home, "homegiris", HomeAsync);
        table.Add(Scripts.Home, "homegirisstat", StatsAsync);
        table.Add(Scripts.Balance, "ustbakiye", BalanceAsync);
    }

    private async Task<Reply> HomeAsync(OperationRequest request)
    {
        var result = await auth.AuthenticateAsync(request).ConfigureAwait(false);
        if (!result.IsOk)
        {
            return AuthReplies.ForRecords(result);
        }

        // Account may be read only after the IsOk test above, which is what the null-forgiving
        // operator relies on.
        var a = result.Account!;
        return Reply.Records(new Record
        {
            referrercode = a.ReferrerCode,
            referrersayi = Record.Clamp(a.ReferrerCount),
            exp = Record.Clamp(a.Exp),
            bitcoin = Record.Clamp(a.Balance),
            referrerbtc = Record.Clamp(a.ReferrerBtc),
        });
    }

    private async Task<Reply> StatsAsync(OperationRequest request)
    {
        var t = await totals.GetAsync().ConfigureAwait(false);
        return Reply.Records(new Record
        {
            totalclaim = Record.Clamp(t.Claims),
            kayitli = Record.Clamp(t.Accounts),
            totalbtc = Record.Clamp(t.Paid),
            totalrefbtc = Record.Clamp(t.ReferralPaid),
        });
    }

    /// <summary>
    /// Sends the same balance as HomeAsync's bitcoin field, without the other figures. A refusal
    /// goes out through ForRecords because a success here is a record too, not a verdict.
    /// </summary>
    private async Task<Reply> BalanceAsync(OperationRequest request)
    {
        var result = await auth.AuthenticateAsync(request).ConfigureAwait(false);
        return result.IsOk ? Reply.Records(new Record { bitcoin = Record.Clamp(result.Account!.Balance) }) : AuthReplies.ForRecords(result);
    }
}
