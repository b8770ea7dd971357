using System.Data;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Musluk.Service.Storage;

/// <summary>
/// The hot statements of one SQLite connection, prepared once and run on the library's own statement
/// handle. Through a command each run also made a binder per parameter, a data reader with its record
/// and the statement enumerators: about a third of what a claim allocated.
/// </summary>
internal sealed class KeptStatements
{
    private static readonly ConditionalWeakTable<SqliteConnection, KeptStatements> Kept = new();
    private readonly Dictionary<string, Statement> _statements = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly int _busyMilliseconds;

    private KeptStatements(int timeoutSeconds) => _busyMilliseconds = timeoutSeconds * 1000;

    /// <summary>The connection's kept statements; they are finalized when it closes.</summary>
    public static KeptStatements Of(SqliteConnection connection) =>
        Kept.GetValue(connection, static c =>
        {
            var made = new KeptStatements(c.DefaultTimeout);
            c.StateChange += made.OnStateChange;
            return made;
        });

    /// <summary>Runs a statement that returns no rows: the count of rows it changed.</summary>
    public int Execute(SqliteConnection connection, string sql, ReadOnlySpan<Arg> args)
    {
        var db = connection.Handle!;
        var statement = Bound(db, sql, args);
        try
        {
            int rc;
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
            }

            Check(rc, db);
            return raw.sqlite3_changes(db);
        }
        finally
        {
            _ = raw.sqlite3_reset(statement);
        }
    }

    /// <summary>Maps every row into <paramref name="into"/> (or only the first when it is null), in the order read.</summary>
    public T? Query<T>(SqliteConnection connection, string sql, Func<Row, T> map, ReadOnlySpan<Arg> args, List<T>? into)
    {
        var db = connection.Handle!;
        var statement = Bound(db, sql, args);
        try
        {
            int rc;
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
                var value = map(new Row(statement));
                if (into is null)
                {
                    return value;
                }

                into.Add(value);
            }

            Check(rc, db);
            return default;
        }
        finally
        {
            _ = raw.sqlite3_reset(statement);
        }
    }

    private sqlite3_stmt Bound(sqlite3 db, string sql, ReadOnlySpan<Arg> args)
    {
        Statement? kept;
        lock (_lock)
        {
            if (!_statements.TryGetValue(sql, out kept))
            {
                // The library's commands wait for a busy database; these must as well.
                _ = raw.sqlite3_busy_timeout(db, _busyMilliseconds);
                kept = Prepare(db, sql, args);
                _statements[sql] = kept;
            }
        }

        var statement = kept.Handle;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i].Name;
            if (!string.Equals(kept.Names[i], name, StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"statement called with parameter {name} where it was prepared with {kept.Names[i]}");
            }

            Check(args[i].Bind(statement, kept.Indexes[i]), db);
        }

        return statement;
    }

    private static Statement Prepare(sqlite3 db, string sql, ReadOnlySpan<Arg> args)
    {
        Check(raw.sqlite3_prepare_v2(db, sql, out var statement, out var tail), db);
        if (!string.IsNullOrWhiteSpace(tail) || statement.IsInvalid)
        {
            statement.Dispose();
            throw new NotSupportedException("a kept statement is exactly one statement");
        }

        if (raw.sqlite3_bind_parameter_count(statement) != args.Length)
        {
            statement.Dispose();
            throw new InvalidOperationException($"statement has {raw.sqlite3_bind_parameter_count(statement)} parameters, called with {args.Length}");
        }

        var names = new string[args.Length];
        var indexes = new int[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            names[i] = args[i].Name;
            indexes[i] = raw.sqlite3_bind_parameter_index(statement, args[i].Name);
            if (indexes[i] == 0)
            {
                statement.Dispose();
                throw new InvalidOperationException($"statement has no parameter {args[i].Name}");
            }
        }

        return new Statement(statement, names, indexes);
    }

    private static void Check(int rc, sqlite3 db)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_DONE))
        {
            SqliteException.ThrowExceptionForRC(rc, db);
        }
    }

    private void OnStateChange(object sender, StateChangeEventArgs e)
    {
        if (e.CurrentState != ConnectionState.Closed)
        {
            return;
        }

        lock (_lock)
        {
            foreach (var statement in _statements.Values)
            {
                statement.Handle.Dispose();
            }

            _statements.Clear();
        }
    }

    private sealed record Statement(sqlite3_stmt Handle, string[] Names, int[] Indexes);
}
