using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Musluk.Engine.Storage.Secrets;

/// <summary>
/// Stands in for the store the secrets are recorded in while it does not answer (no session bus,
/// a locked keyring, a secret file that cannot be read). What was saved before counts as
/// unreadable; changes of this session serve from memory and wait. While a change waits, every
/// flush or change tries the store again in the background (at most once per retry interval, one
/// try at a time); the first try that opens it takes over, with this session's changes written
/// over what it holds.
/// </summary>
internal sealed class ReconnectingStore : IProtectedStore
{
    private readonly Func<IProtectedStore> _open;
    private readonly TimeSpan _retryEvery;
    private readonly ILogger _log;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, string?> _changes = new(StringComparer.Ordinal);
    private bool _cleared;
    private Task<IProtectedStore>? _attempt;
    private long _lastAttempt;
    private IProtectedStore? _inner;

    /// <param name="firstAttempt">The start-up try, which may still answer late.</param>
    public ReconnectingStore(string backend, Func<IProtectedStore> open, Task<IProtectedStore>? firstAttempt, TimeSpan retryEvery, ILogger log)
    {
        Backend = backend;
        _open = open;
        _attempt = firstAttempt;
        _lastAttempt = Stopwatch.GetTimestamp();
        _retryEvery = retryEvery;
        _log = log;
    }

    public string Backend { get; }

    public bool Readable
    {
        get { lock (_lock) return Current() is not null; }
    }

    public string? Get(string key)
    {
        lock (_lock)
        {
            if (Current() is { } store) return store.Get(key);
            return _changes.TryGetValue(key, out var v) ? v : null;
        }
    }

    public bool Update(IReadOnlyDictionary<string, string?> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (_lock)
        {
            if (Current() is { } store) return store.Update(changes);
            foreach (var (k, v) in changes) _changes[k] = v;
            Retry();
            return false;
        }
    }

    public bool Set(string key, string value) => Update(new Dictionary<string, string?> { [key] = value });
    public bool Delete(string key) => Update(new Dictionary<string, string?> { [key] = null });

    public bool DeleteAll()
    {
        lock (_lock)
        {
            if (Current() is { } store) return store.DeleteAll();
            _changes.Clear();
            _cleared = true;
            Retry();
            return false;
        }
    }

    public bool Flush()
    {
        lock (_lock)
        {
            if (Current() is { } store) return store.Flush();
            if (_changes.Count == 0 && !_cleared) return true;
            // Only a change waiting for the store is worth a try (on a desktop, maybe an unlock prompt).
            Retry();
            return false;
        }
    }

    /// <summary>The store once a try has opened it; hands it this session's changes on taking over.</summary>
    private IProtectedStore? Current()
    {
        if (_inner is not null || _attempt is not { IsCompleted: true } attempt) return _inner;
        _attempt = null;
        if (!attempt.IsCompletedSuccessfully)
        {
            _log.LogDebug(attempt.Exception?.GetBaseException(), "the {Backend} store still does not answer", Backend);
            return null;
        }
        var store = attempt.Result;
        if (_cleared) store.DeleteAll();
        if (_changes.Count > 0) store.Update(new Dictionary<string, string?>(_changes, StringComparer.Ordinal));
        _changes.Clear();
        _cleared = false;
        _inner = store;
        _log.LogInformation("the {Backend} store answers again; saved secrets are readable and changes go to it", Backend);
        return store;
    }

    private void Retry()
    {
        if (_attempt is not null || Stopwatch.GetElapsedTime(_lastAttempt) < _retryEvery) return;
        _lastAttempt = Stopwatch.GetTimestamp();
        _attempt = Task.Factory.StartNew(_open, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }
}
