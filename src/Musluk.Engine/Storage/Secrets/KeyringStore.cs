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
    private readonly Lock _lock = new();
    private readonly Dictionary<string, string> _map;

    private KeyringStore(MsalStorage storage, string backend, Dictionary<string, string> map, ILogger log)
    {
        _storage = storage;
        Backend = backend;
        _map = map;
        _log = log;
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

    public string? Get(string key)
    {
        lock (_lock) return _map.TryGetValue(key, out var v) ? v : null;
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            value ??= "";
            if (_map.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
            _map[key] = value;
            Write();
        }
    }

    public void Delete(string key)
    {
        lock (_lock)
            if (_map.Remove(key)) Write();
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _map.Clear();
            try { _storage.Clear(ignoreExceptions: false); }
            catch (Exception ex) { _log.LogWarning(ex, "could not clear the {Backend} store", Backend); }
        }
    }

    private void Write()
    {
        try
        {
            _storage.WriteData(SecretMap.ToBytes(_map));
        }
        catch (Exception ex)
        {
            // The value still serves this session from memory.
            _log.LogWarning(ex, "could not write to the {Backend} store", Backend);
        }
    }
}
