using Microsoft.Extensions.Logging;
using Microsoft.Identity.Client.Extensions.Msal;
using MsalStorage = Microsoft.Identity.Client.Extensions.Msal.Storage;

namespace Musluk.Engine.Storage.Secrets;

/// <summary>
/// Secrets kept by the system (DPAPI file, Keychain or Secret Service) through one protected
/// blob. The blob is read once; every change writes it back and reads it again, because the
/// Secret Service accessor only logs a failed write (a locked keyring) and returns normally.
/// </summary>
internal sealed class KeyringStore : IProtectedStore
{
    private readonly MsalStorage _storage;
    private readonly SecretTable _table;

    private KeyringStore(MsalStorage storage, string backend, Dictionary<string, string> map, ILogger log)
    {
        _storage = storage;
        Backend = backend;
        _table = new SecretTable(map, Write, log, backend, flushRetry: TimeSpan.FromSeconds(30));
    }

    public string Backend { get; }
    public bool Readable => true;

    /// <summary>Opens and checks the system storage; throws when it does not work here. May block (locked keyring).</summary>
    public static KeyringStore Open(string dataDir, string backend, ILogger log)
    {
        var fullDir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(fullDir);
        var props = new StorageCreationPropertiesBuilder("secrets.protected", fullDir)
            .WithMacKeyChain("Musluk", fullDir)
            .WithLinuxKeyring(
                schemaName: "org.musluk.secrets",
                collection: MsalCacheHelper.LinuxKeyRingDefaultCollection,
                secretLabel: "Musluk saved secrets",
                attribute1: new KeyValuePair<string, string>("application", "musluk"),
                // One entry per data folder, so separate instances never share secrets.
                attribute2: new KeyValuePair<string, string>("datadir", fullDir))
            .Build();
        var storage = MsalStorage.Create(props);
        storage.VerifyPersistence();
        var map = SecretMap.FromBytes(storage.ReadData());
        if (map is null)
        {
            log.LogWarning("saved secrets in the {Backend} store are unreadable; starting without them", backend);
            map = new(StringComparer.Ordinal);
        }
        return new KeyringStore(storage, backend, map, log);
    }

    public string? Get(string key) => _table.Get(key);
    public bool Update(IReadOnlyDictionary<string, string?> changes) => _table.Update(changes);
    public bool Set(string key, string value) => Update(new Dictionary<string, string?> { [key] = value });
    public bool Delete(string key) => Update(new Dictionary<string, string?> { [key] = null });
    public bool Flush() => _table.Flush();

    internal Dictionary<string, string> Snapshot() => _table.Snapshot();

    public bool DeleteAll() => _table.Clear(() =>
    {
        // The empty blob is checked like any write; removing the entry after it is tidiness.
        Write([]);
        _storage.Clear(ignoreExceptions: true);
    });

    private void Write(Dictionary<string, string> map)
    {
        var bytes = SecretMap.ToBytes(map);
        _storage.WriteData(bytes);
        if (!_storage.ReadData().AsSpan().SequenceEqual(bytes))
            throw new IOException($"the {Backend} store did not keep the written secrets (locked or refused)");
    }
}
