namespace Musluk.Service.Payouts;

/// <summary>
/// A withdrawal's states as stored, and the four the player is shown. "review" is a pending
/// request of a flagged account; "paid" was written by the hand marking of earlier versions.
/// </summary>
internal static class WithdrawalStates
{
    public const string Pending = "pending";
    public const string Review = "review";
    public const string Approved = "approved";
    public const string Planned = "planned";
    public const string Sent = "sent";
    public const string Paid = "paid";
    public const string Rejected = "rejected";

    /// <summary>The state as the player's page reads it: pending, approved, sent or rejected.</summary>
    public static string ForPlayer(string stored) => stored switch
    {
        Pending or Review => Pending,
        Approved or Planned => Approved,
        Sent or Paid => Sent,
        Rejected => Rejected,
        _ => Pending,
    };
}
