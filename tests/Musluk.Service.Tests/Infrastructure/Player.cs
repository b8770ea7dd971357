namespace Musluk.Service.Tests.Infrastructure;

/// <summary>An account as the test knows it: what the client would have saved.</summary>
public sealed record Player(string Name, string Password, string Code, string? Mail = null)
{
    private static int _counter;
    private static readonly string RunSalt = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(3));
    // Guest numbers far beyond any account count, different in every run.
    private static readonly long RunBase = System.Security.Cryptography.RandomNumberGenerator.GetInt32(100_000, 1_000_000) * 1_000_000_000L;

    /// <summary>A guest's name, password and own referrer code, of the form registration makes, that no other test of this run uses.</summary>
    public static Player Fresh()
    {
        var n = (RunBase + Interlocked.Increment(ref _counter)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var password = Random.Shared.Next(100000, 990000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new Player("User" + n, password, n);
    }

    public static string FreshMail() => $"m{Interlocked.Increment(ref _counter)}.{RunSalt}@example.org".ToLowerInvariant();

    public static string FreshName() => $"Isim{RunSalt}i{Interlocked.Increment(ref _counter)}";
}
