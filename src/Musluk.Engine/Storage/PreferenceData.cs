namespace Musluk.Engine.Storage;

/// <summary>
/// The values of a preference store: each key holds either an integer or a text. Reading a key
/// as the other kind gives the absent value (0 or ""), as reading a key that is not there does.
/// Tracks whether anything changed since the last save.
/// </summary>
public sealed class PreferenceData
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public bool IsDirty { get; private set; }

    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, string> Texts => _texts;

    public int Count => _ints.Count + _texts.Count;

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public string GetString(string key) => _texts.TryGetValue(key, out var s) ? s : "";

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _texts.Remove(key);
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (_texts.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
        _ints.Remove(key);
        _texts[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _texts.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (Count == 0) return;
        _ints.Clear();
        _texts.Clear();
        IsDirty = true;
    }

    /// <summary>Replaces the content with loaded values; the result counts as saved.</summary>
    internal void Load(IReadOnlyDictionary<string, int>? ints, IReadOnlyDictionary<string, string>? texts)
    {
        _ints.Clear();
        _texts.Clear();
        if (ints is not null) foreach (var (k, v) in ints) _ints[k] = v;
        if (texts is not null)
            foreach (var (k, v) in texts)
                if (!_ints.ContainsKey(k)) _texts[k] = v ?? "";
        IsDirty = false;
    }

    internal void MarkSaved() => IsDirty = false;
}
