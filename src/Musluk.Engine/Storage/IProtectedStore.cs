namespace Musluk.Engine.Storage;

/// <summary>
/// Encrypted, user-private storage for secrets such as the saved password. A change that could
/// not be written is kept for this session and retried by <see cref="Flush"/> and by every later
/// change until it is written; the methods that change something say whether it reached storage.
/// </summary>
public interface IProtectedStore
{
    /// <summary>The stored secret, or null when there is none (or none can be read, see <see cref="Readable"/>).</summary>
    string? Get(string key);

    /// <summary>Sets the texts and removes the keys given a null text, all in one write; true when written.</summary>
    bool Update(IReadOnlyDictionary<string, string?> changes);

    bool Set(string key, string value);
    bool Delete(string key);

    /// <summary>Removes every secret, also from any other store this app could have kept them in.</summary>
    bool DeleteAll();

    /// <summary>Retries a pending write; true when nothing is left unwritten.</summary>
    bool Flush();

    /// <summary>
    /// False while the store the secrets were kept in does not answer: <see cref="Get"/> then
    /// answers only what this session set, and what was saved before counts as unreadable.
    /// </summary>
    bool Readable { get; }

    /// <summary>Which backend serves ("dpapi", "keychain", "secret-service", "file", "memory").</summary>
    string Backend { get; }
}
