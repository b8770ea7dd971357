/*
 * Handles withdrawals from the terms shown to the player up to the recorded request. TermsAsync
 * answers from settings alone, while the other operations authenticate first. RequestAsync checks
 * the form and the login, then runs WithdrawInTransactionAsync in one write transaction, which
 * wraps DecideAsync in the optional repeat protection of Idempotency. DecideAsync debits the
 * balance and inserts the withdrawal row that PastAsync later lists. Debit, row and kept reply
 * share that transaction, so they must stay on the same connection and transaction.
 */
using System.Data.Common;
using Dapper;
using Musluk.Service.Accounts;
using Musluk.Service.Hosting;
using Musluk.Service.Operator;
using Musluk.Service.Payouts;
using Musluk.Service.Security;
using Musluk.Service.Storage;
using Musluk.Service.Transport;

namespace Musluk.Service.Features.Withdraw;

/// <summary>
/// The withdrawal page and request. Only the amount asked, the date text and the address are taken
/// from the client; the balance and claim count are the service's own.
/// </summary>
internal sealed class WithdrawFeature(Database db, Authenticator auth, SettingsStore settings, ServiceClock clock, ServiceConfig config, OperationSweep sweep) : IFeature
{
    /// <summary>
    /// Refusals given by DecideAsync. None of them is Dogru, so WithdrawInTransactionAsync treats
    /// them as having changed nothing and keeps no reply for them.
    /// </summary>
    private static readonly Reply Ban = Reply.Verdict("Ban");
    private static readonly Reply Limit = Reply.Verdict("Limit");
    private static readonly Reply Adres = Reply.Verdict("Adres");
    private static readonly Reply Yetersiz = Reply.Verdict("Yetersiz");
    private readonly AddressPolicy _addresses = new(config.BitcoinNetwork);

    public void Map(OperationTable table)
    {
        table.Add(Scripts.Withdraw, "withdrawacis", TermsAsync);
        table.Add(Scripts.Withdraw, "withdrawpast", PastAsync);
        table.Add(Scripts.Withdraw, "withdrawislem", FiguresAsync);
        table.Add(Scripts.Withdraw, "withdrawislemx", RequestAsync);
    }

    /// <summary>
    /// Needs no login, since it reads only settings and configuration and nothing of an account.
    /// </summary>
    private async Task<Reply> TermsAsync(OperationRequest request)
    {
        var s = await settings.GetAsync().ConfigureAwait(false);
        // The network and explorer only when they are not the defaults, so a default reply reads as before.
        return Reply.Records(new Record
        {
            odemesaat = s.WithdrawSchedule,
            odemelimit = s.WithdrawMin,
            odemekesinti = s.WithdrawFee,
            odemeagi = config.BitcoinNetwork == "main" ? null : config.BitcoinNetwork,
            odemetxlink = config.ExplorerTxUrl.Length == 0 ? null : config.ExplorerTxUrl,
        });
    }

    private async Task<Reply> PastAsync(OperationRequest request)
    {
        var result = await auth.AuthenticateAsync(request).ConfigureAwait(false);
        if (!result.IsOk)
        {
            return AuthReplies.ForRecords(result);
        }

        // Newest first by id, at most three rows, matching the three numbered field groups of the
        // reply.
        var rows = (await db.ReadAsync(c => c.QueryAsync<PastWithdrawal>(
            "SELECT date_text AS DateText, amount AS Amount, status AS Status, reason AS Reason, txid AS Txid FROM withdrawals WHERE account_id = @id ORDER BY id DESC LIMIT 3",
            new { id = result.Account!.Id })).ConfigureAwait(false)).ToList();
        // These helpers turn a row index into a field value and give blank or 0 past the last row,
        // so an account with one withdrawal still fills all three groups.
        string Day(int i) => i < rows.Count ? rows[i].DateText : "";
        int Amount(int i) => i < rows.Count ? Record.Clamp(rows[i].Amount) : 0;
        string State(int i) => i < rows.Count ? WithdrawalStates.ForPlayer(rows[i].Status) : "";
        // The reason is shown only for a rejected row, tested on the stored status; a reason kept
        // on a row in another state is not sent to the player.
        string Reason(int i) => i < rows.Count && rows[i].Status == WithdrawalStates.Rejected ? rows[i].Reason ?? "" : "";
        // Tested on the state as the player sees it, not the stored status, so a transaction id
        // appears only beside an entry shown as sent.
        string Txid(int i) => i < rows.Count && State(i) == WithdrawalStates.Sent ? rows[i].Txid ?? "" : "";
        return Reply.Records(new Record
        {
            withdraw1gun = Day(0),
            withdraw2gun = Day(1),
            withdraw3gun = Day(2),
            withdraw1btc = Amount(0),
            withdraw2btc = Amount(1),
            withdraw3btc = Amount(2),
            withdraw1durum = State(0),
            withdraw2durum = State(1),
            withdraw3durum = State(2),
            withdraw1neden = Reason(0),
            withdraw2neden = Reason(1),
            withdraw3neden = Reason(2),
            withdraw1txid = Txid(0),
            withdraw2txid = Txid(1),
            withdraw3txid = Txid(2),
        });
    }

    private async Task<Reply> FiguresAsync(OperationRequest request)
    {
        var result = await auth.AuthenticateAsync(request).ConfigureAwait(false);
        if (!result.IsOk)
        {
            return AuthReplies.ForRecords(result);
        }

        var a = result.Account!;
        return Reply.Records(new Record { bitcoin = Record.Clamp(a.Balance), claimbasmasayisi = Record.Clamp(a.ClaimCount) });
    }

