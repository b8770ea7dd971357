using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Musluk.Service.Storage;

/// <summary>
/// The statements run on every claim and every authenticated request. SQLite connections here are
/// long-lived (the writer, and the readers the database keeps), so their statements are kept
/// prepared: compiling a statement cost 7x more than running it (measured 65 µs against 9 µs for the
/// claim's account update). Elsewhere each call makes a fresh command (Npgsql prepares repeated
/// statements itself).
/// </summary>
internal static class HotSql
{
    // Microsoft.Data.Sqlite ran its async calls synchronously, so the kept statements run synchronously too.
    public static Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, params ReadOnlySpan<Arg> args) =>
        c is SqliteConnection sqlite
            ? Task.FromResult(KeptStatements.Of(sqlite).Execute(sqlite, sql, args))
            : ExecuteCommandAsync(Command(c, tx, sql, args));

    /// <summary>The first row mapped, or the default when there is none.</summary>
    public static Task<T?> QueryRowAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<Row, T> map, params ReadOnlySpan<Arg> args) =>
        c is SqliteConnection sqlite
            ? Task.FromResult(KeptStatements.Of(sqlite).Query(sqlite, sql, map, args, null))
            : QueryCommandAsync(Command(c, tx, sql, args), map, null);

    /// <summary>Every row mapped, in the order read.</summary>
    public static Task<List<T>> QueryRowsAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<Row, T> map, params ReadOnlySpan<Arg> args)
    {
        var rows = new List<T>(2);
        if (c is SqliteConnection sqlite)
        {
            KeptStatements.Of(sqlite).Query(sqlite, sql, map, args, rows);
            return Task.FromResult(rows);
        }

        return RowsAsync(Command(c, tx, sql, args), map, rows);
    }

    private static async Task<List<T>> RowsAsync<T>(DbCommand command, Func<Row, T> map, List<T> rows)
    {
        await QueryCommandAsync(command, map, rows).ConfigureAwait(false);
        return rows;
    }

    private static async Task<int> ExecuteCommandAsync(DbCommand command)
    {
        await using (command.ConfigureAwait(false))
        {
            return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
    }

    private static async Task<T?> QueryCommandAsync<T>(DbCommand command, Func<Row, T> map, List<T>? into)
    {
        await using (command.ConfigureAwait(false))
        {
            var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    var value = map(new Row(reader));
                    if (into is null)
                    {
                        return value;
                    }

                    into.Add(value);
                }

                return default;
            }
        }
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, ReadOnlySpan<Arg> args)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var arg in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = arg.Name;
            parameter.Value = arg.Boxed;
            command.Parameters.Add(parameter);
        }

        return command;
    }
}
