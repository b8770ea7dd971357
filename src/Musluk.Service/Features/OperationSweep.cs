using System.Data.Common;
using Musluk.Service.Storage;

namespace Musluk.Service.Features;

/// <summary>
/// Kept replies serve repeats sent after a lost reply, which come within seconds: a row older than a
/// day is deleted. The sweep runs inside a write that stores a reply, at most once a minute of the
/// service clock, so each removes about a minute's worth of rows.
/// </summary>
internal sealed class OperationSweep
{
    public const long KeepSeconds = 24 * 3600;
    private const long IntervalSeconds = 60;
    private long _lastSweep;

    /// <summary>Whether the next reply stored would sweep.</summary>
    public bool IsDue(long now) => now - Interlocked.Read(ref _lastSweep) >= IntervalSeconds;

    public async Task SweepIfDueAsync(DbConnection c, DbTransaction tx, long now)
    {
        var last = Interlocked.Read(ref _lastSweep);
        if (now - last < IntervalSeconds || Interlocked.CompareExchange(ref _lastSweep, now, last) != last)
        {
            return;
        }

        await HotSql.ExecuteAsync(c, tx, "DELETE FROM operations WHERE at < @cutoff", ("@cutoff", now - KeepSeconds)).ConfigureAwait(false);
    }
}
