using System.Collections.Concurrent;
using System.Diagnostics;
using Musluk.Service.Accounts;
using Musluk.Service.Hosting;
using Musluk.Service.Storage;
using Musluk.Service.Transport;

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
    private int _added;

    /// <summary>The last-claim second, or null for no such account.</summary>
    public async Task<long?> GetAsync(string username) => (await GetEntryAsync(username).ConfigureAwait(false)).LastClaim;

    /// <summary>The poll's reply, made once per value rather than once per poll.</summary>
    public async Task<Reply> GetReplyAsync(string username) => (await GetEntryAsync(username).ConfigureAwait(false)).Reply;

    private async Task<Entry> GetEntryAsync(string username)
    {
        var key = Names.Key(username);
        var now = Stopwatch.GetTimestamp();
        if (_entries.TryGetValue(key, out var entry)
            && now - entry.LoadedAt < (entry.LastClaim is null ? _missAgeTicks : _maxAgeTicks))
        {
            return entry;
        }

        var value = await db.ReadAsync(c => HotSql.QueryRowAsync<long?>(c, null,
            "SELECT last_claim FROM accounts WHERE username_key = @key", r => r.GetInt64(0), ("@key", key))).ConfigureAwait(false);
        if (value is { } found)
        {
            return Put(key, found, now);
        }

        MakeRoom();
        var miss = new Entry(null, now);
        if (_entries.TryAdd(key, miss))
        {
            Interlocked.Increment(ref _added);
        }
        else
        {
            _entries[key] = miss;
        }

        return miss;
    }

    public void Set(string username, long lastClaim) => Put(Names.Key(username), lastClaim, Stopwatch.GetTimestamp());

    public void Forget(string username)
    {
        if (_entries.TryRemove(Names.Key(username), out _))
        {
            Interlocked.Decrement(ref _added);
        }
    }

    private Entry Put(string key, long lastClaim, long now)
    {
        MakeRoom();
        var fresh = new Entry(lastClaim, now);
        if (_entries.TryAdd(key, fresh))
        {
            Interlocked.Increment(ref _added);
            return fresh;
        }

        // The last claim only moves forward, so a read that raced a claim can never set an older value back.
        return _entries.AddOrUpdate(key, fresh, (_, old) => old.LastClaim >= lastClaim ? old with { LoadedAt = now } : fresh);
    }

    // Counted here: the dictionary's own count takes every one of its locks, and the callers that
    // one write batch releases at once queued on them (measured: 5 ms at the median of a claim, 40 ms
    // at its 99th percentile, 64 claims at a time on SQLite).
    private void MakeRoom()
    {
        if (Volatile.Read(ref _added) >= MaxEntries)
        {
            _entries.Clear();
            Volatile.Write(ref _added, 0);
        }
    }

    /// <summary>LastClaim null: no account had the name when it was read.</summary>
    private sealed record Entry(long? LastClaim, long LoadedAt)
    {
        // In an array so that it is published whole; two polls that race make the same reply.
        private Reply[]? _reply;

        // Made at the first poll that asks: a claim writes an entry that may never be polled here, and
        // every entry outlives a collection.
        public Reply Reply
        {
            get
            {
                var kept = Volatile.Read(ref _reply);
                if (kept is null)
                {
                    kept = [LastClaim is { } value ? Reply.Records(new Record { sonclaimsaniye = Record.Clamp(value) }).Prebuilt() : Reply.NoRecords];
                    Volatile.Write(ref _reply, kept);
                }

                return kept[0];
            }
        }
    }
}
