using System.Data.Common;
using Dapper;
using Musluk.Service.Storage;
using Musluk.Service.Transport;

namespace Musluk.Service.Features;

/// <summary>
/// An optional `islemid` names one press of a button across its retries: the first reply is kept and a
/// repeat gets it again without changing anything.
/// </summary>
internal static class Idempotency
{
    public static string? IdOf(FormFields form)
    {
        var id = form.Optional("islemid");
        if (id is null || id.Length == 0)
        {
            return null;
        }

        if (id.Length > 64 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':'))
        {
            throw new BadRequestException("islemid must be 1 to 64 letters, digits or - _ . :");
        }

        return id;
    }

    /// <summary>
    /// Reserves the id inside the caller's transaction; gives the reply stored by an earlier request with
    /// the same id, or null when this request is the first (a concurrent twin waits on the row lock).
    /// </summary>
    public static async Task<string?> ReserveAsync(DbConnection c, DbTransaction tx, long accountId, string kind, string opId, long now)
    {
        var inserted = await HotSql.ExecuteAsync(c, tx,
            "INSERT INTO operations (account_id, kind, op_id, reply, at) VALUES (@accountId, @kind, @opId, '', @now) ON CONFLICT DO NOTHING",
            ("@accountId", accountId), ("@kind", kind), ("@opId", opId), ("@now", now)).ConfigureAwait(false);
        if (inserted == 1)
        {
            return null;
        }

        return await c.ExecuteScalarAsync<string?>(
            "SELECT reply FROM operations WHERE account_id = @accountId AND kind = @kind AND op_id = @opId",
            new { accountId, kind, opId }, tx).ConfigureAwait(false);
    }

    /// <summary>
    /// Keeps the reply for repeats when the operation took effect; a refusal changed nothing, so its
    /// reservation is dropped and a repeat is decided afresh.
    /// </summary>
    public static Task StoreAsync(DbConnection c, DbTransaction tx, long accountId, string kind, string opId, string reply, bool tookEffect) => tookEffect
        ? HotSql.ExecuteAsync(c, tx,
            "UPDATE operations SET reply = @reply WHERE account_id = @accountId AND kind = @kind AND op_id = @opId",
            ("@reply", reply), ("@accountId", accountId), ("@kind", kind), ("@opId", opId))
        : HotSql.ExecuteAsync(c, tx,
            "DELETE FROM operations WHERE account_id = @accountId AND kind = @kind AND op_id = @opId",
            ("@accountId", accountId), ("@kind", kind), ("@opId", opId));
}
