using System.Data.Common;
using Npgsql;

namespace Musluk.Service.Storage;

/// <summary>PostgreSQL through the Npgsql pool; each write is its own read-committed transaction, retried on deadlock.</summary>
internal sealed class PostgresDatabase : Database
{
    private readonly NpgsqlDataSource _source;
    private readonly NpgsqlDataSource _lanes;

    /// <param name="claimLanes">
    /// Transactions that carry the claims of several requests at once: a few, so that one lane's
    /// statements (run one after another by one server process) do not cap the rate, and not many,
    /// so that each carries several claims.
    /// </param>
    public PostgresDatabase(string connectionString, int claimLanes = 4)
    {
        var tuned = Tuned(connectionString);
        _source = NpgsqlDataSource.Create(tuned);
        // The lanes hold their connections most of the time under load; taken from the pool every other
        // statement uses, they can hold all of a small pool (four lanes on an instance's share of four
        // connections), and the authentication before each claim then waits for a lane to finish.
        _lanes = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(tuned) { MaxPoolSize = claimLanes, MinPoolSize = 0 }.ConnectionString);
        Claims = new PostgresBatcher(this, claimLanes);
    }

    /// <summary>Claims sent several to a transaction.</summary>
    public PostgresBatcher Claims { get; }

    /// <summary>
    /// Defaults for what the connection string leaves unsaid. The same few statements run all day, so
    /// Npgsql keeps them prepared. The service sets no session state (no SET, temporary tables,
    /// LISTEN or session advisory locks), so the reset a connection gets on its way back to the pool
    /// is pure cost, paid twice per claim. And a pool of about one connection per core: beyond that,
    /// more server processes only contend for the cores, and requests past the pool's size wait their
    /// turn in order (measured with 64 claims at once on 15 cores: p99 at 2.4 times p50 against 3.5
    /// to 4 times with the default 100).
    /// </summary>
    private static string Tuned(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
        }

        if (!given.ContainsKey("No Reset On Close") && !given.ContainsKey("NoResetOnClose"))
        {
            builder.NoResetOnClose = true;
        }

        if (!given.ContainsKey("Maximum Pool Size") && !given.ContainsKey("MaxPoolSize"))
        {
            builder.MaxPoolSize = Math.Max(16, Environment.ProcessorCount);
        }

        return builder.ConnectionString;
    }

    public override Dialect Dialect => Dialect.Postgres;

    public override async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await MigrationRunner.ApplyAsync(connection, Dialect, cancellationToken).ConfigureAwait(false);
    }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        return await read(connection).ConfigureAwait(false);
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
            await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
            try
            {
                var result = await work(connection, tx).ConfigureAwait(false);
                await tx.CommitAsync().ConfigureAwait(false);
                return result;
            }
            catch (PostgresException ex) when (attempt < 5 && ex.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                await tx.RollbackAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Work sent as one batch of statements on a lane's connection (one per lane), outside any explicit
    /// transaction: the server runs the batch as one implicit transaction, committed at its end or
    /// rolled back whole on an error, in one round trip.
    /// </summary>
    public async Task<T> BatchAsync<T>(Func<NpgsqlConnection, Task<T>> work)
    {
        await using var connection = await _lanes.OpenConnectionAsync().ConfigureAwait(false);
        return await work(connection).ConfigureAwait(false);
    }

    public override async ValueTask DisposeAsync()
    {
        await Claims.DisposeAsync().ConfigureAwait(false);
        await _lanes.DisposeAsync().ConfigureAwait(false);
        await _source.DisposeAsync().ConfigureAwait(false);
    }
}
