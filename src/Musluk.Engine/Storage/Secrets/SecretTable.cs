namespace Musluk.Engine.Storage.Secrets;

/// <summary>
/// The secrets a persisted store serves from memory. Every real change hands the whole map to the
/// store's writer under the same lock, so a write never sees a half-made change.
/// </summary>
internal sealed class SecretTable(Dictionary<string, string> map, Action<Dictionary<string, string>> write)
{
    private readonly Lock _lock = new();

    public string? Get(string key)
    {
        lock (_lock) return map.TryGetValue(key, out var v) ? v : null;
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            value ??= "";
            if (map.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
            map[key] = value;
            write(map);
        }
    }

    public void Delete(string key)
    {
        lock (_lock)
            if (map.Remove(key)) write(map);
    }

    /// <summary>Empties the map and runs <paramref name="erase"/> for what the store keeps outside it.</summary>
    public void Clear(Action erase)
    {
        lock (_lock)
        {
            map.Clear();
            erase();
        }
    }
}
