using System.Data.Common;
using Dapper;
using Musluk.Service.Accounts;
using Musluk.Service.Features.Claim;
using Musluk.Service.Features.Rank;
using Musluk.Service.Hosting;
using Musluk.Service.Security;
using Musluk.Service.Storage;
using Musluk.Service.Transport;

namespace Musluk.Service.Features.Confirm;

/// <summary>Turns a guest account into a registered one: new name, password, e-mail and perhaps a referrer.</summary>
internal sealed class ConfirmFeature(Database db, Authenticator auth, PasswordHasher hasher, LastClaimCache lastClaims, RankCache ranks, MailLookups lookups) : IFeature
{
    private static readonly Reply Reff = Reply.Verdict("reff");
    private static readonly Reply None = Reply.Verdict("none");

    public void Map(OperationTable table)
    {
        table.Add(Scripts.Confirm, "hesaponaykontrol", CheckAsync);
        table.Add(Scripts.Confirm, "hesaponayislem", ConfirmAsync);
        // The referrer's count is raised by the confirmation itself.
        table.Add(Scripts.Confirm, "refsahibisayiartir", _ => Task.FromResult(Reply.Ok));
    }

    private async Task<Reply> CheckAsync(OperationRequest request)
    {
        var username = Names.Normalize(request.Form.Required("username"));
        var mail = Names.Normalize(request.Form.Required("mail"));
        var code = request.Form.Required("refsahibi");
        // A name the confirmation would refuse is answered as taken: the client stops here with a
        // message, where a refused confirmation would leave it holding credentials that do not work.
        return await db.ReadAsync(async c =>
        {
            if (!Names.IsChosenUserName(username) || await AccountStore.NameTakenAsync(c, null, username).ConfigureAwait(false))
            {
                return Reply.UserExists;
            }

            // Only what would tell whether an address has an account counts against the lookup limit.
            if (!lookups.TryAcquire(request.Client))
            {
                return Reply.Bekleyin;
            }

            if (await AccountStore.MailTakenAsync(c, null, mail).ConfigureAwait(false))
            {
                return Reply.MailExists;
            }

            return code.Length > 0 && await AccountStore.FindCodeOwnerAsync(c, null, code).ConfigureAwait(false) is not null ? Reff : None;
        }).ConfigureAwait(false);
    }

    private async Task<Reply> ConfirmAsync(OperationRequest request)
    {
        var form = request.Form;
        var oldName = form.Required("usernameeski");
        var username = Names.Normalize(form.Required("username"));
        var password = form.Required("password");
        var mail = Names.Normalize(form.Required("mail"));
        var code = form.Optional("refsahibi") ?? "";

        if (await RepeatAsync(oldName, username, password, mail, request.Client).ConfigureAwait(false) is { } repeated)
        {
            return repeated;
        }

        // Everything that costs no hash is checked before the new password's hash is queued, so refused
        // confirmations cannot keep the hashing busy. (The old password's check is one only when it is
        // not remembered, and counts against the failure limits.)
        if (!Names.IsChosenUserName(username) || !Names.IsPassword(password) || password.Length < 4 || !Names.IsMail(mail))
        {
            return Reply.Hata;
        }

        var result = await auth.AuthenticateAsync(oldName, form.Optional("sifre"), request.Client).ConfigureAwait(false);
        if (!result.IsOk)
        {
            return AuthReplies.ForVerdict(result);
        }

        var account = result.Account!;
        if (account.IsGuest == 0)
        {
            return Reply.Hata;
        }

        var taken = await db.ReadAsync<Reply?>(async c =>
            await AccountStore.NameTakenAsync(c, null, username).ConfigureAwait(false) ? Reply.UserExists
            : await AccountStore.MailTakenAsync(c, null, mail).ConfigureAwait(false) ? Reply.MailExists
            : null).ConfigureAwait(false);
        if (taken is not null)
        {
            return taken.Value;
        }

        using var ticket = hasher.Admit(request.Client);
        if (ticket is null)
        {
            return Reply.Bekleyin;
        }

        var hash = await hasher.HashAsync(password, ticket).ConfigureAwait(false);
        Reply reply;
        try
        {
            reply = await db.WriteAsync((c, tx) => RenameAsync(c, tx, account, username, mail, code, hash)).ConfigureAwait(false);
        }
        catch (DbException ex) when (DbErrors.IsUniqueViolation(ex))
        {
            // A concurrent request took the name or the address between the check and the update.
            return Reply.UserExists;
        }

        if (reply == Reply.Dogru)
        {
            auth.Forget(account.Id);
            lastClaims.Forget(oldName);
            lastClaims.Forget(username);
            ranks.Changed();
        }

        return reply;
    }

