/*
 * Answers whether an e-mail address has an account, and mails that account a temporary password.
 * Both operations first draw on the same per-client lookup limit. Sending then checks the
 * account's mail interval, hashes a random password, stores the hash with its expiry, and only
 * afterwards calls the mailer. The conditional UPDATE settles races between requests for one
 * account, so the mail must stay behind it.
 */
using System.Globalization;
using System.Security.Cryptography;
using Dapper;
using Microsoft.Extensions.Logging;
using Musluk.Service.Accounts;
using Musluk.Service.Hosting;
using Musluk.Service.Security;
using Musluk.Service.Storage;
using Musluk.Service.Transport;

namespace Musluk.Service.Features.Recovery;

/// <summary>
/// Password recovery by e-mail: a temporary password, valid for an hour beside the old one, that becomes
/// the password when first used. At most one mail per account per interval.
/// </summary>
internal sealed class RecoveryFeature(
    Database db,
    AccountStore accounts,
    PasswordHasher hasher,
    Mailer mailer,
    ServiceClock clock,
    ServiceConfig config,
    MailLookups lookups,
    ILogger<RecoveryFeature> logger) : IFeature
{
    /// <summary>
    /// Added to the clock's seconds to give temp_expires; the mail text says "one hour" in words,
    /// so the two must change together.
    /// </summary>
    private const int TemporaryLifetimeSeconds = 3600;
    /// <summary>
    /// Leaves out i, l, o, I, O, 0 and 1, which are easily misread when copied from a mail.
    /// </summary>
    private const string Alphabet = "abcdefghjkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private static readonly Reply Found = Reply.Verdict("mail found");
    // The client takes a reply under four characters as "no such e-mail".
    private static readonly Reply NotFound = new("yok", false);

    public void Map(OperationTable table)
    {
        table.Add(Scripts.RecoveryCheck, "mailkontrol", CheckAsync);
        table.Add(Scripts.RecoverySend, "mailgonder", SendAsync);
    }

    private async Task<Reply> CheckAsync(OperationRequest request)
    {
        var mail = request.Form.Required("email");
        if (!WithinLimit(request))
        {
            return Reply.Bekleyin;
        }

        return await accounts.FindByMailAsync(mail).ConfigureAwait(false) is not null ? Found : NotFound;
    }

    private async Task<Reply> SendAsync(OperationRequest request)
    {
        var mail = request.Form.Required("email");
        if (!WithinLimit(request))
        {
            return Reply.Bekleyin;
        }

        var account = await accounts.FindByMailAsync(mail).ConfigureAwait(false);
        var now = clock.Now;
        // Zero in LastMailAt means no mail yet, so the interval is not applied. With an interval
        // of 600, a last mail at 1000 and now 1500, 500 < 600 ends the request. An unknown address
        // and a too-early repeat get the same Ok as a sent mail.
        if (account is null || now - account.LastMailAt < config.MailIntervalSeconds && account.LastMailAt != 0)
        {
            return Reply.Ok;
        }

        var temporary = RandomNumberGenerator.GetString(Alphabet, 10);
        // Hashing needs this ticket. A refusal returns before anything is written, so it does not
        // use up the account's mail interval.
        using var ticket = hasher.Admit(request.Client);
        if (ticket is null)
        {
            return Reply.Bekleyin;
        }

        var hash = await hasher.HashAsync(temporary, ticket).ConfigureAwait(false);
        // The WHERE clause compares last_mail_at with the value read earlier. Of two simultaneous
        // requests that both read 1000, the first moves it on and the second matches no row, so
        // only the password that was stored gets mailed.
        var reserved = await db.WriteAsync((c, tx) => c.ExecuteAsync(
            """
            UPDATE accounts SET temp_hash = @Hash, temp_salt = @Salt, temp_iter = @Iterations, temp_algo = @Algorithm,
                temp_expires = @expires, last_mail_at = @now
            WHERE id = @id AND last_mail_at = @last
            """,
            new { hash.Hash, hash.Salt, hash.Iterations, hash.Algorithm, expires = now + TemporaryLifetimeSeconds, now, id = account.Id, last = account.LastMailAt },
            tx)).ConfigureAwait(false);
        if (reserved != 1)
        {
            return Reply.Ok;
        }

        var body = string.Create(CultureInfo.InvariantCulture,
            $"Hello {account.Username},\n\nYour temporary password is: {temporary}\n\nIt is valid for one hour. Your old password keeps working until you log in with this one; from then on this one is your password. You can change it on the account page.\n");
        try
        {
            await mailer.SendAsync(account.Mail, "Your temporary password", body).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or MailKit.ProtocolException or MailKit.Security.AuthenticationException or System.Net.Sockets.SocketException or MailKit.CommandException or MailKit.Security.SslHandshakeException)
        {
            // The stored hash and last_mail_at are not rolled back, so after a failed delivery the
            // next attempt still waits out the interval. The client gets Ok all the same; the log
            // entry is the trace of the failure.
            logger.LogError(ex, "Recovery mail for account {Id} could not be sent", account.Id);
        }

        return Reply.Ok;
    }

    // Beyond the limit the reply is a verdict, not an error status: the client retries an error status
    // at once, behind its loading overlay, for as long as the window lasts.
    private bool WithinLimit(OperationRequest request) => lookups.TryAcquire(request.Client);
}
