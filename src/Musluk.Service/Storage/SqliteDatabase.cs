using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;

namespace Musluk.Service.Storage;

/// <summary>
/// SQLite in WAL mode: reads on pooled connections, all writes through one writer that commits them in
/// batches (group commit). Each write runs under its own savepoint, so a failing one undoes only itself.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    private readonly string _connectionString;
    private readonly int _batchSize;
    private readonly string _synchronous;
    private readonly ILogger _logger;
    private readonly Channel<IWriteJob> _queue = Channel.CreateUnbounded<IWriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private static readonly int MaxIdleReaders = Environment.ProcessorCount * 2;
    private readonly ConcurrentBag<SqliteConnection> _readers = [];
    private volatile bool _closed;
    private SqliteConnection? _writer;
    private Thread? _writerThread;

    private const int SqliteConfigMemStatus = 9;

    static SqliteDatabase()
    {
        // SQLite's memory statistics take one process-wide mutex on every allocation, which made
        // concurrent reads queue on each other (measured: a 33-column lookup 5x slower on 16 threads).
        // Only possible before the library starts; later it refuses and nothing changes.
        SQLitePCL.Batteries_V2.Init();
        _ = SQLitePCL.raw.sqlite3_config(SqliteConfigMemStatus, 0);
    }

    public SqliteDatabase(string connectionString, int batchSize, string synchronous, ILogger logger)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        };
        if (builder.DataSource is { Length: > 0 } path && !path.StartsWith(':') && !path.StartsWith("file:", StringComparison.Ordinal))
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }

        _connectionString = builder.ToString();
        _batchSize = batchSize;
        _synchronous = synchronous;
        _logger = logger;
    }

    public override Dialect Dialect => Dialect.Sqlite;

    public override async Task MigrateAsync(CancellationToken cancellationToken)
    {
        _writer = new SqliteConnection(_connectionString);
        await _writer.OpenAsync(cancellationToken).ConfigureAwait(false);
        await _writer.ExecuteAsync($"PRAGMA journal_mode=WAL; PRAGMA synchronous={_synchronous}; PRAGMA busy_timeout=30000;").ConfigureAwait(false);
        await MigrationRunner.ApplyAsync(_writer, Dialect, cancellationToken).ConfigureAwait(false);
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "SQLite writer" };
        _writerThread.Start();
    }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read)
    {
        // Readers are kept open (WAL lets them run beside the writer) so that their prepared
        // statements survive from one request to the next.
        if (!_readers.TryTake(out var connection))
        {
            connection = new SqliteConnection(_connectionString);
            await connection.OpenAsync().ConfigureAwait(false);
        }

        T result;
        try
        {
            result = await read(connection).ConfigureAwait(false);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        if (_readers.Count < MaxIdleReaders && !_closed)
        {
            _readers.Add(connection);
        }
        else
        {
            await connection.DisposeAsync().ConfigureAwait(false);
        }

        return result;
    }

    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var job = new WriteJob<T>(work);
        if (!_queue.Writer.TryWrite(job))
        {
            throw new InvalidOperationException("The database is closed.");
        }

        return job.Result;
    }

    // The writer is a thread of its own, not a pool thread: callers' continuations then go to the
    // pool's global queue at once instead of waiting behind the next batch on this thread's local
    // queue (measured: 6 ms from commit to the caller resuming, against well under 1 ms).
    // Microsoft.Data.Sqlite completes its async calls synchronously, so blocking here costs nothing.
    private void WriterLoop()
    {
        var connection = _writer!;
        var batch = new List<IWriteJob>(_batchSize);
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < _batchSize && reader.TryRead(out var job))
            {
                batch.Add(job);
            }

            RunBatch(connection, batch);
        }
    }

    private void RunBatch(SqliteConnection connection, List<IWriteJob> batch)
    {
        var done = new List<IWriteJob>(batch.Count);
        SqliteTransaction? tx = null;
        try
        {
            tx = connection.BeginTransaction(deferred: false);
            foreach (var job in batch)
            {
                Run(connection, "SAVEPOINT w");
                try
                {
                    job.RunAsync(connection, tx).GetAwaiter().GetResult();
                    Run(connection, "RELEASE w");
                    done.Add(job);
                }
                catch (Exception ex)
                {
                    Run(connection, "ROLLBACK TO w");
                    Run(connection, "RELEASE w");
                    job.Fail(ex);
                }
            }

            tx.Commit();
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "A write batch of {Count} failed to commit", batch.Count);
            try
            {
                tx?.Rollback();
            }
            catch (SqliteException)
            {
            }

            // Nothing of this batch is durable: every caller hears so, including those not yet run.
            foreach (var job in batch)
            {
                job.Fail(ex);
            }

            done.Clear();
        }
        finally
        {
            tx?.Dispose();
        }

        // Callers learn their result only after the batch is durable.
        foreach (var job in done)
        {
            job.Complete();
        }
    }

    // The savepoints around each write are run as the library's own statements, prepared once: through
    // a command each cost a reader and its statement list, twice per write.
    private readonly Dictionary<string, sqlite3_stmt> _savepoints = new(StringComparer.Ordinal);

    private void Run(SqliteConnection connection, string sql)
    {
        var db = connection.Handle!;
        if (!_savepoints.TryGetValue(sql, out var statement))
        {
            SqliteException.ThrowExceptionForRC(raw.sqlite3_prepare_v2(db, sql, out statement), db);
            _savepoints[sql] = statement;
        }

        var rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (rc != raw.SQLITE_DONE)
        {
            SqliteException.ThrowExceptionForRC(rc, db);
        }
    }

    public override async ValueTask DisposeAsync()
    {
        _closed = true;
        while (_readers.TryTake(out var reader))
        {
            await reader.DisposeAsync().ConfigureAwait(false);
        }

        _queue.Writer.TryComplete();
        if (_writerThread is not null)
        {
            await Task.Run(_writerThread.Join).ConfigureAwait(false);
        }

        foreach (var statement in _savepoints.Values)
        {
            statement.Dispose();
        }

        if (_writer is not null)
        {
            await _writer.DisposeAsync().ConfigureAwait(false);
        }

        // Only this database's pool: other hosts in the process keep theirs.
        using var pooled = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pooled);
    }

    private interface IWriteJob
    {
        Task RunAsync(DbConnection connection, DbTransaction tx);

        void Fail(Exception ex);

        void Complete();
    }

    private sealed class WriteJob<T>(Func<DbConnection, DbTransaction, Task<T>> work) : IWriteJob
    {
        private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _value;

        public Task<T> Result => _tcs.Task;

        public async Task RunAsync(DbConnection connection, DbTransaction tx) => _value = await work(connection, tx).ConfigureAwait(false);

        public void Fail(Exception ex) => _tcs.TrySetException(ex);

        public void Complete() => _tcs.TrySetResult(_value!);
    }
}
