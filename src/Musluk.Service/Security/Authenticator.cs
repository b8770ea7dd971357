using Dapper;
using Musluk.Service.Accounts;
using Musluk.Service.Hosting;
using Musluk.Service.Storage;
using Musluk.Service.Transport;

namespace Musluk.Service.Security;

internal enum AuthOutcome
{
    Ok,
    Wrong,
    NoAccount,
    Throttled,
}

internal readonly record struct AuthResult(AuthOutcome Outcome, AccountRow? Account)
{
    public bool IsOk => Outcome == AuthOutcome.Ok;
}

/// <summary>
/// Checks a user name and password against the stored hash, the recovery password and the cache.
/// Failures count three ways: one account from one address block (a player's own typing, or one
/// guesser), one account from everywhere (many guessers together, at a higher count), and one block
/// across accounts (spraying, also higher). The account-wide count locks out only blocks the account
/// does not know: where its password was right in the last 30 days, or where the password this
/// process remembers was checked, it is still checked and accepted, so guessing from elsewhere never
/// locks the owner out. Guesses from such a block still count, and its own two counts hold them.
/// </summary>
internal sealed class Authenticator(
    Database db,
    AccountStore accounts,
    PasswordHasher hasher,
    CredentialCache cache,
    SharedChecks shared,
    KnownBlocks known,
    ServiceClock clock,
    ServiceConfig config)
{
    private readonly FailureThrottle _perPair = new(clock, config.LoginFailures, config.LoginWindowSeconds, config.LoginLockSeconds);
    private readonly FailureThrottle _perAccount = new(clock, config.LoginFailuresPerAccount, config.AccountWindowSeconds, config.LoginLockSeconds);
    private readonly FailureThrottle _perAddress = new(clock, config.LoginFailuresPerAddress, config.LoginWindowSeconds, config.LoginLockSeconds);

    /// <summary>The "username" and "sifre" fields, as most operations send them.</summary>
    public ValueTask<AuthResult> AuthenticateAsync(OperationRequest request) =>
        AuthenticateAsync(request.Form.Required("username"), request.Form.Optional("sifre"), request.Client);

    // A value task: a claim's check usually finishes without waiting, and its task was a tenth of what a claim allocated.
    public async ValueTask<AuthResult> AuthenticateAsync(string username, string? password, ClientBlock client)
    {
        if (string.IsNullOrEmpty(password) || string.IsNullOrEmpty(username) || !Names.IsPassword(password))
        {
            return new AuthResult(AuthOutcome.Wrong, null);
        }

        var accountKey = Names.Key(username);
        var addressKey = client.Key;
        var pairKey = accountKey + "\n" + addressKey;
        if (_perPair.IsLocked(pairKey) || _perAddress.IsLocked(addressKey))
        {
            return new AuthResult(AuthOutcome.Throttled, null);
        }

        var accountLocked = _perAccount.IsLocked(accountKey);
        var account = await accounts.FindByKeyAsync(accountKey).ConfigureAwait(false);
        if (account is null)
        {
            if (accountLocked)
            {
                return new AuthResult(AuthOutcome.Throttled, null);
            }

            _perAddress.RecordFailure(addressKey);
            return new AuthResult(AuthOutcome.NoAccount, null);
        }

        var match = cache.Match(account.Id, account.CredStamp, password, client);
        // Checked on another instance lately: the row read above carries that check.
        var fromRow = match == CacheMatch.None && (match = shared.Match(account, password, client)) != CacheMatch.None;
        // Whether the account knows this block is looked up only when its count would refuse, once at most.
        bool? isKnown = match == CacheMatch.Here ? true : null;

        // Before the remembered password answers: a locked-out block learns nothing of a guess.
        if (accountLocked && !(isKnown ??= await known.IsKnownAsync(account.Id, client).ConfigureAwait(false)))
        {
            return new AuthResult(AuthOutcome.Throttled, null);
        }

        if (match != CacheMatch.None)
        {
            if (fromRow)
            {
                cache.Remember(account.Id, account.CredStamp, password, SharedChecks.BlockOf(account, client), account.SharedCheckUntil);
            }

            return new AuthResult(AuthOutcome.Ok, account);
        }

        // The place in every count is taken before the hash is queued: however many guesses arrive at
        // once, no more are checked than the counts still allow. A known block checks without a place
        // in the account's count, and its failures are counted there all the same.
        var reserved = new List<(FailureThrottle Throttle, FailureThrottle.State State)>(3);
        var accountPlace = false;
        foreach (var (throttle, key) in new[] { (_perPair, pairKey), (_perAccount, accountKey), (_perAddress, addressKey) })
        {
            if (!throttle.IsEnabled)
            {
                continue;
            }

            if (throttle.TryReserve(key) is { } state)
            {
                reserved.Add((throttle, state));
                accountPlace |= ReferenceEquals(throttle, _perAccount);
            }
            else if (!ReferenceEquals(throttle, _perAccount) || !(isKnown ??= await known.IsKnownAsync(account.Id, client).ConfigureAwait(false)))
            {
                Finish(reserved, CheckEnd.NotChecked);
                return new AuthResult(AuthOutcome.Throttled, null);
            }
        }

        var end = CheckEnd.NotChecked;
        try
        {
            using var ticket = hasher.Admit(client);
            if (ticket is null)
            {
                return new AuthResult(AuthOutcome.Throttled, null);
            }

            if (await CheckAsync(account, password, ticket).ConfigureAwait(false))
            {
                end = CheckEnd.Passed;
                var until = cache.Remember(account.Id, account.CredStamp, password, client);
                await shared.RecordAsync(account, password, client, until).ConfigureAwait(false);
                await known.RecordAsync(account.Id, client).ConfigureAwait(false);
                return new AuthResult(AuthOutcome.Ok, account);
            }

            end = CheckEnd.Failed;
            return new AuthResult(AuthOutcome.Wrong, account);
        }
        finally
        {
            Finish(reserved, end);
            if (end == CheckEnd.Failed && !accountPlace && _perAccount.IsEnabled)
            {
                _perAccount.RecordFailure(accountKey);
            }
        }
    }

    private void Finish(List<(FailureThrottle Throttle, FailureThrottle.State State)> reserved, CheckEnd end)
    {
        foreach (var (throttle, state) in reserved)
        {
            // The owner's own typing at this block is forgiven once they get in; the other counts are not.
            throttle.Complete(state, end, forgetFailures: ReferenceEquals(throttle, _perPair));
        }
    }

    /// <summary>The password, or the recovery password (which becomes the password on its first use).</summary>
    private async Task<bool> CheckAsync(AccountRow account, string password, PasswordHasher.HashTicket ticket)
    {
        if (await hasher.VerifyAsync(password, account.PwHash, account.PwSalt, account.PwIter, account.PwAlgo, ticket).ConfigureAwait(false))
        {
            if (hasher.IsOutdated(account.PwIter, account.PwAlgo))
            {
                await UpgradeAsync(account, password, ticket).ConfigureAwait(false);
            }

            return true;
        }

        if (account.TempHash is not null && account.TempSalt is not null && account.TempExpires > clock.Now
            && await hasher.VerifyAsync(password, account.TempHash, account.TempSalt, account.TempIter ?? 0, account.TempAlgo ?? "", ticket).ConfigureAwait(false)
            && await PromoteTemporaryAsync(account).ConfigureAwait(false))
        {
            account.CredStamp++;
            return true;
        }

        return false;
    }

    /// <summary>Drops what is remembered of an account's password (changed, banned).</summary>
    public void Forget(long accountId) => cache.Forget(accountId);

    private async Task UpgradeAsync(AccountRow account, string password, PasswordHasher.HashTicket ticket)
    {
        var fresh = await hasher.HashAsync(password, ticket).ConfigureAwait(false);
        await db.WriteAsync(async (c, tx) => await c.ExecuteAsync(
            """
            UPDATE accounts SET pw_hash = @Hash, pw_salt = @Salt, pw_iter = @Iterations, pw_algo = @Algorithm
            WHERE id = @id AND pw_hash = @old
            """,
            new { fresh.Hash, fresh.Salt, fresh.Iterations, fresh.Algorithm, id = account.Id, old = account.PwHash }, tx).ConfigureAwait(false)).ConfigureAwait(false);
    }

    private async Task<bool> PromoteTemporaryAsync(AccountRow account)
    {
        var changed = await db.WriteAsync(async (c, tx) => await c.ExecuteAsync(
            $"""
            UPDATE accounts SET pw_hash = temp_hash, pw_salt = temp_salt, pw_iter = temp_iter, pw_algo = temp_algo,
                temp_hash = NULL, temp_salt = NULL, temp_iter = NULL, temp_algo = NULL, temp_expires = NULL,
                cred_stamp = cred_stamp + 1, {SharedChecks.Cleared}
            WHERE id = @id AND temp_hash = @temp AND cred_stamp = @stamp
            """,
            new { id = account.Id, temp = account.TempHash, stamp = account.CredStamp }, tx).ConfigureAwait(false)).ConfigureAwait(false);
        if (changed == 1)
        {
            cache.Forget(account.Id);
        }

        return changed == 1;
    }
}
