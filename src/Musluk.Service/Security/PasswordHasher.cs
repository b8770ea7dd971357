using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Musluk.Service.Hosting;

namespace Musluk.Service.Security;

/// <summary>A salted PBKDF2 hash with the parameters it was made with.</summary>
internal sealed record StoredHash(string Hash, string Salt, int Iterations, string Algorithm);

/// <summary>
/// PBKDF2 hashing. One hash costs a good part of a core-second, so at most a fixed number run at once
/// and a flood of logins queues here instead of taking every core from the other requests. Work is
/// admitted first (<see cref="Admit"/>): one client address holds at most a few places, queued or
/// running, and the queue has a bound, so no one client can make everyone else wait.
/// </summary>
internal sealed class PasswordHasher(ServiceConfig config) : IDisposable
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private readonly SemaphoreSlim _gate = new(config.HashConcurrency, config.HashConcurrency);
    private readonly ConcurrentDictionary<ClientBlock, int> _perAddress = new();
    private readonly int _places = config.HashConcurrency + config.HashQueue;
    private int _admitted;
    private long _derived;

    /// <summary>
    /// A place for this client's hashing, or null when the client already holds its share or the
    /// queue is full; the caller answers "Bekleyin" then. Disposing the ticket gives the place back.
    /// </summary>
    public HashTicket? Admit(ClientBlock client)
    {
        if (Interlocked.Increment(ref _admitted) > _places)
        {
            Interlocked.Decrement(ref _admitted);
            return null;
        }

        if (config.HashesPerAddress > 0)
        {
            var held = _perAddress.AddOrUpdate(client, 1, static (_, n) => n + 1);
            if (held > config.HashesPerAddress)
            {
                Release(client);
                return null;
            }
        }

        return new HashTicket(this, client);
    }

    private void Release(ClientBlock key)
    {
        if (config.HashesPerAddress > 0)
        {
            // Remove the entry once it is back at zero, so the table holds only clients with work.
            if (_perAddress.AddOrUpdate(key, 0, static (_, n) => n - 1) == 0)
            {
                _perAddress.TryRemove(new KeyValuePair<ClientBlock, int>(key, 0));
            }
        }

        Interlocked.Decrement(ref _admitted);
    }

    /// <summary>A place held by one request's hashing; several hashes may run under it, one after another.</summary>
    internal sealed class HashTicket(PasswordHasher owner, ClientBlock key) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
            {
                owner.Release(key);
            }
        }
    }

    public string Algorithm => config.Pbkdf2Hash.Name!;

    public int Iterations => config.Pbkdf2Iterations;

    /// <summary>How many hashes this process has worked out since it started.</summary>
    public long Derived => Interlocked.Read(ref _derived);

    public async Task<StoredHash> HashAsync(string password, HashTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = await DeriveAsync(password, salt, config.Pbkdf2Iterations, config.Pbkdf2Hash).ConfigureAwait(false);
        return new StoredHash(Convert.ToBase64String(hash), Convert.ToBase64String(salt), config.Pbkdf2Iterations, Algorithm);
    }

    public async Task<bool> VerifyAsync(string password, string hash, string salt, long iterations, string algorithm, HashTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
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
        Interlocked.Increment(ref _derived);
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
