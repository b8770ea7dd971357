using Microsoft.Extensions.Logging;
using Microsoft.Identity.Client.Extensions.Msal;
using MsalStorage = Microsoft.Identity.Client.Extensions.Msal.Storage;

namespace Musluk.Engine.Storage.Secrets;

/// <summary>
/// Secrets kept by the system (DPAPI file, Keychain or Secret Service) through one protected
/// blob. The blob is read once; every change writes it back.
/// </summary>
internal sealed class KeyringStore : IProtectedStore
{
    private readonly MsalStorage _storage;
    private readonly ILogger _log;
    private readonly SecretTable _table;

    private KeyringStore(MsalStorage storage, string backend, Dictionary<string, string> map, ILogger log)
    {
        _storage = storage;
        Backend = backend;
        _log = log;
        _table = new SecretTable(map, Write);
    }

    public string Backend { get; }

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
    public void Set(string key, string value) => _table.Set(key, value);
    public void Delete(string key) => _table.Delete(key);

    public void DeleteAll() => _table.Clear(() =>
    {
        try { _storage.Clear(ignoreExceptions: false); }
        catch (Exception ex) { _log.LogWarning(ex, "could not clear the {Backend} store", Backend); }
    });

    private void Write(Dictionary<string, string> map)
    {
        try
        {
            _storage.WriteData(SecretMap.ToBytes(map));
        }
        catch (Exception ex)
        {
            // The value still serves this session from memory.
            _log.LogWarning(ex, "could not write to the {Backend} store", Backend);
        }
    }
}
