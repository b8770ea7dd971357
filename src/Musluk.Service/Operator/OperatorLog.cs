using System.Data.Common;
using Musluk.Service.Hosting;
using Musluk.Service.Storage;

namespace Musluk.Service.Operator;

/// <summary>One change an operator made: who, when, what, on what, the state before and after, and the chain's hashes.</summary>
internal sealed record OperatorLogEntry(long Id, long At, string Actor, string Action, string Subject, string Before, string After, string PreviousHash, string Hash);

/// <summary>The result of checking the chain: how many entries, and the first one that does not follow from the one before.</summary>
internal sealed record OperatorLogCheck(int Entries, long? BrokenAt, string Message)
{
    public bool Whole => BrokenAt is null;
}

/// <summary>
/// The operator log: append-only, each entry carrying the SHA-256 of the one before, written in the
/// same transaction as the change it records.
/// </summary>
internal sealed class OperatorLog(Database db, ServiceClock clock)
{
    public Task AppendAsync(DbConnection connection, DbTransaction transaction, OperatorActor actor, string action, string subject, string before, string after) =>
        throw new NotImplementedException();

    /// <summary>Entries newest first, those with an id below <paramref name="beforeId"/> when given.</summary>
    public Task<IReadOnlyList<OperatorLogEntry>> ReadAsync(long? beforeId, int limit) => throw new NotImplementedException();

    public Task<OperatorLogCheck> CheckAsync() => throw new NotImplementedException();

    internal Database Db => db;

    internal ServiceClock Clock => clock;
}
