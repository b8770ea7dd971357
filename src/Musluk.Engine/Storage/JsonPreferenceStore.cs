using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Musluk.Engine.Storage;

/// <summary>
/// Preferences kept in one JSON file. Changes stay in memory until <see cref="Flush"/> (called
/// by the host once per frame), which rewrites the file atomically only when something changed.
/// A file that reads but does not parse is set aside with a warning and the store starts empty;
/// a file that exists but cannot be read is left alone and the store runs read-only.
/// </summary>
public sealed class JsonPreferenceStore : IPreferences
{
    private readonly PreferenceData _data = new();
    private readonly ILogger _log;
    private readonly Lock _lock = new();
    private bool _writeFailing;

    public JsonPreferenceStore(string path, ILogger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        Folder = System.IO.Path.GetDirectoryName(Path)!;
        _log = log;
        var stale = AtomicFile.RemoveStaleTemps(Folder, System.IO.Path.GetFileName(Path));
        if (stale > 0) _log.LogInformation("removed {Count} unfinished preference writes from {Folder}", stale, Folder);
        Load();
    }

    public string Path { get; }
    public string Folder { get; }
    public bool ReadOnly { get; private set; }
    public bool WasDamaged { get; private set; }

    /// <summary>Number of times the file was written (tools and tests read it).</summary>
    public int WriteCount { get; private set; }

    public int GetInt(string key) { lock (_lock) return _data.GetInt(key); }
    public string GetString(string key) { lock (_lock) return _data.GetString(key); }
    public void SetInt(string key, int value) { lock (_lock) _data.SetInt(key, value); }
    public void SetString(string key, string value) { lock (_lock) _data.SetString(key, value); }
    public bool HasKey(string key) { lock (_lock) return _data.HasKey(key); }
    public void DeleteKey(string key) { lock (_lock) _data.DeleteKey(key); }
    public void DeleteAll() { lock (_lock) _data.DeleteAll(); }

    public bool Flush()
    {
        lock (_lock)
        {
            if (!_data.IsDirty) return true;
            if (ReadOnly) return false;
            var file = new PreferenceFile
            {
                Ints = new(_data.Ints, StringComparer.Ordinal),
                Texts = new(_data.Texts, StringComparer.Ordinal),
            };
            var bytes = JsonSerializer.SerializeToUtf8Bytes(file, PreferenceFileContext.Default.PreferenceFile);
            try
            {
                Directory.CreateDirectory(Folder);
                AtomicFile.Write(Path, bytes);
                _data.MarkSaved();
                WriteCount++;
                if (_writeFailing) _log.LogInformation("preferences written to {Path} again", Path);
                _writeFailing = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Kept dirty: the next frame tries again. Warn once, not every frame.
                if (!_writeFailing) _log.LogWarning(ex, "could not write preferences to {Path}", Path);
                _writeFailing = true;
                return false;
            }
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Something is there that holds the player's settings; replacing it would lose them.
            ReadOnly = true;
            _log.LogError(ex, "cannot read the preferences in {Path}; running read-only this session, nothing is written", Path);
            return;
        }

        PreferenceFile? file = null;
        try
        {
            file = JsonSerializer.Deserialize(bytes, PreferenceFileContext.Default.PreferenceFile);
        }
        catch (JsonException)
        {
        }
        if (file is not null)
        {
            _data.Load(file.Ints, file.Texts);
            return;
        }

        WasDamaged = true;
        try
        {
            var aside = AtomicFile.SetAside(Path, DateTime.UtcNow);
            _log.LogWarning("preference file {Path} is damaged; moved it to {Aside} and started empty", Path, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReadOnly = true;
            _log.LogError(ex, "preference file {Path} is damaged and could not be moved aside; running read-only this session", Path);
        }
    }
}