    /// <summary>
    /// The answer to a confirmation sent again after its reply was lost: the old name is gone because
    /// this very request renamed it, so the account under the new name came from it and has the new
    /// password and address. Null when the request is not such a repeat. The one password check counts
    /// against the usual limits.
    /// </summary>
    private async Task<Reply?> RepeatAsync(string oldName, string username, string password, string mail, ClientBlock client)
    {
        var renamed = await db.ReadAsync(async c =>
            await AccountStore.NameTakenAsync(c, null, oldName).ConfigureAwait(false)
                ? null
                : await AccountStore.FindByNameAsync(c, null, username).ConfigureAwait(false)).ConfigureAwait(false);
        if (renamed is not { IsGuest: 0, PreviousUsername: { } previous }
            || !string.Equals(Names.Key(previous), Names.Key(oldName), StringComparison.Ordinal)
            || !string.Equals(renamed.Mail, mail, StringComparison.Ordinal))
        {
            return null;
        }

        var result = await auth.AuthenticateAsync(username, password, client).ConfigureAwait(false);
        return result.IsOk && result.Account!.Id == renamed.Id ? Reply.Dogru : AuthReplies.ForVerdict(result);
    }

    private static async Task<Reply> RenameAsync(DbConnection c, DbTransaction tx, AccountRow account, string username, string mail, string code, StoredHash hash)
    {
        if (await AccountStore.NameTakenAsync(c, tx, username, account.Id).ConfigureAwait(false))
        {
            return Reply.UserExists;
        }

        if (await AccountStore.MailTakenAsync(c, tx, mail, account.Id).ConfigureAwait(false))
        {
            return Reply.MailExists;
        }

        var updated = await c.ExecuteAsync(
            $"""
            UPDATE accounts SET username = @username, username_key = @key, previous_username = username,
                mail = @mail, mail_key = @mailKey, is_guest = 0,
                pw_hash = @Hash, pw_salt = @Salt, pw_iter = @Iterations, pw_algo = @Algorithm,
                temp_hash = NULL, temp_salt = NULL, temp_iter = NULL, temp_algo = NULL, temp_expires = NULL,
                cred_stamp = cred_stamp + 1, {SharedChecks.Cleared}
            WHERE id = @id AND is_guest = 1 AND cred_stamp = @stamp
            """,
            new
            {
                username,
                key = Names.Key(username),
                mail,
                mailKey = Names.MailKey(mail),
                hash.Hash,
                hash.Salt,
                hash.Iterations,
                hash.Algorithm,
                id = account.Id,
                stamp = account.CredStamp,
            }, tx).ConfigureAwait(false);
        if (updated != 1)
        {
            return Reply.Hata;
        }

        if (code.Length > 0 && await AccountStore.FindCodeOwnerAsync(c, tx, code).ConfigureAwait(false) is { } referrer && referrer != account.Id)
        {
            var linked = await c.ExecuteAsync(
                "UPDATE accounts SET referrer_id = @referrer WHERE id = @id AND referrer_id IS NULL",
                new { referrer, id = account.Id }, tx).ConfigureAwait(false);
            if (linked == 1)
            {
                await c.ExecuteAsync("UPDATE accounts SET referrer_count = referrer_count + 1 WHERE id = @referrer", new { referrer }, tx).ConfigureAwait(false);
                await c.ExecuteAsync("UPDATE referral_boards SET referrer_count = referrer_count + 1 WHERE account_id = @referrer", new { referrer }, tx).ConfigureAwait(false);
            }
        }

        return Reply.Dogru;
    }
}
