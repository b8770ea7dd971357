using System.Globalization;
using Musluk.Service.Hosting;
using Musluk.Service.Storage;

namespace Musluk.Service.Security;

/// <summary>
/// The address blocks where each account's password was checked and right in the last 30 days,
/// kept in the database so that every instance knows them. The account-wide failure limit locks
/// out only the other blocks: guesses from elsewhere cannot keep the owner out of his account.
/// </summary>
internal sealed class KnownBlocks(Database db, ServiceClock clock)
{
    public const long KeepSeconds = 30 * 24 * 3600;

    // A session checks its password again every ten minutes; the block's time is written once a day.
    private const long RefreshSeconds = 24 * 3600;
    private const long SweepSeconds = 3600;
    private readonly KeyedStates<Seen> _written = new(clock, RefreshSeconds);
    private long _lastSweep;

    /// <summary>Notes a right password from this block now.</summary>
    public async Task RecordAsync(long accountId, ClientBlock block)
    {
        var seen = _written.GetOrAdd(Key(accountId, block));
        var now = clock.Now;
        var last = Interlocked.Read(ref seen.At);
        if (last != 0 && now - last < RefreshSeconds)
        {
            return;
        }

        // Another instance (or this one before a restart) may have written it lately: a read is
        // cheaper than a write, which on a durable database waits for the disk.
        var stored = await StoredAtAsync(accountId, block).ConfigureAwait(false);
        if (stored is { } at && now - at < RefreshSeconds)
        {
            Interlocked.Exchange(ref seen.At, at);
            return;
        }

        await db.WriteAsync(async (c, tx) =>
        {
            await HotSql.ExecuteAsync(c, tx,
                """
                INSERT INTO login_blocks (account_id, block, at) VALUES (@id, @block, @at)
                ON CONFLICT (account_id, block) DO UPDATE SET at = excluded.at
                """,
                ("@id", accountId), ("@block", block.Key), ("@at", now)).ConfigureAwait(false);
            var swept = Interlocked.Read(ref _lastSweep);
            if (now - swept >= SweepSeconds && Interlocked.CompareExchange(ref _lastSweep, now, swept) == swept)
            {
                await HotSql.ExecuteAsync(c, tx, "DELETE FROM login_blocks WHERE at < @cutoff", ("@cutoff", now - KeepSeconds)).ConfigureAwait(false);
            }

            return 0;
        }).ConfigureAwait(false);
        Interlocked.Exchange(ref seen.At, now);
    }

    /// <summary>Whether the account's password was right from this block within the last 30 days.</summary>
    public async Task<bool> IsKnownAsync(long accountId, ClientBlock block)
    {
        var since = clock.Now - KeepSeconds;
        var key = Key(accountId, block);
        if (_written.Find(key) is { } seen && Interlocked.Read(ref seen.At) >= since)
        {
            return true;
        }

        if (await StoredAtAsync(accountId, block).ConfigureAwait(false) is not { } at || at < since)
        {
            return false;
        }

        // Remembered, so that the owner's further requests while the account is locked read it no more.
        var found = _written.GetOrAdd(key);
        if (Interlocked.Read(ref found.At) < at)
        {
            Interlocked.Exchange(ref found.At, at);
        }

        return true;
    }

    private Task<long?> StoredAtAsync(long accountId, ClientBlock block) =>
        db.ReadAsync(c => HotSql.QueryRowAsync(c, null,
            "SELECT at FROM login_blocks WHERE account_id = @id AND block = @block",
            r => (long?)r.GetInt64(0), ("@id", accountId), ("@block", block.Key)));

    private static string Key(long accountId, ClientBlock block) =>
        string.Create(CultureInfo.InvariantCulture, $"{accountId}\n{block.Key}");

    private sealed class Seen
    {
        public long At;
    }
}
