/*
 * Checks how PostgresDatabase.Claims puts queued statements into transactions and lanes. A
 * one-second pg_sleep keeps one lane busy while further statements are queued behind it. The
 * claimLanes argument sets the scene: with one lane the followers must share, with two the batcher
 * has to choose between waiting and using the free lane.
 */
using Musluk.Service.Storage;
using Musluk.Service.Tests.Infrastructure;
using Npgsql;

namespace Musluk.Service.Tests.Internal;

public sealed class PostgresBatcherTests
{
    [Fact]
    public async Task A_statement_that_fails_sends_every_request_of_its_transaction_its_own_way_not_its_error()
    {
        var kind = new Postgres();
        if (kind.UnavailableReason is { } reason)
        {
            RequiredEnvironment.Unavailable(reason);
        }

        await using var database = await kind.CreateDatabaseAsync();
        await using var pg = new Musluk.Service.Storage.PostgresDatabase(database.ConnectionString, claimLanes: 1);

        // One row for all, so no account is locked; the one lane is held by a slow statement, so the
        // two that follow share its next transaction.
        var slow = pg.Claims.RunAsync([1], _ => new NpgsqlBatchCommand("SELECT 1::bigint FROM pg_sleep(1)"));
        // Gives the slow statement time to leave alone; queued together with the failing one, it
        // could share that transaction and come back null instead of 1.
        await Task.Delay(200, TestContext.Current.CancellationToken);
        var failing = pg.Claims.RunAsync([1], _ => new NpgsqlBatchCommand("SELECT 1::bigint / 0"));
        var sound = pg.Claims.RunAsync([1], _ => new NpgsqlBatchCommand("SELECT 7::bigint"));

        Assert.Equal(1L, await slow);
        // Null, not an exception, tells the caller to run the request its own way. The division by
        // zero aborts the transaction, so the sound statement beside it has no result either.
        Assert.Null(await failing);
        Assert.Null(await sound);
        Assert.Equal(7L, await pg.Claims.RunAsync([1], _ => new NpgsqlBatchCommand("SELECT 7::bigint")));
    }

    [Fact]
    public async Task While_a_lane_is_at_the_server_a_few_queued_statements_wait_to_share_a_transaction_and_many_start_another()
    {
        var kind = new Postgres();
        if (kind.UnavailableReason is { } reason)
        {
            RequiredEnvironment.Unavailable(reason);
        }

        await using var database = await kind.CreateDatabaseAsync();
        await using var pg = new Musluk.Service.Storage.PostgresDatabase(database.ConnectionString, claimLanes: 2);
        // Statements of one transaction read the same id here, so equal results prove that they
        // shared it.
        static NpgsqlBatchCommand Transaction() => new("SELECT txid_current()");
        var ct = TestContext.Current.CancellationToken;

        // Two statements 100 ms apart while the other lane sleeps: they go together after it.
        var slow = pg.Claims.RunAsync([1], _ => new NpgsqlBatchCommand("SELECT 1::bigint FROM pg_sleep(1)"));
        await Task.Delay(200, ct);
        var first = pg.Claims.RunAsync([1], _ => Transaction());
        await Task.Delay(100, ct);
        var second = pg.Claims.RunAsync([1], _ => Transaction());
        // A lane is free, yet the first statement has not run 100 ms after it was queued.
        Assert.False(first.IsCompleted);
        Assert.Equal(await first, await second);
        Assert.True(slow.IsCompleted);

        // Eight of them start the free lane at once, before the sleeping one ends.
        slow = pg.Claims.RunAsync([1], _ => new NpgsqlBatchCommand("SELECT 1::bigint FROM pg_sleep(1)"));
        await Task.Delay(200, ct);
        var many = Enumerable.Range(0, 8).Select(_ => pg.Claims.RunAsync([1], _ => Transaction())).ToArray();
        await Task.WhenAll(many);
        // Had the eight waited for the busy lane, the slow statement would be done by now.
        Assert.False(slow.IsCompleted);
        Assert.Single(many.Select(t => t.Result).Distinct());
        Assert.Equal(1L, await slow);
    }
}
