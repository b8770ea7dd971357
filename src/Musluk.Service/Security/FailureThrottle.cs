using System.Collections.Concurrent;
using Musluk.Service.Hosting;

namespace Musluk.Service.Security;

/// <summary>How a check that took a place ended.</summary>
internal enum CheckEnd
{
    NotChecked,
    Passed,
    Failed,
}

/// <summary>
/// Counts failed password checks per key (an account, a client address, or the two together) on the
/// service clock: after the limit within the window, the key is locked for the lock time. A check
/// reserves its place before it runs, so however many arrive at once, no more run than the limit
/// still allows. A limit of 0 turns it off.
/// </summary>
/// <remarks>
/// Keys live in two generations, swapped every window plus lock time: a key touched in either is
/// carried into the newer one, and the older one is dropped whole at the swap. Nothing is ever
/// scanned, so a request costs the same with ten keys or a million; a key is forgotten only when
/// neither its window nor its lock can matter any more. A flood of new keys beyond the generation's
/// size swaps early.
/// </remarks>
internal sealed class FailureThrottle(ServiceClock clock, int limit, int windowSeconds, int lockSeconds, int maxKeys = FailureThrottle.DefaultMaxKeys)
{
    public const int DefaultMaxKeys = 250_000;
    private readonly Lock _swap = new();
    private readonly long _lifetime = (long)windowSeconds + lockSeconds;
    private Generation _current = new();
    private Generation _previous = new();
    private long _swapAt = long.MinValue;

    public bool IsEnabled => limit > 0;

    public bool IsLocked(string key)
    {
        if (limit == 0)
        {
            return false;
        }

        var state = Find(key, create: false);
        if (state is null)
        {
            return false;
        }

        lock (state)
        {
            return state.LockedUntil > clock.Now;
        }
    }

    /// <summary>Takes a place for one check, or null when the key is locked or every place is taken.</summary>
    public State? TryReserve(string key)
    {
        if (limit == 0)
        {
            return null;
        }

        var state = Find(key, create: true)!;
        var now = clock.Now;
        lock (state)
        {
            if (state.LockedUntil > now)
            {
                return null;
            }

            if (state.Failures > 0 && now - state.WindowStart >= windowSeconds)
            {
                state.Failures = 0;
            }

            if (state.Failures + state.Pending + state.Held >= limit)
            {
                return null;
            }

            state.Pending++;
            return state;
        }
    }

    /// <summary>
    /// Gives back a place taken by <see cref="TryReserve"/>, counting a failure when the check failed.
    /// A check that passed while others taken beside it still run keeps its place until the last of
    /// them ends, so a burst of guesses is checked no more often than the limit whether the right one
    /// is among them or not; once the burst is over, passes take nothing (players sharing an address
    /// keep getting in). One that passed alone, with <paramref name="forgetFailures"/>, clears the
    /// count: the owner got in after some typing errors.
    /// </summary>
    public void Complete(State reserved, CheckEnd end, bool forgetFailures = false)
    {
        lock (reserved)
        {
            reserved.Pending--;
            switch (end)
            {
                case CheckEnd.Failed:
                    Count(reserved, clock.Now);
                    break;
                case CheckEnd.Passed when reserved.Pending > 0:
                    reserved.Held++;
                    break;
                case CheckEnd.Passed when forgetFailures:
                    reserved.Failures = 0;
                    break;
            }

            if (reserved.Pending == 0)
            {
                reserved.Held = 0;
            }
        }
    }

    /// <summary>A failure that took no place (no password was checked), such as an unknown name.</summary>
    public void RecordFailure(string key)
    {
        if (limit == 0)
        {
            return;
        }

        var state = Find(key, create: true)!;
        lock (state)
        {
            Count(state, clock.Now);
        }
    }

    private void Count(State state, long now)
    {
        if (state.Failures == 0 || now - state.WindowStart >= windowSeconds)
        {
            state.WindowStart = now;
            state.Failures = 0;
        }

        state.Failures++;
        if (state.Failures >= limit)
        {
            state.LockedUntil = now + lockSeconds;
            state.Failures = 0;
        }
    }

    private State? Find(string key, bool create)
    {
        var now = clock.Now;
        if (now >= Volatile.Read(ref _swapAt) || Volatile.Read(ref _current).Count >= maxKeys)
        {
            Swap(now);
        }

        var current = Volatile.Read(ref _current);
        if (current.Keys.TryGetValue(key, out var state))
        {
            return state;
        }

        if (Volatile.Read(ref _previous).Keys.TryGetValue(key, out state))
        {
            // Carried forward: touched now, it must outlive the older generation.
            return current.Add(key, state);
        }

        return create ? current.Add(key, new State()) : null;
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
            Volatile.Write(ref _swapAt, now + _lifetime);
        }
    }

    private sealed class Generation
    {
        private int _count;

        public ConcurrentDictionary<string, State> Keys { get; } = new(StringComparer.Ordinal);

        // Counted here: the dictionary's own count takes every one of its locks.
        public int Count => Volatile.Read(ref _count);

        public State Add(string key, State state)
        {
            if (Keys.TryAdd(key, state))
            {
                Interlocked.Increment(ref _count);
                return state;
            }

            return Keys.TryGetValue(key, out var existing) ? existing : state;
        }
    }

    /// <summary>One key's count; its fields are guarded by locking the instance.</summary>
    internal sealed class State
    {
        public long WindowStart;
        public int Failures;
        public int Pending;
        public int Held;
        public long LockedUntil;
    }
}
