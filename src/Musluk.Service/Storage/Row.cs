using System.Data.Common;
using SQLitePCL;

namespace Musluk.Service.Storage;

/// <summary>The row a hot statement is on: a provider's reader, or a kept SQLite statement read directly.</summary>
internal readonly struct Row
{
    private readonly DbDataReader? _reader;
    private readonly sqlite3_stmt? _statement;

    public Row(DbDataReader reader) => _reader = reader;

    public Row(sqlite3_stmt statement) => _statement = statement;

    public long GetInt64(int ordinal) => _reader is not null ? _reader.GetInt64(ordinal) : raw.sqlite3_column_int64(NotNull(ordinal), ordinal);

    public bool IsDBNull(int ordinal) => _reader?.IsDBNull(ordinal) ?? raw.sqlite3_column_type(_statement, ordinal) == raw.SQLITE_NULL;

    public string GetString(int ordinal) => _reader is not null ? _reader.GetString(ordinal) : raw.sqlite3_column_text(NotNull(ordinal), ordinal).utf8_to_string();

    // As the provider's reader does: a NULL read as a value is a fault of the caller, not a zero.
    private sqlite3_stmt NotNull(int ordinal) => raw.sqlite3_column_type(_statement, ordinal) == raw.SQLITE_NULL
        ? throw new InvalidOperationException($"column {ordinal} is NULL")
        : _statement!;
}
