using System.Globalization;
using Npgsql;

namespace Musluk.Bench;

/// <summary>
/// What PostgreSQL's backends of the bench database were doing, sampled from pg_stat_activity every
/// few milliseconds while a measurement runs: running, or waiting and on what (a row lock, the WAL
/// flush, a buffer's lock), and how many transactions sat open waiting for the service.
/// </summary>
public sealed class WaitSampler : IAsyncDisposable
{
    private const string Sample = """
        SELECT CASE WHEN state = 'active' THEN COALESCE(wait_event_type || ':' || wait_event, 'running')
                    ELSE 'idle in transaction (waiting for the service)' END, count(*)
        FROM pg_stat_activity
        WHERE datname = current_database() AND pid <> pg_backend_pid() AND state IN ('active', 'idle in transaction')
        GROUP BY 1
        """;

    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, long> _counts = new(StringComparer.Ordinal);
    private readonly Task _loop;
    private long _samples;

    private WaitSampler(NpgsqlConnection connection) => _loop = LoopAsync(connection);

    public static async Task<WaitSampler> StartAsync(string connectionString)
    {
        var connection = new NpgsqlConnection(connectionString + ";Pooling=false");
        await connection.OpenAsync().ConfigureAwait(false);
        return new WaitSampler(connection);
    }

    private async Task LoopAsync(NpgsqlConnection connection)
    {
        await using (connection.ConfigureAwait(false))
        {
            await using var command = new NpgsqlCommand(Sample, connection);
            await command.PrepareAsync().ConfigureAwait(false);
            while (!_stop.IsCancellationRequested)
            {
                await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
                {
                    while (await reader.ReadAsync().ConfigureAwait(false))
                    {
                        var what = reader.GetString(0);
                        _counts[what] = _counts.GetValueOrDefault(what) + reader.GetInt64(1);
                    }
                }

                _samples++;
                try
                {
                    await Task.Delay(5, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }
    }

    /// <summary>Stops sampling; the backends' states as the mean number of backends in each, most first.</summary>
    public async Task<string> StopAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        if (_samples == 0)
        {
            return "no samples";
        }

        return string.Create(CultureInfo.InvariantCulture, $"{_samples} samples, mean backends: ")
            + string.Join(", ", _counts.OrderByDescending(c => c.Value).Take(8)
                .Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Key} {c.Value / (double)_samples:0.00}")));
    }

    public async ValueTask DisposeAsync()
    {
        if (!_stop.IsCancellationRequested)
        {
            await StopAsync().ConfigureAwait(false);
        }

        _stop.Dispose();
    }
}
