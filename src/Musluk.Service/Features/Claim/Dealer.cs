using System.Security.Cryptography;

namespace Musluk.Service.Features.Claim;

/// <summary>
/// Each account's next draw, dealt by the service from a cryptographic source and stored with the
/// account, so no player picks their own winnings and none can predict the next player's.
/// </summary>
internal static class Dealer
{
    public const int Lowest = 1;
    public const int Highest = 10000;

    /// <summary>Uniform from 1 to 10000.</summary>
    public static int Deal() => RandomNumberGenerator.GetInt32(Lowest, Highest + 1);
}
