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
    public static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        if (c is SqliteConnection sqlite)
        {
            return KeptStatements.Of(sqlite).Execute(sqlite, sql, args);
        }

        await using var command = Command(c, tx, sql, args);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>The first row mapped, or the default when there is none.</summary>
    public static async Task<T?> QueryRowAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<Row, T> map, params (string Name, object? Value)[] args)
    {
        if (c is SqliteConnection sqlite)
        {
            return KeptStatements.Of(sqlite).Query(sqlite, sql, map, args, null);
        }

        await using var command = Command(c, tx, sql, args);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false) ? map(new Row(reader)) : default;
    }

    /// <summary>Every row mapped, in the order read.</summary>
    public static async Task<List<T>> QueryRowsAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<Row, T> map, params (string Name, object? Value)[] args)
    {
        var rows = new List<T>(2);
        if (c is SqliteConnection sqlite)
        {
            KeptStatements.Of(sqlite).Query(sqlite, sql, map, args, rows);
            return rows;
        }

        await using var command = Command(c, tx, sql, args);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            rows.Add(map(new Row(reader)));
        }

        return rows;
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }
}
