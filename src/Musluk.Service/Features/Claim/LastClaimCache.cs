using System.Collections.Concurrent;
using System.Diagnostics;
using Musluk.Service.Accounts;
using Musluk.Service.Hosting;
using Musluk.Service.Storage;

namespace Musluk.Service.Features.Claim;

/// <summary>
/// Each player's last-claim second, polled by every open claim page. Kept in memory and written
/// through by this process's claims; on PostgreSQL, where other instances claim too, an entry is
/// trusted only briefly. A name with no account is remembered for a second, so polls for unknown
/// names cannot put every request on the database.
/// </summary>
internal sealed class LastClaimCache(Database db)
{
    private const int MaxEntries = 1_000_000;
    private readonly long _maxAgeTicks = (db.Dialect == Dialect.Postgres ? 1 : 300) * Stopwatch.Frequency;
    private readonly long _missAgeTicks = Stopwatch.Frequency;
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>The last-claim second, or null for no such account.</summary>
    public async Task<long?> GetAsync(string username)
    {
        var key = Names.Key(username);
        var now = Stopwatch.GetTimestamp();
        if (_entries.TryGetValue(key, out var entry)
            && now - entry.LoadedAt < (entry.LastClaim is null ? _missAgeTicks : _maxAgeTicks))
        {
            return entry.LastClaim;
        }

        var value = await db.ReadAsync(c => HotSql.QueryRowAsync<long?>(c, null,
            "SELECT last_claim FROM accounts WHERE username_key = @key", r => r.GetInt64(0), ("@key", key))).ConfigureAwait(false);
        if (value is { } found)
        {
            Put(key, found, now);
        }
        else
        {
            if (_entries.Count >= MaxEntries) _entries.Clear();
            _entries[key] = new Entry(null, now);
        }

        return value;
    }

    public void Set(string username, long lastClaim) => Put(Names.Key(username), lastClaim, Stopwatch.GetTimestamp());

    public void Forget(string username) => _entries.TryRemove(Names.Key(username), out _);

    private void Put(string key, long lastClaim, long now)
    {
        if (_entries.Count >= MaxEntries)
        {
            _entries.Clear();
        }

        // The last claim only moves forward, so a read that raced a claim can never set an older value back.
        _entries.AddOrUpdate(key, new Entry(lastClaim, now), (_, old) => new Entry(Math.Max(old.LastClaim ?? 0, lastClaim), now));
    }

    /// <summary>LastClaim null: no account had the name when it was read.</summary>
    private sealed record Entry(long? LastClaim, long LoadedAt);
}
