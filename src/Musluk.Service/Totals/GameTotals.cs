using System.Data.Common;
using Dapper;
using Musluk.Service.Hosting;
using Musluk.Service.Storage;

namespace Musluk.Service.Totals;

internal sealed record TotalsSnapshot(long Claims, long Paid, long ReferralPaid, long Accounts);

/// <summary>
/// Service-wide counters, spread over several rows so that concurrent claims on PostgreSQL do not all
/// queue on one row lock; a read sums the rows. SQLite has one writer, so one row serves.
/// </summary>
internal sealed class GameTotals
{
    private readonly Database _db;
    private readonly int _shards;
    private readonly int _lanes;
    private readonly FreshCache<TotalsSnapshot> _cache;

    public GameTotals(Database db, ServiceConfig config)
    {
        _db = db;
        _shards = db.Dialect == Dialect.Postgres ? config.TotalsShards : 1;
        _lanes = config.ClaimLanes;
        _cache = new FreshCache<TotalsSnapshot>(ReadAsync, config.CacheMilliseconds);
    }

    /// <summary>Makes the counter rows, and takes this instance's run of lane rows (before any claim).</summary>
    public Task EnsureShardsAsync() => _db.WriteAsync(async (c, tx) =>
    {
        for (var shard = 0; shard < _shards; shard++)
        {
            await c.ExecuteAsync("INSERT INTO totals (shard) VALUES (@shard) ON CONFLICT (shard) DO NOTHING", new { shard }, tx).ConfigureAwait(false);
        }

        if (_shards > 1)
        {
            // Each instance that starts on the database takes the next run of rows for its lanes, so
            // instances started together have lanes on rows of their own instead of, by chance, on
            // one another's (measured with four instances on sixteen rows: 0.8 claim transactions in
            // all waiting for another's totals row at any moment).
            await c.ExecuteAsync("INSERT INTO counters (name, value) VALUES ('lanes', 0) ON CONFLICT (name) DO NOTHING", transaction: tx).ConfigureAwait(false);
            var end = await c.ExecuteScalarAsync<long>("UPDATE counters SET value = value + @lanes WHERE name = 'lanes' RETURNING value", new { lanes = _lanes }, tx).ConfigureAwait(false);
            _laneBase = (int)((end - _lanes) % _shards);
        }

        return 0;
    });

    public Task AddClaimAsync(DbConnection c, DbTransaction tx, long total, long share) => HotSql.ExecuteAsync(c, tx,
        "UPDATE totals SET claims = claims + 1, paid = paid + @total, refpaid = refpaid + @share WHERE shard = @shard",
        ("@total", total), ("@share", share), ("@shard", (long)PickShard()));

    public Task AddAccountAsync(DbConnection c, DbTransaction tx) =>
        c.ExecuteAsync("UPDATE totals SET accounts = accounts + 1 WHERE shard = @shard", new { shard = PickShard() }, tx);

    /// <summary>Call after a commit that changed the totals.</summary>
    public void Changed() => _cache.Invalidate();

    public Task<TotalsSnapshot> GetAsync() => _cache.GetAsync();

    /// <summary>The current figures without the cache (the registration number must be exact).</summary>
    public Task<TotalsSnapshot> ReadAsync() => _db.ReadAsync(SumAsync);

    private static async Task<TotalsSnapshot> SumAsync(DbConnection c) =>
        await c.QuerySingleAsync<TotalsSnapshot>(
            """
            SELECT CAST(COALESCE(SUM(claims), 0) AS BIGINT) AS Claims, CAST(COALESCE(SUM(paid), 0) AS BIGINT) AS Paid,
                   CAST(COALESCE(SUM(refpaid), 0) AS BIGINT) AS ReferralPaid, CAST(COALESCE(SUM(accounts), 0) AS BIGINT) AS Accounts
            FROM totals
            """).ConfigureAwait(false);

    /// <summary>The counter row a write adds to.</summary>
    public int PickShard() => _shards == 1 ? 0 : Random.Shared.Next(_shards);

    // Lanes of claims sent together keep to rows of their own, from the place this instance took at
    // start, so two lanes wait for each other's row only when more lanes run than there are rows.
    private int _laneBase;

    /// <summary>The counter row of one lane of <see cref="Storage.PostgresBatcher"/>.</summary>
    public int LaneShard(int lane) => _shards == 1 ? 0 : (_laneBase + lane) % _shards;
}
