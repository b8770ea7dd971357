using System.Data.Common;
using Dapper;
using Npgsql;

namespace Musluk.Service.Tests.Infrastructure;

/// <summary>A database that the test may crash and bring back while the service uses it.</summary>
public interface ICrashableDatabase
{
    /// <summary>The database server dies at once, as in a crash.</summary>
    Task CrashAsync();

    /// <summary>The server starts again and recovers.</summary>
    Task RecoverAsync();
}

/// <summary>PostgreSQL on a cluster of each database's own, so a test can crash the server itself.</summary>
public sealed class OwnPostgres : IStorageKind
{
    public string Provider => "Postgres";

    public string? UnavailableReason => PostgresCluster.UnavailableReason;

    public async Task<TestDatabase> CreateDatabaseAsync()
    {
        var cluster = await PostgresCluster.StartNewAsync();
        try
        {
            await using (var connection = new NpgsqlConnection(cluster.AdminConnectionString))
            {
                await connection.OpenAsync();
                await connection.ExecuteAsync("CREATE DATABASE musluk");
            }
            return new ClusterDatabase(cluster, new NpgsqlConnectionStringBuilder(cluster.AdminConnectionString) { Database = "musluk" }.ConnectionString);
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    private sealed class ClusterDatabase(PostgresCluster cluster, string connectionString) : TestDatabase, ICrashableDatabase
    {
        public override string ConnectionString => connectionString;

        protected override DbConnection Open() => new NpgsqlConnection(connectionString + ";Pooling=false");

        protected override DbConnection OpenForWriting() => Open();

        public override Task<IReadOnlyList<(string Table, string Column)>> ColumnsAsync() =>
            throw new NotSupportedException("the crash cluster is read through QueryAsync only");

        public Task CrashAsync() => cluster.CrashAsync();

        public Task RecoverAsync() => cluster.StartAsync();

        /// <summary>amcheck over every B-tree index of the service's tables, each index checked against its table's rows.</summary>
        public override async Task<string> IntegrityCheckAsync()
        {
            await using var connection = Open();
            await connection.OpenAsync();
            await connection.ExecuteAsync("CREATE EXTENSION IF NOT EXISTS amcheck");
            var indexes = await connection.QueryAsync<string>(
                """
                SELECT c.relname FROM pg_index i
                JOIN pg_class c ON c.oid = i.indexrelid
                JOIN pg_am am ON am.oid = c.relam
                JOIN pg_namespace n ON n.oid = c.relnamespace
                WHERE am.amname = 'btree' AND n.nspname = 'public'
                """);
            var problems = new List<string>();
            foreach (var index in indexes)
            {
                try
                {
                    await connection.ExecuteAsync("SELECT bt_index_check(@index::regclass, true)", new { index });
                }
                catch (PostgresException e)
                {
                    problems.Add(index + ": " + e.MessageText);
                }
            }
            return problems.Count == 0 ? "ok" : string.Join("\n", problems);
        }

        public override async ValueTask DisposeAsync() => await cluster.DisposeAsync();
    }
}
