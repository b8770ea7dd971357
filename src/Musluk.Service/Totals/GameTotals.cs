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
    private readonly FreshCache<TotalsSnapshot> _cache;

    public GameTotals(Database db, ServiceConfig config)
    {
        _db = db;
        _shards = db.Dialect == Dialect.Postgres ? config.TotalsShards : 1;
        _cache = new FreshCache<TotalsSnapshot>(ReadAsync, config.CacheMilliseconds);
    }

    public Task EnsureShardsAsync() => _db.WriteAsync(async (c, tx) =>
    {
        for (var shard = 0; shard < _shards; shard++)
        {
            await c.ExecuteAsync("INSERT INTO totals (shard) VALUES (@shard) ON CONFLICT (shard) DO NOTHING", new { shard }, tx).ConfigureAwait(false);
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

    // Lanes of claims sent together keep to rows of their own (from a place that differs from
    // instance to instance), so two lanes never wait for each other's row.
    private readonly int _laneBase = Random.Shared.Next(1 << 20);

    /// <summary>The counter row of one lane of <see cref="Storage.PostgresBatcher"/>.</summary>
    public int LaneShard(int lane) => _shards == 1 ? 0 : (_laneBase + lane) % _shards;
}
