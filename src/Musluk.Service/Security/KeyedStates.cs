using System.Collections.Concurrent;
using Musluk.Service.Hosting;

namespace Musluk.Service.Security;

/// <summary>
/// Per-key state that matters for a limited time (a window, a lock) and is then forgotten, at a
/// cost per request that does not grow with the number of keys. Keys live in two generations,
/// swapped every lifetime: a key touched in either is carried into the newer one, and the older one
/// is dropped whole at the swap, so a key is kept at least one lifetime after its last touch and
/// nothing is ever scanned. A flood of new keys beyond a generation's size swaps early.
/// </summary>
internal sealed class KeyedStates<T>(ServiceClock clock, long lifetimeSeconds, int maxKeys = KeyedStates<T>.DefaultMaxKeys)
    where T : class, new()
{
    public const int DefaultMaxKeys = 250_000;
    private readonly Lock _swap = new();
    private Generation _current = new();
    private Generation _previous = new();
    private long _swapAt = long.MinValue;

    public T? Find(string key) => Find(key, create: false);

    public T GetOrAdd(string key) => Find(key, create: true)!;

    private T? Find(string key, bool create)
    {
        var now = clock.Now;
        if (now >= Volatile.Read(ref _swapAt) || Volatile.Read(ref _current).Count >= maxKeys)
        {
            Swap(now);
        }

        while (true)
        {
            var current = Volatile.Read(ref _current);
            if (current.Keys.TryGetValue(key, out var state))
            {
                return state;
            }

            if (Volatile.Read(ref _previous).Keys.TryGetValue(key, out state))
            {
                // Carried forward: touched now, it must outlive the older generation.
                state = current.Add(key, state);
            }
            else if (create)
            {
                state = current.Add(key, new T());
            }
            else
            {
                return null;
            }

            // A swap while this key was added may have left it in the retired generation while
            // another request made it anew in the current one: look again, so a key has one state.
            if (ReferenceEquals(Volatile.Read(ref _current), current))
            {
                return state;
            }
        }
    }

    private void Swap(long now)
    {
        lock (_swap)
        {
            if (now < _swapAt && _current.Count < maxKeys)
            {
                return;
            }

            Volatile.Write(ref _previous, _current);
            Volatile.Write(ref _current, new Generation());
            Volatile.Write(ref _swapAt, now + lifetimeSeconds);
        }
    }

    private sealed class Generation
    {
        private int _count;

        public ConcurrentDictionary<string, T> Keys { get; } = new(StringComparer.Ordinal);

        // Counted here: the dictionary's own count takes every one of its locks.
        public int Count => Volatile.Read(ref _count);

        public T Add(string key, T state)
        {
            if (Keys.TryAdd(key, state))
            {
                Interlocked.Increment(ref _count);
                return state;
            }

            return Keys.TryGetValue(key, out var existing) ? existing : state;
        }
    }
}
