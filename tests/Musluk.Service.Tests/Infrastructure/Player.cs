namespace Musluk.Service.Tests.Infrastructure;

/// <summary>An account as the test knows it: what the client would have saved.</summary>
public sealed record Player(string Name, string Password, string Code, string? Mail = null)
{
    private static int _counter;
    private static readonly string RunSalt = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(3));

    /// <summary>A name, password and own referrer code no other test of this run uses.</summary>
    public static Player Fresh()
    {
        var n = Interlocked.Increment(ref _counter);
        var password = Random.Shared.Next(100000, 990000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new Player($"Oy{RunSalt}n{n}", password, $"{RunSalt}{n}");
    }

    public static string FreshMail() => $"m{Interlocked.Increment(ref _counter)}.{RunSalt}@example.org".ToLowerInvariant();

    public static string FreshName() => $"Isim{RunSalt}i{Interlocked.Increment(ref _counter)}";
}
