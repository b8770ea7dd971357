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
/// <remarks>
/// A claim changes the entry it finds in place and adds none: a new entry outlives several
/// collections and is copied by each, and at 30,000 claims a second those copies were most of every
/// pause (about 300 bytes kept per claim, 1 to 2 MB promoted per collection). A name that is not
/// here is read from the database at its first poll instead, after the claim has committed.
/// </remarks>
internal sealed class LastClaimCache(Database db)
{
    private const int MaxEntries = 1_000_000;
    private const long NoAccount = long.MinValue;

    // A load that started before a claim (or a rename) of its name must not put the older value in
    // after it; each writer raises the count of its name's stripe, and a load that sees it moved keeps
    // nothing.
    private const int Stripes = 1024;
    private readonly long[] _changes = new long[Stripes];

    private readonly long _maxAgeTicks = (db.Dialect == Dialect.Postgres ? 1 : 300) * Stopwatch.Frequency;
    private readonly long _missAgeTicks = Stopwatch.Frequency;
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private int _added;

    /// <summary>The last-claim second, or null for no such account.</summary>
    public async Task<long?> GetAsync(string username)
    {
        var (value, _) = await GetEntryAsync(username).ConfigureAwait(false);
        return value == NoAccount ? null : value;
    }

    /// <summary>The poll's reply, made once per value rather than once per poll.</summary>
    public async Task<Reply> GetReplyAsync(string username)
    {
        var (value, entry) = await GetEntryAsync(username).ConfigureAwait(false);
        return entry?.ReplyFor(value) ?? ReplyOf(value);
    }

    private async Task<(long Value, Entry? Entry)> GetEntryAsync(string username)
    {
        var key = Names.Key(username);
        var now = Stopwatch.GetTimestamp();
        if (_entries.TryGetValue(key, out var entry))
        {
            var (value, loadedAt) = entry.Read();
            if (now - loadedAt < (value == NoAccount ? _missAgeTicks : _maxAgeTicks))
            {
                return (value, entry);
            }
        }

        var stripe = Stripe(key);
        var before = Volatile.Read(ref _changes[stripe]);
        var found = await db.ReadAsync(c => HotSql.QueryRowAsync<long?>(c, null,
            "SELECT last_claim FROM accounts WHERE username_key = @key", r => r.GetInt64(0), ("@key", key))).ConfigureAwait(false);
        var loaded = found ?? NoAccount;
        if (Volatile.Read(ref _changes[stripe]) != before)
        {
            return (loaded, null);
        }

        if (entry is not null || _entries.TryGetValue(key, out entry))
        {
            entry.Refresh(loaded, now);
            return (loaded, entry);
        }

        MakeRoom();
        var fresh = new Entry(loaded, now);
        if (_entries.TryAdd(key, fresh))
        {
            Interlocked.Increment(ref _added);
            return (loaded, fresh);
        }

        // Another load added it meanwhile.
        return (loaded, null);
    }

    public void Set(string username, long lastClaim)
    {
        var key = Names.Key(username);
        Interlocked.Increment(ref _changes[Stripe(key)]);
        if (_entries.TryGetValue(key, out var entry))
        {
            entry.Refresh(lastClaim, Stopwatch.GetTimestamp());
        }
    }

    public void Forget(string username)
    {
        var key = Names.Key(username);
        Interlocked.Increment(ref _changes[Stripe(key)]);
        if (_entries.TryRemove(key, out _))
        {
            Interlocked.Decrement(ref _added);
        }
    }

    private static int Stripe(string key) => (StringComparer.Ordinal.GetHashCode(key) & int.MaxValue) % Stripes;

    private static Reply ReplyOf(long value) =>
        value == NoAccount ? Reply.NoRecords : Reply.Records(new Record { sonclaimsaniye = Record.Clamp(value) }).Prebuilt();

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

    /// <summary>One name's last-claim second (<see cref="NoAccount"/> when none had the name) and when it was read.</summary>
    private sealed class Entry(long lastClaim, long loadedAt)
    {
        private readonly Lock _lock = new();
        private long _lastClaim = lastClaim;
        private long _loadedAt = loadedAt;

        // The reply of the value polled last: made at the first poll that asks, since a claim changes
        // entries that may never be polled here.
        private Made? _made;

        public (long Value, long LoadedAt) Read()
        {
            lock (_lock)
            {
                return (_lastClaim, _loadedAt);
            }
        }

        /// <summary>
        /// The last claim only moves forward, so a read that raced a claim never sets an older value
        /// back; a read that finds no account (renamed elsewhere) says so.
        /// </summary>
        public void Refresh(long lastClaim, long now)
        {
            lock (_lock)
            {
                if (lastClaim > _lastClaim || lastClaim == NoAccount)
                {
                    _lastClaim = lastClaim;
                }

                _loadedAt = now;
            }
        }

        public Reply ReplyFor(long value)
        {
            var made = Volatile.Read(ref _made);
            if (made is null || made.Value != value)
            {
                made = new Made(value, ReplyOf(value));
                Volatile.Write(ref _made, made);
            }

            return made.Reply;
        }
    }

    private sealed record Made(long Value, Reply Reply);
}
