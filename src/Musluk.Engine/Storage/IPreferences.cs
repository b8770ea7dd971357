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

    /// <summary>Writes pending changes now (the host also flushes once per frame when something changed).</summary>
    void Flush();
}
