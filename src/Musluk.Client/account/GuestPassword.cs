using System.Security.Cryptography;

namespace Musluk.Client;

/// <summary>
/// The password of a new guest account: twelve decimal digits, the first not 0, from the operating
/// system's cryptographic source. Guest names are public and sequential, so the password is what
/// keeps the account; digits only, so a player can read it on the account page and type it elsewhere.
/// </summary>
public static class GuestPassword
{
    public const int Length = 12;

    public static string New()
    {
        Span<char> digits = stackalloc char[Length];
        digits[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (var i = 1; i < Length; i++) digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(digits);
    }
}
