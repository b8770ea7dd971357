using Musluk.Engine.Storage;

namespace Musluk.Engine.Testing;

/// <summary>
/// Secrets in memory. <see cref="Values"/> is what storage holds; <see cref="FailWrites"/> acts as a
/// locked keyring or a full disk: changes then serve from memory and stay pending until a flush
/// or a later change finds writes working again, as the real stores do.
/// </summary>
public sealed class MemoryProtectedStore : IProtectedStore
{
    private readonly Dictionary<string, string> _stored = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _session = new(StringComparer.Ordinal);
    private bool _pending;

    public IReadOnlyDictionary<string, string> Values => _stored;
    public bool FailWrites { get; set; }
    public bool Readable { get; set; } = true;
    public bool Pending => _pending;
    public string Backend => "memory";

    /// <summary>Number of writes that reached storage.</summary>
    public int WriteCount { get; private set; }

    public string? Get(string key) => _session.TryGetValue(key, out var v) ? v : null;

    public bool Update(IReadOnlyDictionary<string, string?> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        var changed = false;
        foreach (var (key, value) in changes)
        {
            if (value is null) changed |= _session.Remove(key);
            else if (!_session.TryGetValue(key, out var old) || !string.Equals(old, value, StringComparison.Ordinal))
            {
                _session[key] = value;
                changed = true;
            }
        }
        return !changed && !_pending || Write();
    }

    public bool Set(string key, string value) => Update(new Dictionary<string, string?> { [key] = value });
    public bool Delete(string key) => Update(new Dictionary<string, string?> { [key] = null });

    public bool DeleteAll()
    {
        _session.Clear();
        return Write();
    }

    public bool Flush() => !_pending || Write();

    private bool Write()
    {
        if (FailWrites)
        {
            _pending = true;
            return false;
        }
        _stored.Clear();
        foreach (var (k, v) in _session) _stored[k] = v;
        _pending = false;
        WriteCount++;
        return true;
    }
}
