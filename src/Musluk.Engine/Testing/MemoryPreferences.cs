using System.Globalization;
using Musluk.Engine.Storage;

namespace Musluk.Engine.Testing;

/// <summary>Preferences held in memory; counts flushes that had something to write.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Flushes that wrote pending changes.</summary>
    public int FlushCount { get; private set; }

    /// <summary>Every call of <see cref="Flush"/>, with or without changes.</summary>
    public int FlushCalls { get; private set; }

    public bool IsDirty => _dirty;

    public IReadOnlyCollection<string> Keys => [.. _ints.Keys, .. _texts.Keys];

    public int GetInt(string key) =>
        _ints.TryGetValue(key, out var v) ? v
        : _texts.TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p
        : 0;

    public string GetString(string key) =>
        _texts.TryGetValue(key, out var s) ? s
        : _ints.TryGetValue(key, out var v) ? v.ToString(CultureInfo.InvariantCulture)
        : "";

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _texts.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_texts.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
        _ints.Remove(key);
        _texts[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _texts.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count == 0 && _texts.Count == 0) return;
        _ints.Clear();
        _texts.Clear();
        _dirty = true;
    }

    public void Flush()
    {
        FlushCalls++;
        if (!_dirty) return;
        _dirty = false;
        FlushCount++;
    }
}
