using Musluk.Engine.Storage;

namespace Musluk.Engine.Testing;

/// <summary>Preferences held in memory, with the same rules as the file store.</summary>
public sealed class MemoryPreferences : IPreferences
{
    public PreferenceData Data { get; } = new();

    /// <summary>Acts as a store whose file could not be read: flushes write nothing.</summary>
    public bool ReadOnly { get; set; }

    public bool WasDamaged { get; set; }

    public string Folder { get; set; } = "";

    public int GetInt(string key) => Data.GetInt(key);
    public string GetString(string key) => Data.GetString(key);
    public void SetInt(string key, int value) => Data.SetInt(key, value);
    public void SetString(string key, string value) => Data.SetString(key, value);
    public bool HasKey(string key) => Data.HasKey(key);
    public void DeleteKey(string key) => Data.DeleteKey(key);
    public void DeleteAll() => Data.DeleteAll();

    public bool Flush()
    {
        if (ReadOnly) return !Data.IsDirty;
        Data.MarkSaved();
        return true;
    }
}
