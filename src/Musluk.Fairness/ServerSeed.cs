using System.Security.Cryptography;
using System.Text;

namespace Musluk.Fairness;

/// <summary>
/// The server's half of a seed pair: 32 random bytes written as 64 lower-case hex characters, kept
/// secret while the pair is in use and published only through its commitment until revealed.
/// </summary>
public static class ServerSeed
{
    public const int HexLength = 64;

    /// <summary>A fresh seed from the system's cryptographic source.</summary>
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(HexLength / 2));

    /// <summary>
    /// Whether <paramref name="seed"/> is written as the draw reads it: exactly 64 characters of
    /// 0-9 a-f. Capitals are refused, not folded: the draw keys on the text, so "AB" and "ab" would
    /// give different draws.
    /// </summary>
    public static bool IsWellFormed(string? seed)
    {
        if (seed is null || seed.Length != HexLength) return false;
        foreach (var c in seed)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        }
        return true;
    }

    /// <summary>
    /// The commitment published before any draw: SHA-256 of the seed's 64 hex characters as text
    /// (not of the 32 bytes they spell), in lower-case hex, so anyone can recompute it with
    /// <c>printf %s SEED | sha256sum</c>.
    /// </summary>
    public static string Commitment(string seed)
    {
        Require(seed);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(seed)));
    }

    internal static void Require(string seed, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(seed, name ?? nameof(seed));
        if (!IsWellFormed(seed))
        {
            throw new ArgumentException("A server seed is 64 lower-case hex characters.", name ?? nameof(seed));
        }
    }
}
