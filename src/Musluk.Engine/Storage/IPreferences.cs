namespace Musluk.Engine.Storage;

/// <summary>Persistent integers and texts by key; an absent key reads as 0 or "".</summary>
public interface IPreferences
{
    int GetInt(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Writes pending changes now (the host also flushes once per frame when something changed).
    /// True when nothing is left unwritten; false keeps the changes for the next flush.
    /// </summary>
    bool Flush();

    /// <summary>
    /// True when the saved settings exist but could not be read: the store then serves this
    /// session from memory and writes nothing, so the unread file is never replaced.
    /// </summary>
    bool ReadOnly { get; }

    /// <summary>
    /// True when the saved settings were there but did not parse: the store started empty (the
    /// damaged file set aside, or kept read-only when it could not be moved).
    /// </summary>
    bool WasDamaged { get; }

    /// <summary>The folder the settings are kept in ("" when they live in memory only).</summary>
    string Folder { get; }
}
