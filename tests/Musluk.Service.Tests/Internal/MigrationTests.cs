using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Musluk.Service.Accounts;
using Musluk.Service.Storage;

namespace Musluk.Service.Tests.Internal;

public sealed class MigrationTests
{
    /// <summary>Databases made by an earlier version (the desktop app's own file among them) are migrated in place.</summary>
    [Fact]
    public async Task A_database_of_the_first_schema_gets_the_later_steps_and_keeps_its_accounts()
    {
        var folder = Directory.CreateTempSubdirectory("musluk-migrate-").FullName;
        var connectionString = $"Data Source={Path.Combine(folder, "m.db")};Pooling=False";
        try
        {
            await using (var c = new SqliteConnection(connectionString))
            {
                await c.OpenAsync(TestContext.Current.CancellationToken);
                await c.ExecuteAsync("CREATE TABLE schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
                await c.ExecuteAsync(Migrations.For(Dialect.Sqlite)[0]);
                await c.ExecuteAsync("INSERT INTO schema_version (version, applied_at) VALUES (1, 0)");
                await c.ExecuteAsync(
                    """
                    INSERT INTO accounts (username, username_key, mail, is_guest, pw_hash, pw_salt, pw_iter, pw_algo, referrer_code, referrer_code_key, created_at)
                    VALUES ('User7', 'user7', 'No E-Mail', 1, 'h', 's', 1, 'SHA256', 'c7', 'c7', 0)
                    """);
                // Four claims on record, one in each band from 1 up, counted by the audit's old high-band figure as two.
                await c.ExecuteAsync("UPDATE accounts SET claim_count = 4, high_draws = 2");
                await c.ExecuteAsync(
                    """
                    INSERT INTO claims (account_id, at, draw, band, reward, total, exp_gain, referral_share)
                    VALUES (1, 0, 17, 1, 10, 10, 1, 0), (1, 300, 9600, 2, 100, 100, 10, 0), (1, 600, 9960, 3, 1000, 1000, 100, 0), (1, 900, 10000, 4, 10000, 10000, 1000, 0)
                    """);
            }

            await using var db = new SqliteDatabase(connectionString, 64, "FULL", NullLogger.Instance);
            await db.MigrateAsync(TestContext.Current.CancellationToken);

            var account = await new AccountStore(db).FindByNameAsync("user7");
            Assert.Equal(("User7", null), (account?.Username, account?.PreviousUsername));
            // Made before the service dealt draws: none yet (the claim page deals one); the bands counted from the claims.
            Assert.Equal((null, 1L, 1L, 1L), (account?.NextDraw, account?.Band2Draws, account?.Band3Draws, account?.Band4Draws));
            // No seed pair yet: it gets one at its next claim, and keeps its dealt draw until then.
            Assert.Equal((null, null, null), (account?.SeedPair, account?.DrawPair, account?.DrawNonce));
            // The boards' rows are made from the account's own figures.
            var board = await db.ReadAsync(c => c.QuerySingleAsync<long>(
                "SELECT b.claim_count * 10 + r.referrer_count FROM claim_boards b JOIN referral_boards r ON r.account_id = b.account_id"));
            Assert.Equal(40, board);
            var versions = await db.ReadAsync(async c => (await c.QueryAsync<long>("SELECT version FROM schema_version ORDER BY version")).ToList());
            Assert.Equal(Enumerable.Range(1, Migrations.For(Dialect.Sqlite).Count).Select(v => (long)v), versions);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
