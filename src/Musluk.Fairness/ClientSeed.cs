using System.Security.Cryptography;

namespace Musluk.Fairness;

/// <summary>
/// The player's half of a seed pair: 1 to 64 characters of A-Z a-z 0-9 _ -, so it goes into the
/// draw's message (and into a shell command line) with no quoting or encoding question.
/// </summary>
public static class ClientSeed
{
    public const int MaxLength = 64;

    /// <summary>The seed of a player who never chose one: 16 random lower-case hex characters.</summary>
    public static string NewDefault() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    public static bool IsValid(string? seed)
    {
        if (string.IsNullOrEmpty(seed) || seed.Length > MaxLength) return false;
        foreach (var c in seed)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-')) return false;
        }
        return true;
    }

    internal static void Require(string seed, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(seed, name ?? nameof(seed));
        if (!IsValid(seed))
        {
            throw new ArgumentException("A client seed is 1 to 64 characters of A-Z a-z 0-9 _ -.", name ?? nameof(seed));
        }
    }
}
