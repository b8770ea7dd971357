using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Musluk.Service.Storage;

internal static class DbErrors
{
    /// <summary>A unique index refused the row (a name or address taken by a concurrent request).</summary>
    public static bool IsUniqueViolation(DbException ex) => ex switch
    {
        PostgresException pg => pg.SqlState == PostgresErrorCodes.UniqueViolation,
        SqliteException lite => lite.SqliteErrorCode == 19 && lite.SqliteExtendedErrorCode is 2067 or 1555,
        _ => false,
    };
}
