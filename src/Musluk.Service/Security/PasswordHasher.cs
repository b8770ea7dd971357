using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Musluk.Service.Hosting;

namespace Musluk.Service.Security;

/// <summary>A salted PBKDF2 hash with the parameters it was made with.</summary>
internal sealed record StoredHash(string Hash, string Salt, int Iterations, string Algorithm);

/// <summary>
/// PBKDF2 hashing. One hash costs a good part of a core-second, so at most a fixed number run at once
/// and a flood of logins queues here instead of taking every core from the other requests.
/// </summary>
internal sealed class PasswordHasher(ServiceConfig config) : IDisposable
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private readonly SemaphoreSlim _gate = new(config.HashConcurrency, config.HashConcurrency);

    public string Algorithm => config.Pbkdf2Hash.Name!;

    public int Iterations => config.Pbkdf2Iterations;

    public async Task<StoredHash> HashAsync(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = await DeriveAsync(password, salt, config.Pbkdf2Iterations, config.Pbkdf2Hash).ConfigureAwait(false);
        return new StoredHash(Convert.ToBase64String(hash), Convert.ToBase64String(salt), config.Pbkdf2Iterations, Algorithm);
    }

    public async Task<bool> VerifyAsync(string password, string hash, string salt, long iterations, string algorithm)
    {
        byte[] expected, saltBytes;
        try
        {
            expected = Convert.FromBase64String(hash);
            saltBytes = Convert.FromBase64String(salt);
        }
        catch (FormatException)
        {
            return false;
        }

        if (iterations is < 1 or > int.MaxValue || AlgorithmFrom(algorithm) is not { } name)
        {
            return false;
        }

        var actual = await DeriveAsync(password, saltBytes, (int)iterations, name).ConfigureAwait(false);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>True when a hash was made with weaker parameters than the current setting.</summary>
    public bool IsOutdated(long iterations, string algorithm) =>
        iterations < config.Pbkdf2Iterations || !string.Equals(algorithm, Algorithm, StringComparison.Ordinal);

    private async Task<byte[]> DeriveAsync(string password, byte[] salt, int iterations, HashAlgorithmName name)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(() => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, name, HashBytes)).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    private static HashAlgorithmName? AlgorithmFrom(string name) => name.ToUpper(CultureInfo.InvariantCulture) switch
    {
        "SHA256" => HashAlgorithmName.SHA256,
        "SHA512" => HashAlgorithmName.SHA512,
        _ => null,
    };

    public void Dispose() => _gate.Dispose();
}
