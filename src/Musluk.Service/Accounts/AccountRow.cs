namespace Musluk.Service.Accounts;

/// <summary>One account as stored; columns map by name (snake case).</summary>
internal sealed class AccountRow
{
    public long Id { get; set; }
    public string Username { get; set; } = "";
    public string Mail { get; set; } = "";
    public long IsGuest { get; set; }
    public string PwHash { get; set; } = "";
    public string PwSalt { get; set; } = "";
    public long PwIter { get; set; }
    public string PwAlgo { get; set; } = "";
    public string? TempHash { get; set; }
    public string? TempSalt { get; set; }
    public long? TempIter { get; set; }
    public string? TempAlgo { get; set; }
    public long? TempExpires { get; set; }
    public long CredStamp { get; set; }
    public string ReferrerCode { get; set; } = "";
    public long? ReferrerId { get; set; }
    public long ReferrerCount { get; set; }
    public long ReferrerBtc { get; set; }
    public long Balance { get; set; }
    public long TotalWon { get; set; }
    public long Exp { get; set; }
    public long ClaimCount { get; set; }
    public long Band2Draws { get; set; }
    public long Band3Draws { get; set; }
    public long Band4Draws { get; set; }
    public long? NextDraw { get; set; }
    /// <summary>The open seed pair and its seeds; null for an account that has none yet.</summary>
    public long? SeedPair { get; set; }
    public string? ServerSeed { get; set; }
    public string? ClientSeed { get; set; }
    /// <summary>The pair and nonce the dealt draw was rolled from; null for a draw dealt before seed pairs.</summary>
    public long? DrawPair { get; set; }
    public long? DrawNonce { get; set; }
    public long Flagged { get; set; }
    public long LastClaim { get; set; }
    public long Past1 { get; set; }
    public long Past2 { get; set; }
    public long Past3 { get; set; }
    public long Past4 { get; set; }
    public long Past5 { get; set; }
    public long Banned { get; set; }
    public long SessionNo { get; set; }
    public long LastMailAt { get; set; }
    public string? PreviousUsername { get; set; }
    /// <summary>A password check another instance made, while it lasts (see SharedChecks); null when none.</summary>
    public string? SharedCheck { get; set; }
    public string? SharedCheckBlock { get; set; }
    public long? SharedCheckUntil { get; set; }
}
