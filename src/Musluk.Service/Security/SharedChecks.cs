using System.Net;
using System.Security.Cryptography;
using Musluk.Service.Accounts;
using Musluk.Service.Hosting;
using Musluk.Service.Storage;

namespace Musluk.Service.Security;

/// <summary>
/// A password checked by PBKDF2 on one instance, made known to the others: an HMAC of it under the
/// key in Security:SharedCheckKey (set alike on every instance, never in the database) is kept on the
/// account row with the block it came from, for as long as an instance remembers a check. Another
/// instance reads that row on the request anyway, so a player whose requests are spread over the
/// instances pays for PBKDF2 once, not once at each. The HMAC covers the credential stamp, so a
/// changed password or a ban voids it at once; the columns are also cleared then, when the check
/// lapses (hourly), and at a start without the key. Off when no key is set.
/// </summary>
internal sealed class SharedChecks(Database db, ServiceClock clock, ServiceConfig config)
{
    private const long SweepSeconds = 3600;
    private long _lastSweep;

    /// <summary>The columns that a credential change clears, for its own UPDATE.</summary>
    public const string Cleared = "shared_check = NULL, shared_check_block = NULL, shared_check_until = NULL";

    public bool IsEnabled => config.SharedCheckKey is not null;

    /// <summary>Whether the row holds a live check of this password, and whether it was made from this block.</summary>
    public CacheMatch Match(AccountRow account, string password, ClientBlock client)
    {
        if (config.SharedCheckKey is not { } key || account.SharedCheck is not { } stored
            || account.SharedCheckUntil is not { } until || until <= clock.Now)
        {
            return CacheMatch.None;
        }

        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        Span<byte> digest = stackalloc byte[HMACSHA256.HashSizeInBytes];
        if (!Convert.TryFromBase64String(stored, expected, out var length) || length != expected.Length)
        {
            return CacheMatch.None;
        }

        PasswordDigest.Compute(key, account.Id, account.CredStamp, password, digest);
        return !CryptographicOperations.FixedTimeEquals(expected, digest) ? CacheMatch.None
            : string.Equals(account.SharedCheckBlock, client.Key, StringComparison.Ordinal) ? CacheMatch.Here
            : CacheMatch.Elsewhere;
    }

    /// <summary>The block the row's check was made from, for this instance's own cache.</summary>
    public static ClientBlock BlockOf(AccountRow account, ClientBlock fallback) =>
        IPAddress.TryParse(account.SharedCheckBlock, out var ip) ? ClientBlock.Of(ip) : fallback;

    /// <summary>Keeps a password just checked by PBKDF2 on the account row for the other instances.</summary>
    public async Task RecordAsync(AccountRow account, string password, ClientBlock client, long until)
    {
        if (config.SharedCheckKey is not { } key)
        {
            return;
        }

        var digest = new byte[HMACSHA256.HashSizeInBytes];
        PasswordDigest.Compute(key, account.Id, account.CredStamp, password, digest);
        var now = clock.Now;
        await db.WriteAsync(async (c, tx) =>
        {
            // Only over the same credentials: a change committed meanwhile has cleared the columns.
            await HotSql.ExecuteAsync(c, tx,
                "UPDATE accounts SET shared_check = @check, shared_check_block = @block, shared_check_until = @until WHERE id = @id AND cred_stamp = @stamp",
                ("@check", Convert.ToBase64String(digest)), ("@block", client.Key), ("@until", until), ("@id", account.Id), ("@stamp", account.CredStamp)).ConfigureAwait(false);
            var swept = Interlocked.Read(ref _lastSweep);
            if (now - swept >= SweepSeconds && Interlocked.CompareExchange(ref _lastSweep, now, swept) == swept)
            {
                await HotSql.ExecuteAsync(c, tx, $"UPDATE accounts SET {Cleared} WHERE shared_check_until < @now", ("@now", now)).ConfigureAwait(false);
            }

            return 0;
        }).ConfigureAwait(false);
    }

    /// <summary>At a start without the key, the checks kept under an earlier one are dropped.</summary>
    public async Task ClearIfDisabledAsync()
    {
        const string Kept = "shared_check_until IS NOT NULL";
        // Read first: a start usually finds none, and then writes nothing.
        if (!IsEnabled && await db.ReadAsync(c => HotSql.QueryRowAsync(c, null, $"SELECT 1 FROM accounts WHERE {Kept} LIMIT 1", r => true)).ConfigureAwait(false))
        {
            await db.WriteAsync((c, tx) => HotSql.ExecuteAsync(c, tx, $"UPDATE accounts SET {Cleared} WHERE {Kept}")).ConfigureAwait(false);
        }
    }
}
