namespace Musluk.Engine.Storage;

/// <summary>Encrypted, user-private storage for secrets such as the saved password.</summary>
public interface IProtectedStore
{
    /// <summary>The stored secret, or null when there is none.</summary>
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
    void DeleteAll();

    /// <summary>Which backend serves ("dpapi", "keychain", "secret-service", "file", "memory").</summary>
    string Backend { get; }
}
