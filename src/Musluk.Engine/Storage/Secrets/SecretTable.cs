using Microsoft.Extensions.Logging;

namespace Musluk.Engine.Storage.Secrets;

/// <summary>
/// The secrets a persisted store serves from memory. Every real change hands the whole map to the
/// store's writer under the same lock, so a write never sees a half-made change. A writer that
/// throws leaves the map pending: it serves this session and goes out with the next change, or
/// with a flush: the first flush after the failure, then at most once per <paramref name="flushRetry"/>
/// (a locked desktop keyring answers each write with an unlock prompt, which must not come back
/// at every frame).
/// </summary>
internal sealed class SecretTable(Dictionary<string, string> map, Action<Dictionary<string, string>> write, ILogger log, string backend,
    TimeSpan flushRetry = default)
{
    private readonly Lock _lock = new();
    private bool _pending;
    private int _flushesSinceFailure;
    private long _lastTry;

    public bool Pending
    {
        get { lock (_lock) return _pending; }
    }

    public string? Get(string key)
    {
        lock (_lock) return map.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>A copy of every secret (moving them to another store).</summary>
    public Dictionary<string, string> Snapshot()
    {
        lock (_lock) return new(map, StringComparer.Ordinal);
    }

    public bool Update(IReadOnlyDictionary<string, string?> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (_lock)
        {
            var changed = false;
            foreach (var (key, value) in changes)
            {
                ArgumentNullException.ThrowIfNull(key);
                if (value is null) changed |= map.Remove(key);
                else if (!map.TryGetValue(key, out var old) || !string.Equals(old, value, StringComparison.Ordinal))
                {
                    map[key] = value;
                    changed = true;
                }
            }
            // An unchanged value is written again while the last write failed.
            if (!changed && !_pending) return true;
            _flushesSinceFailure = 0;
            return WriteLocked(() => write(map));
        }
    }

    public bool Flush()
    {
        lock (_lock)
        {
            if (!_pending) return true;
            if (_flushesSinceFailure++ > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(_lastTry) < flushRetry) return false;
            return WriteLocked(() => write(map));
        }
    }

    /// <summary>Empties the map and runs <paramref name="erase"/> for what the store keeps outside it.</summary>
    public bool Clear(Action erase)
    {
        lock (_lock)
        {
            map.Clear();
            // A failed erase is retried as the write of the empty map.
            return WriteLocked(erase);
        }
    }

    private bool WriteLocked(Action act)
    {
        _lastTry = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            act();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Warn once per failing stretch, not at every frame's retry.
            if (!_pending) log.LogWarning(ex, "could not write to the {Backend} store; the change is kept and retried", backend);
            _pending = true;
            return false;
        }
        if (_pending) log.LogInformation("the {Backend} store is written again", backend);
        _pending = false;
        _flushesSinceFailure = 0;
        return true;
    }
}
