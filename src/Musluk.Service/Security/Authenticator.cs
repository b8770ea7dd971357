using System.Net;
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

/// <summary>Checks a user name and password against the stored hash, the recovery password and the cache.</summary>
internal sealed class Authenticator(
    Database db,
    AccountStore accounts,
    PasswordHasher hasher,
    CredentialCache cache,
    ServiceClock clock,
    ServiceConfig config)
{
    private readonly FailureThrottle _perAccount = new(clock, config.LoginFailuresPerAccount, config.LoginWindowSeconds, config.LoginLockSeconds);
    private readonly FailureThrottle _perAddress = new(clock, config.LoginFailuresPerAddress, config.LoginWindowSeconds, config.LoginLockSeconds);

    /// <summary>The "username" and "sifre" fields, as most operations send them.</summary>
    public Task<AuthResult> AuthenticateAsync(OperationRequest request) =>
        AuthenticateAsync(request.Form.Required("username"), request.Form.Optional("sifre"), request.Client);

    public async Task<AuthResult> AuthenticateAsync(string username, string? password, IPAddress client)
    {
        if (string.IsNullOrEmpty(password) || string.IsNullOrEmpty(username) || !Names.IsPassword(password))
        {
            return new AuthResult(AuthOutcome.Wrong, null);
        }

        var accountKey = "a:" + Names.Key(username);
        var addressKey = "ip:" + client;
        if (_perAccount.IsLocked(accountKey) || _perAddress.IsLocked(addressKey))
        {
            return new AuthResult(AuthOutcome.Throttled, null);
        }

        var account = await accounts.FindByNameAsync(username).ConfigureAwait(false);
        if (account is null)
        {
            _perAddress.RecordFailure(addressKey);
            return new AuthResult(AuthOutcome.NoAccount, null);
        }

        if (cache.Matches(account.Id, account.CredStamp, password))
        {
            return new AuthResult(AuthOutcome.Ok, account);
        }

        if (await hasher.VerifyAsync(password, account.PwHash, account.PwSalt, account.PwIter, account.PwAlgo).ConfigureAwait(false))
        {
            if (hasher.IsOutdated(account.PwIter, account.PwAlgo))
            {
                await UpgradeAsync(account, password).ConfigureAwait(false);
            }

            return Succeeded(account, accountKey, password);
        }

        if (account.TempHash is not null && account.TempSalt is not null && account.TempExpires > clock.Now
            && await hasher.VerifyAsync(password, account.TempHash, account.TempSalt, account.TempIter ?? 0, account.TempAlgo ?? "").ConfigureAwait(false))
        {
            // The recovery password becomes the password on its first use.
            var promoted = await PromoteTemporaryAsync(account).ConfigureAwait(false);
            if (promoted)
            {
                account.CredStamp++;
                return Succeeded(account, accountKey, password);
            }
        }

        _perAccount.RecordFailure(accountKey);
        _perAddress.RecordFailure(addressKey);
        return new AuthResult(AuthOutcome.Wrong, account);
    }

    /// <summary>Drops what is remembered of an account's password (changed, banned).</summary>
    public void Forget(long accountId) => cache.Forget(accountId);

    private AuthResult Succeeded(AccountRow account, string accountKey, string password)
    {
        _perAccount.Reset(accountKey);
        cache.Remember(account.Id, account.CredStamp, password);
        return new AuthResult(AuthOutcome.Ok, account);
    }

    private async Task UpgradeAsync(AccountRow account, string password)
    {
        var fresh = await hasher.HashAsync(password).ConfigureAwait(false);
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
            """
            UPDATE accounts SET pw_hash = temp_hash, pw_salt = temp_salt, pw_iter = temp_iter, pw_algo = temp_algo,
                temp_hash = NULL, temp_salt = NULL, temp_iter = NULL, temp_algo = NULL, temp_expires = NULL,
                cred_stamp = cred_stamp + 1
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
