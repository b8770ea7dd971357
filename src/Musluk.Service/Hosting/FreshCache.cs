using System.Diagnostics;

namespace Musluk.Service.Hosting;

/// <summary>
/// A value recomputed when this process changed what it depends on, and at least every few hundred
/// milliseconds so that changes made by other instances (or the admin command line) show up soon.
/// </summary>
internal sealed class FreshCache<T>(Func<Task<T>> load, int maxAgeMilliseconds)
{
    private readonly long _maxAgeTicks = maxAgeMilliseconds * Stopwatch.Frequency / 1000;
    private long _version;
    private Entry? _entry;

    public void Invalidate() => Interlocked.Increment(ref _version);

    /// <summary>The kept value's task itself while it is fresh, so that a hit allocates nothing.</summary>
    public Task<T> GetAsync()
    {
        var version = Volatile.Read(ref _version);
        var entry = Volatile.Read(ref _entry);
        var now = Stopwatch.GetTimestamp();
        if (entry is not null && entry.Version == version && now - entry.LoadedAt < _maxAgeTicks)
        {
            return entry.Value;
        }

        return LoadAsync(version, now);
    }

    private async Task<T> LoadAsync(long version, long now)
    {
        var value = await load().ConfigureAwait(false);
        Volatile.Write(ref _entry, new Entry(Task.FromResult(value), version, now));
        return value;
    }

    private sealed record Entry(Task<T> Value, long Version, long LoadedAt);
}
