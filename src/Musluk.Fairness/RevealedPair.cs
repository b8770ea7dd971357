namespace Musluk.Fairness;

/// <summary>One credited claim as recorded: its nonce under the pair and the draw it got.</summary>
public readonly record struct RecordedDraw(long Nonce, int Draw);

public enum RevealFault
{
    None,
    /// <summary>The revealed server seed is not 64 lower-case hex characters.</summary>
    SeedMalformed,
    /// <summary>The revealed seed does not hash to the commitment published before the draws.</summary>
    CommitmentMismatch,
    /// <summary>The client seed breaks the client-seed rule, so no draw could have used it.</summary>
    ClientSeedInvalid,
    /// <summary>A record's nonce is negative.</summary>
    NonceInvalid,
    /// <summary>A recorded draw is not what the pair gives for its nonce.</summary>
    DrawMismatch,
}

/// <summary>
/// What the check of a revealed pair found: <see cref="RevealFault.None"/>, or the first fault with,
/// for a record's fault, that record and (for a wrong draw) the draw the pair really gives.
/// </summary>
public sealed record RevealVerdict(RevealFault Fault, RecordedDraw? Record = null, int? Expected = null)
{
    public static readonly RevealVerdict Holds = new(RevealFault.None);

    public bool Passed => Fault == RevealFault.None;
}

/// <summary>The player's check of a seed pair once the server has revealed its seed.</summary>
public static class RevealedPair
{
    /// <summary>
    /// Checks the seed against the commitment first (a seed that fails it proves nothing about the
    /// draws), then each record in nonce order, answering the first failure: the lowest failing
    /// nonce whatever order the records come in.
    /// </summary>
    public static RevealVerdict Check(string serverSeed, string commitment, string clientSeed, IEnumerable<RecordedDraw> draws)
    {
        ArgumentNullException.ThrowIfNull(commitment);
        ArgumentNullException.ThrowIfNull(draws);
        if (!ServerSeed.IsWellFormed(serverSeed)) return new RevealVerdict(RevealFault.SeedMalformed);
        if (!CommitmentMatches(serverSeed, commitment)) return new RevealVerdict(RevealFault.CommitmentMismatch);
        if (!ClientSeed.IsValid(clientSeed)) return new RevealVerdict(RevealFault.ClientSeedInvalid);

        foreach (var record in draws.OrderBy(d => d.Nonce))
        {
            if (record.Nonce < 0) return new RevealVerdict(RevealFault.NonceInvalid, record);
            var expected = FairDraw.Roll(serverSeed, clientSeed, record.Nonce);
            if (expected != record.Draw) return new RevealVerdict(RevealFault.DrawMismatch, record, expected);
        }
        return RevealVerdict.Holds;
    }

    // A commitment is published in lower case, but a copy in capitals names the same hash, so the
    // hex is compared without regard to case; anything not 64 hex characters simply fails.
    private static bool CommitmentMatches(string serverSeed, string commitment)
    {
        if (commitment.Length != ServerSeed.HexLength) return false;
        return string.Equals(ServerSeed.Commitment(serverSeed), commitment, StringComparison.OrdinalIgnoreCase);
    }
}
