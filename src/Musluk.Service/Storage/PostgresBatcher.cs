using System.Threading.Channels;
using Npgsql;
using NpgsqlTypes;

namespace Musluk.Service.Storage;

/// <summary>
/// Guarded single-row statements of several requests sent together: what arrives while a lane's
/// transaction is at the server goes into its next one, so a commit (a flush to disk on a durable
/// server) and a round trip serve many requests. Each transaction first locks every account row its
/// statements write, in id order, so lanes never deadlock on each other. A statement answers one
/// number (the rows it changed); an error rolls the whole transaction back, and each of its requests
/// then gets null and takes its own way.
/// </summary>
internal sealed class PostgresBatcher : IAsyncDisposable
{
    private const int MostPerTransaction = 32;

    // While another lane's transaction is at the server, a lane starts one only for at least this
    // many claims: a few claims queued meanwhile wait for the next free lane instead, so several
    // instances on one database send fewer, fuller transactions (each a commit the server flushes
    // one after another), while one busy instance still keeps all of its lanes going.
    private const int FillWhileBusy = 8;
    private const string LockInOrder = "SELECT id FROM accounts WHERE id = ANY($1) ORDER BY id FOR NO KEY UPDATE";
    private readonly PostgresDatabase _db;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Task[] _lanes;
    private TaskCompletionSource _wake = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _busy;
    private int _waiting;

    public PostgresBatcher(PostgresDatabase db, int lanes)
    {
        _db = db;
        _lanes = [.. Enumerable.Range(0, lanes).Select(lane => Task.Run(() => LaneAsync(lane)))];
    }

    /// <summary>
    /// Runs the statement <paramref name="build"/> makes (given the lane, for what a lane may hold
    /// for the length of its transaction) in the next transaction of a lane; its number, or null when
    /// that transaction failed.
    /// </summary>
    public Task<long?> RunAsync(long[] rows, Func<int, NpgsqlBatchCommand> build)
    {
        var pending = new Pending(rows, build);
        if (!_queue.Writer.TryWrite(pending))
        {
            return Task.FromResult<long?>(null);
        }

        if (Volatile.Read(ref _waiting) > 0 && _queue.Reader.Count >= FillWhileBusy)
        {
            Wake();
        }

        return pending.Done.Task;
    }

    private void Wake() => Interlocked.Exchange(ref _wake, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    /// <summary>Waits while another lane is at the server and too few claims are queued for this one to start.</summary>
    private async Task WaitForTurnAsync()
    {
        while (true)
        {
            var wake = Volatile.Read(ref _wake);
            if (Volatile.Read(ref _busy) == 0 || _queue.Reader.Count >= FillWhileBusy || _queue.Reader.Completion.IsCompleted)
            {
                return;
            }

            Interlocked.Increment(ref _waiting);
            try
            {
                // Checked again once counted as waiting, so a wake sent meanwhile is not missed.
                if (Volatile.Read(ref _busy) == 0 || _queue.Reader.Count >= FillWhileBusy)
                {
                    return;
                }

                await wake.Task.ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref _waiting);
            }
        }
    }

    private async Task LaneAsync(int lane)
    {
        var taken = new List<Pending>(MostPerTransaction);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            await WaitForTurnAsync().ConfigureAwait(false);
            taken.Clear();
            while (taken.Count < MostPerTransaction && _queue.Reader.TryRead(out var pending))
            {
                taken.Add(pending);
            }

            if (taken.Count == 0)
            {
                continue;
            }

            Interlocked.Increment(ref _busy);
            try
            {
                var numbers = await ExecuteAsync(lane, taken).ConfigureAwait(false);
                for (var i = 0; i < taken.Count; i++)
                {
                    taken[i].Done.TrySetResult(numbers[i]);
                }
            }
            catch (PostgresException)
            {
                // The server refused it, so nothing of it was kept: a twin request held a key, a lock
                // cycle was broken here, or one statement failed. Each request takes its own way, where
                // only the one at fault meets its error again, not every request it shared this with.
                taken.ForEach(p => p.Done.TrySetResult(null));
            }
            catch (Exception ex)
            {
                taken.ForEach(p => p.Done.TrySetException(ex));
            }
            finally
            {
                Interlocked.Decrement(ref _busy);
                if (Volatile.Read(ref _waiting) > 0)
                {
                    Wake();
                }
            }
        }
    }

    private async Task<long?[]> ExecuteAsync(int lane, List<Pending> taken) => await _db.BatchAsync(async c =>
    {
        await using var batch = new NpgsqlBatch(c);
        var rows = taken.SelectMany(p => p.Rows).Distinct().Order().ToArray();
        var locks = rows.Length > 1;
        if (locks)
        {
            var lockRows = new NpgsqlBatchCommand(LockInOrder);
            lockRows.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint, Value = rows });
            batch.BatchCommands.Add(lockRows);
        }

        foreach (var p in taken)
        {
            batch.BatchCommands.Add(p.Build(lane));
        }

        var numbers = new long?[taken.Count];
        await using var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        for (var i = 0; i < taken.Count; i++)
        {
            if (i > 0 || locks)
            {
                await reader.NextResultAsync().ConfigureAwait(false);
            }

            numbers[i] = await reader.ReadAsync().ConfigureAwait(false) ? reader.GetInt64(0) : 0;
        }

        return numbers;
    }).ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_lanes).ConfigureAwait(false);
    }

    private sealed class Pending(long[] rows, Func<int, NpgsqlBatchCommand> build)
    {
        public long[] Rows { get; } = rows;

        public Func<int, NpgsqlBatchCommand> Build { get; } = build;

        public TaskCompletionSource<long?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
