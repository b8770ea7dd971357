using System.Data.Common;
using Dapper;

namespace Musluk.Service.Tests.Infrastructure;

/// <summary>A database owned by one fixture or test; read directly to check what the service stored.</summary>
public abstract class TestDatabase : IAsyncDisposable
{
    public abstract string ConnectionString { get; }

    protected abstract DbConnection Open();

    /// <summary>A connection that may write, for setting up state the service offers no request for.</summary>
    protected abstract DbConnection OpenForWriting();

    /// <summary>Every column of every table of the service, as (table, column) pairs.</summary>
    public abstract Task<IReadOnlyList<(string Table, string Column)>> ColumnsAsync();

    public abstract ValueTask DisposeAsync();

    /// <summary>The product's own check of its files and indexes: "ok", or what it found.</summary>
    public virtual Task<string> IntegrityCheckAsync() => throw new NotSupportedException(GetType().Name + " has no integrity check");

    /// <summary>Quotes a table or column name for this dialect (both accept double quotes).</summary>
    protected static string Quote(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    /// <summary>Every stored value in the database rendered as text, with its place.</summary>
    public async Task<IReadOnlyList<(string Table, string Column, string Value)>> AllValuesAsTextAsync()
    {
        var result = new List<(string, string, string)>();
        await using var connection = Open();
        await connection.OpenAsync();
        foreach (var (table, column) in await ColumnsAsync())
        {
            await using var command = connection.CreateCommand();
            command.CommandText = $"SELECT {Quote(column)} FROM {Quote(table)}";
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                var value = reader.IsDBNull(0) ? null : reader.GetValue(0);
                switch (value)
                {
                    case null:
                        break;
                    case byte[] bytes:
                        // Blobs are searched both as UTF-8 text and as raw bytes rendered in hex.
                        result.Add((table, column, System.Text.Encoding.UTF8.GetString(bytes)));
                        result.Add((table, column, Convert.ToHexString(bytes)));
                        break;
                    case IFormattable formattable:
                        result.Add((table, column, formattable.ToString(null, System.Globalization.CultureInfo.InvariantCulture)));
                        break;
                    default:
                        result.Add((table, column, value.ToString() ?? ""));
                        break;
                }
            }
        }
        return result;
    }

    public async Task<int> ExecuteAsync(string sql, object? parameters = null)
    {
        await using var connection = OpenForWriting();
        await connection.OpenAsync();
        return await connection.ExecuteAsync(sql, parameters);
    }

    public async Task<IReadOnlyList<IDictionary<string, object?>>> QueryAsync(string sql, object? parameters = null)
    {
        await using var connection = Open();
        await connection.OpenAsync();
        var rows = await connection.QueryAsync(sql, parameters);
        return rows.Select(r => (IDictionary<string, object?>)r).ToList();
    }
}
