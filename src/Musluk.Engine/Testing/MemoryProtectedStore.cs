using Musluk.Engine.Storage;

namespace Musluk.Engine.Testing;

public sealed class MemoryProtectedStore : IProtectedStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => _values;

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void Set(string key, string value) => _values[key] = value;
    public void Delete(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public string Backend => "memory";
}
