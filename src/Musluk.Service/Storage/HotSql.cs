using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Musluk.Service.Storage;

/// <summary>
/// Commands for the statements run on every claim and every authenticated request. SQLite
/// connections here are long-lived (the writer, and the readers the database keeps), so their
/// commands are kept prepared: compiling a statement cost 7x more than running it (measured 65 µs
/// against 9 µs for the claim's account update). Elsewhere each call makes a fresh command (Npgsql
/// prepares repeated statements itself).
/// </summary>
internal static class HotSql
{
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Prepared = new();

    public static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var (command, owned) = Command(c, tx, sql, args);
        try
        {
            // Microsoft.Data.Sqlite runs its async calls synchronously and wraps the result in a task.
            return owned ? await command.ExecuteNonQueryAsync().ConfigureAwait(false) : command.ExecuteNonQuery();
        }
        finally
        {
            if (owned)
            {
                await command.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>The first row mapped, or the default when there is none.</summary>
    public static async Task<T?> QueryRowAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        var (command, owned) = Command(c, tx, sql, args);
        try
        {
            await using var reader = owned ? await command.ExecuteReaderAsync().ConfigureAwait(false) : command.ExecuteReader();
            return await reader.ReadAsync().ConfigureAwait(false) ? map(reader) : default;
        }
        finally
        {
            if (owned)
            {
                await command.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Every row mapped, in the order read.</summary>
    public static async Task<List<T>> QueryRowsAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        var (command, owned) = Command(c, tx, sql, args);
        try
        {
            var rows = new List<T>(2);
            await using var reader = owned ? await command.ExecuteReaderAsync().ConfigureAwait(false) : command.ExecuteReader();
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                rows.Add(map(reader));
            }

            return rows;
        }
        finally
        {
            if (owned)
            {
                await command.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    private static bool SameNames(DbParameterCollection parameters, (string Name, object? Value)[] args)
    {
        if (parameters.Count != args.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            if (!string.Equals(parameters[i].ParameterName, args[i].Name, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    private static (DbCommand Command, bool Owned) Command(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        DbCommand command;
        var owned = c is not SqliteConnection;
        if (owned)
        {
            command = c.CreateCommand();
            command.CommandText = sql;
        }
        else
        {
            // A connection serves one request at a time, so its map needs no lock.
            var map = Prepared.GetOrCreateValue(c);
            if (!map.TryGetValue(sql, out command!))
            {
                command = c.CreateCommand();
                command.CommandText = sql;
                map[sql] = command;
            }
        }

        command.Transaction = tx;
        var parameters = command.Parameters;
        if (!owned && SameNames(parameters, args))
        {
            // A kept command is always called with the same names: only the values change.
            for (var i = 0; i < args.Length; i++)
            {
                parameters[i].Value = args[i].Value ?? DBNull.Value;
            }

            return (command, owned);
        }

        parameters.Clear();
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            parameters.Add(parameter);
        }

        return (command, owned);
    }
}