    private async Task<Reply> RequestAsync(OperationRequest request)
    {
        var form = request.Form;
        var username = form.Required("username");
        var amount = form.RequiredInt("withmiktartoplam");
        var date = form.Required("withsaat");
        var address = form.Required("adres").Trim();
        // A malformed id throws here, before the password is checked or anything is written.
        var opId = Idempotency.IdOf(form);
        // The device's date, day month year with its regional separator.
        if (date.Length is 0 or > 20 || !date.All(c => char.IsAsciiDigit(c) || c is '/' or '.' or '-' or ' '))
        {
            throw new BadRequestException("withsaat must be a date text");
        }

        var result = await auth.AuthenticateAsync(username, form.Optional("sifre"), request.Client).ConfigureAwait(false);
        if (!result.IsOk)
        {
            return AuthReplies.ForVerdict(result);
        }

        var s = await settings.GetAsync().ConfigureAwait(false);
        // The minimum and fee are read once, before the transaction, so the limit check and the
        // stored fee and net use the same figures even if the settings change meanwhile.
        var input = new WithdrawInput(result.Account!.Id, amount, date, address, s.WithdrawMin, s.WithdrawFee, clock.Now, opId);
        var reply = await db.WriteAsync((c, tx) => WithdrawInTransactionAsync(c, tx, input)).ConfigureAwait(false);
        return new Reply(reply, false);
    }

    /// <summary>
    /// Gives the reply as text because a repeat is answered with the text stored in the operations
    /// table, not with a Reply value.
    /// </summary>
    private async Task<string> WithdrawInTransactionAsync(DbConnection c, DbTransaction tx, WithdrawInput w)
    {
        // The reservation must come before the decision: a repeat then returns the kept reply
        // without reaching the debit. Ids are kept per account and operation, so two accounts may
        // use the same one. Without an id, each request is decided on its own and a resend can
        // withdraw again.
        if (w.OpId is not null
            && await Idempotency.ReserveAsync(c, tx, w.AccountId, "withdrawislemx", w.OpId, w.Now).ConfigureAwait(false) is { } earlier)
        {
            return earlier;
        }

        var decided = await DecideAsync(c, tx, w).ConfigureAwait(false);
        var reply = decided.Body;
        if (w.OpId is not null)
        {
            // Only Dogru is kept. After a refusal such as Yetersiz the reservation is deleted, so
            // the same id can succeed later once the balance is high enough.
            await Idempotency.StoreAsync(c, tx, w.AccountId, "withdrawislemx", w.OpId, reply, decided == Reply.Dogru).ConfigureAwait(false);
            await sweep.SweepIfDueAsync(c, tx, w.Now).ConfigureAwait(false);
        }

        return reply;
    }

    private async Task<Reply> DecideAsync(DbConnection c, DbTransaction tx, WithdrawInput w)
    {
        // Read again inside the transaction, because the ban, flag and balance may have changed
        // since the login check.
        var a = await AccountStore.FindByIdAsync(c, tx, w.AccountId).ConfigureAwait(false);
        if (a is null)
        {
            return Reply.Yanlis;
        }

        if (a.Banned != 0)
        {
            return Ban;
        }

        // The amount must reach the minimum and also exceed the fee, so that something is left to
        // pay: with minimum 500 and fee 500, 500 is refused and 501 leaves a net of 1. While
        // neither setting is negative, this also stops zero and negative amounts, and the debit
        // below would turn a negative one into a credit.
        if (w.Amount < w.Minimum || w.Amount <= w.Fee)
        {
            return Limit;
        }

        if (!_addresses.IsAccepted(w.Address))
        {
            return Adres;
        }

        if (a.Balance < w.Amount)
        {
            return Yetersiz;
        }

        // The condition, not the balance read above, decides: concurrent requests can never overdraw.
        var debited = await c.ExecuteAsync(
            "UPDATE accounts SET balance = balance - @amount WHERE id = @id AND balance >= @amount AND banned = 0",
            new { amount = (long)w.Amount, id = a.Id }, tx).ConfigureAwait(false);
        // No row also matches when the account was banned after the read above; the answer is then
        // Yetersiz as well, and no withdrawal is inserted.
        if (debited != 1)
        {
            return Yetersiz;
        }

        // The balance is charged the full amount and the fee comes out of it: 5000 with a fee of
        // 200 debits 5000 and records a net of 4800. A flagged account's request is accepted like
        // any other and gets the same reply, but is stored as "review" instead of "pending".
        await c.ExecuteAsync(
            """
            INSERT INTO withdrawals (account_id, at, date_text, amount, fee, net, address, status)
            VALUES (@id, @now, @date, @amount, @fee, @net, @address, @status)
            """,
            new
            {
                id = a.Id,
                now = w.Now,
                date = w.Date,
                amount = (long)w.Amount,
                fee = (long)w.Fee,
                net = (long)w.Amount - w.Fee,
                address = w.Address,
                status = a.Flagged != 0 ? "review" : "pending",
            }, tx).ConfigureAwait(false);
        return Reply.Dogru;
    }

    /// <summary>
    /// Carries everything the transaction needs from outside it, including a single Now that dates
    /// the reservation, the sweep and the withdrawal row alike.
    /// </summary>
    private sealed record WithdrawInput(long AccountId, int Amount, string Date, string Address, int Minimum, int Fee, long Now, string? OpId);

    /// <summary>
    /// Filled by Dapper, which matches the column aliases of the query in PastAsync to these
    /// property names, so rename both together.
    /// </summary>
    internal sealed class PastWithdrawal
    {
        public string DateText { get; set; } = "";
        public long Amount { get; set; }
        public string Status { get; set; } = "";
        public string? Reason { get; set; }
        public string? Txid { get; set; }
    }
}
