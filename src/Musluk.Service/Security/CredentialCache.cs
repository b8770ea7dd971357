using System.Collections.Concurrent;
using System.Security.Cryptography;
using Musluk.Service.Hosting;

namespace Musluk.Service.Security;

/// <summary>
/// Remembers a verified password for a while as an HMAC under a key that lives only in this process,
/// so that only the first request of a session pays for PBKDF2. An entry is bound to the account's
/// credential stamp, which a password change or a ban raises, and notes the address block it was
/// checked from.
/// </summary>
internal sealed class CredentialCache(ServiceClock clock)
{
    private const long LifetimeSeconds = 600;
    private const int MaxEntries = 1_000_000;
    // Made at the first password remembered or checked: the system's random source here is
    // OpenSSL's, whose libraries an idle in-process service would otherwise load at its start.
    private byte[]? _key;
    private readonly ConcurrentDictionary<long, Entry> _entries = new();

    // Counted here: the dictionary's own count takes every one of its locks on each call.
    private int _added;

    /// <summary>Whether the password is the one remembered, and whether it was checked from this block.</summary>
    public CacheMatch Match(long accountId, long stamp, string password, ClientBlock block)
    {
        if (!_entries.TryGetValue(accountId, out var entry))
        {
            return CacheMatch.None;
        }

        if (entry.Stamp != stamp || entry.ExpiresAt <= clock.Now)
        {
            Forget(accountId);
            return CacheMatch.None;
        }

        Span<byte> digest = stackalloc byte[HMACSHA256.HashSizeInBytes];
        Digest(accountId, stamp, password, digest);
        return !CryptographicOperations.FixedTimeEquals(entry.Digest, digest) ? CacheMatch.None
            : entry.Block == block ? CacheMatch.Here
            : CacheMatch.Elsewhere;
    }

    /// <summary>Remembers a checked password until <paramref name="expiresAt"/> (by default the usual while from now); returns when it lapses.</summary>
    public long Remember(long accountId, long stamp, string password, ClientBlock block, long? expiresAt = null)
    {
        if (Volatile.Read(ref _added) >= MaxEntries)
        {
            _entries.Clear();
            Volatile.Write(ref _added, 0);
        }

        var digest = new byte[HMACSHA256.HashSizeInBytes];
        Digest(accountId, stamp, password, digest);
        var entry = new Entry(digest, stamp, expiresAt ?? clock.Now + LifetimeSeconds, block);
        if (_entries.TryAdd(accountId, entry))
        {
            Interlocked.Increment(ref _added);
        }
        else
        {
            _entries[accountId] = entry;
        }

        return entry.ExpiresAt;
    }

    public void Forget(long accountId)
    {
        if (_entries.TryRemove(accountId, out _))
        {
            Interlocked.Decrement(ref _added);
        }
    }

    private void Digest(long accountId, long stamp, string password, Span<byte> digest) =>
        PasswordDigest.Compute(LazyInitializer.EnsureInitialized(ref _key, () => RandomNumberGenerator.GetBytes(32)), accountId, stamp, password, digest);

    private sealed record Entry(byte[] Digest, long Stamp, long ExpiresAt, ClientBlock Block);
}

internal enum CacheMatch
{
    None,

    /// <summary>The remembered password, checked from another block.</summary>
    Elsewhere,

    /// <summary>The remembered password, checked from this block.</summary>
    Here,
}
