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
        await Task.Delay(200, TestContext.Current.CancellationToken);
        var failing = pg.Claims.RunAsync([1], _ => new NpgsqlBatchCommand("SELECT 1::bigint / 0"));
        var sound = pg.Claims.RunAsync([1], _ => new NpgsqlBatchCommand("SELECT 7::bigint"));

        Assert.Equal(1L, await slow);
        Assert.Null(await failing);
        Assert.Null(await sound);
        Assert.Equal(7L, await pg.Claims.RunAsync([1], _ => new NpgsqlBatchCommand("SELECT 7::bigint")));
    }
}
