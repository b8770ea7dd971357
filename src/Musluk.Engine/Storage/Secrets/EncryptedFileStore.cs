using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Musluk.Engine.Storage.Secrets;

/// <summary>
/// The fallback when no system keyring serves: secrets encrypted with AES-GCM in a data file,
/// the random key in a key file beside it. The folder is the user's alone (0700) and both files
/// are 0600 from the moment they are created, so no other account can read either; looser modes
/// found on disk are tightened with a warning. Opening throws when a file that exists cannot be
/// read, so an unread secret is never replaced.
/// </summary>
public sealed class EncryptedFileStore : IProtectedStore
{
    public const string KeyFileName = "secrets.key";
    public const string DataFileName = "secrets.dat";

    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Magic = "MSK1"u8.ToArray();

    private readonly ILogger _log;
    // Made at the first save: a store that never holds a secret needs no key, and the app's start
    // then loads no cryptography at all.
    private byte[]? _key;
    private readonly SecretTable _table;

    public EncryptedFileStore(string folder, ILogger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _log = log;
        Folder = Path.GetFullPath(folder);
        CreatePrivateFolder(Folder);
        KeyPath = Path.Combine(Folder, KeyFileName);
        DataPath = Path.Combine(Folder, DataFileName);
        var stale = AtomicFile.RemoveStaleTemps(Folder, KeyFileName) + AtomicFile.RemoveStaleTemps(Folder, DataFileName);
        if (stale > 0) _log.LogInformation("removed {Count} unfinished secret writes from {Folder}", stale, Folder);
        _key = LoadKey();
        _table = new SecretTable(LoadData(), Save, log, Backend);
    }

    public string Folder { get; }
    public string KeyPath { get; }
    public string DataPath { get; }
    public string Backend => "file";
    public bool Readable => true;

    public string? Get(string key) => _table.Get(key);
    public bool Update(IReadOnlyDictionary<string, string?> changes) => _table.Update(changes);
    public bool Set(string key, string value) => Update(new Dictionary<string, string?> { [key] = value });
    public bool Delete(string key) => Update(new Dictionary<string, string?> { [key] = null });
    public bool Flush() => _table.Flush();

    internal Dictionary<string, string> Snapshot() => _table.Snapshot();

    public bool DeleteAll() => _table.Clear(() =>
    {
        if (File.Exists(DataPath)) File.Delete(DataPath);
    });

    /// <summary>Removes the saved secrets in <paramref name="folder"/> without opening them (delete-all of a store not in use).</summary>
    public static bool Erase(string folder)
    {
        var data = Path.Combine(folder, DataFileName);
        if (!File.Exists(data)) return false;
        File.Delete(data);
        return true;
    }

    /// <summary>Whether <paramref name="folder"/> holds saved secrets.</summary>
    public static bool HasData(string folder) => File.Exists(Path.Combine(folder, DataFileName));

    private void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, FolderMode);
            return;
        }
        var mode = File.GetUnixFileMode(folder);
        if (mode == FolderMode) return;
        _log.LogWarning("secret folder {Path} had mode {Mode}; setting it to 0700", folder, Octal(mode));
        File.SetUnixFileMode(folder, FolderMode);
    }

    private void TightenKeyFile()
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(KeyPath);
        if (mode == FileMode) return;
        _log.LogWarning("secret key file {Path} had mode {Mode}; setting it to 0600", KeyPath, Octal(mode));
        File.SetUnixFileMode(KeyPath, FileMode);
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(4, '0');

    /// <summary>The key on disk, or null when there is none yet (or it was damaged and set aside).</summary>
    private byte[]? LoadKey()
    {
        // Path.Exists: a key that is there but not a readable file must fail the open, not be replaced.
        if (Path.Exists(KeyPath))
        {
            var key = File.ReadAllBytes(KeyPath);
            if (key.Length == KeySize)
            {
                TightenKeyFile();
                return key;
            }
            // A key of the wrong size cannot have written the data; both go aside.
            _log.LogWarning("secret key file {Path} is damaged; starting with a new key and no saved secrets", KeyPath);
            AtomicFile.SetAside(KeyPath, DateTime.UtcNow);
            if (File.Exists(DataPath)) AtomicFile.SetAside(DataPath, DateTime.UtcNow);
        }
        else if (File.Exists(DataPath))
        {
            _log.LogWarning("secret data {Path} has no key file; setting it aside", DataPath);
            AtomicFile.SetAside(DataPath, DateTime.UtcNow);
        }
        return null;
    }

    private byte[] CreateKey()
    {
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(KeyPath, fresh, FileMode);
        return fresh;
    }

    private Dictionary<string, string> LoadData()
    {
        if (!Path.Exists(DataPath)) return new(StringComparer.Ordinal);
        var blob = File.ReadAllBytes(DataPath);
        var plain = Decrypt(blob);
        var map = plain is null ? null : SecretMap.FromBytes(plain);
        if (plain is not null) CryptographicOperations.ZeroMemory(plain);
        if (map is not null) return map;
        var aside = AtomicFile.SetAside(DataPath, DateTime.UtcNow);
        _log.LogWarning("secret data {Path} cannot be decrypted; moved it to {Aside}, no saved secrets", DataPath, aside);
        return new(StringComparer.Ordinal);
    }

    private byte[]? Decrypt(byte[] blob)
    {
        // Data with no key was set aside before this is reached; a key set aside takes its data along.
        if (_key is null) return null;
        var head = Magic.Length + NonceSize + TagSize;
        if (blob.Length < head || !blob.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return null;
        var nonce = blob.AsSpan(Magic.Length, NonceSize);
        var tag = blob.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = blob.AsSpan(head);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(_key, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, Magic);
            return plain;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    private void Save(Dictionary<string, string> map)
    {
        _key ??= CreateKey();
        var plain = SecretMap.ToBytes(map);
        var head = Magic.Length + NonceSize + TagSize;
        var blob = new byte[head + plain.Length];
        Magic.CopyTo(blob, 0);
        var nonce = blob.AsSpan(Magic.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(_key, TagSize))
            aes.Encrypt(nonce, plain, blob.AsSpan(head), blob.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
        CryptographicOperations.ZeroMemory(plain);
        AtomicFile.Write(DataPath, blob, FileMode);
    }
}
