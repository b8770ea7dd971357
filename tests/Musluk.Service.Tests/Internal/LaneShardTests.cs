/*
 * Starts three GameTotals in turn on one PostgreSQL database and checks which totals rows each
 * gives its four claim lanes. All three get the same database object and the same configuration,
 * so only the order of starting can make their rows differ. Each runs EnsureShardsAsync before its
 * LaneShard values are read.
 */
using Microsoft.Extensions.Configuration;
using Musluk.Service.Hosting;
using Musluk.Service.Tests.Infrastructure;
using Musluk.Service.Totals;

namespace Musluk.Service.Tests.Internal;

public sealed class LaneShardTests
{
    private static ServiceConfig Config(int shards, int lanes) => ServiceConfig.From(new ConfigurationBuilder()
        .AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Storage:TotalsShards"] = shards.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Storage:ClaimLanes"] = lanes.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }).Build());

    [Fact]
    public async Task Instances_started_on_one_database_keep_their_lanes_on_rows_of_their_own_until_the_rows_run_out()
    {
        var kind = new Postgres();
        if (kind.UnavailableReason is { } reason)
        {
            RequiredEnvironment.Unavailable(reason);
        }

        await using var database = await kind.CreateDatabaseAsync();
        // This claimLanes value is not the one under test: the four lanes come from the
        // configuration handed to GameTotals.
        await using var pg = new Musluk.Service.Storage.PostgresDatabase(database.ConnectionString, claimLanes: 1);
        await pg.MigrateAsync(TestContext.Current.CancellationToken);

        // Ten rows, four lanes each: the first two instances get rows 0-3 and 4-7, the third 8, 9, 0, 1.
        var config = Config(shards: 10, lanes: 4);
        var rows = new List<int[]>();
        for (var instance = 0; instance < 3; instance++)
        {
            var totals = new GameTotals(pg, config);
            await totals.EnsureShardsAsync();
            rows.Add([.. Enumerable.Range(0, 4).Select(totals.LaneShard)]);
        }

        Assert.Equal([0, 1, 2, 3], rows[0]);
        Assert.Equal([4, 5, 6, 7], rows[1]);
        // Twelve lanes on ten rows cannot all be apart: after row 9 the count wraps, so lanes 2
        // and 3 land on rows 0 and 1.
        Assert.Equal([8, 9, 0, 1], rows[2]);
    }
}
