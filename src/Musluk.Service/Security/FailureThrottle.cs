using System.Collections.Concurrent;
using Musluk.Service.Hosting;

namespace Musluk.Service.Security;

/// <summary>
/// Counts failed password checks per key (an account or a client address) on the service clock:
/// after the limit within the window, the key is locked for the lock time. A limit of 0 turns it off.
/// </summary>
internal sealed class FailureThrottle(ServiceClock clock, int limit, int windowSeconds, int lockSeconds)
{
    private const int PruneAbove = 100_000;
    private readonly ConcurrentDictionary<string, State> _states = new(StringComparer.Ordinal);

    public bool IsLocked(string key)
    {
        if (limit == 0 || !_states.TryGetValue(key, out var state))
        {
            return false;
        }

        lock (state)
        {
            return state.LockedUntil > clock.Now;
        }
    }

    public void RecordFailure(string key)
    {
        if (limit == 0)
        {
            return;
        }

        var now = clock.Now;
        if (_states.Count > PruneAbove)
        {
            Prune(now);
        }

        var state = _states.GetOrAdd(key, _ => new State());
        lock (state)
        {
            if (now - state.WindowStart >= windowSeconds)
            {
                state.WindowStart = now;
                state.Failures = 0;
            }

            state.Failures++;
            if (state.Failures >= limit)
            {
                state.LockedUntil = now + lockSeconds;
                state.Failures = 0;
                state.WindowStart = now;
            }
        }
    }

    public void Reset(string key) => _states.TryRemove(key, out _);

    private void Prune(long now)
    {
        foreach (var (key, state) in _states)
        {
            lock (state)
            {
                if (state.LockedUntil <= now && now - state.WindowStart >= windowSeconds)
                {
                    _states.TryRemove(key, out _);
                }
            }
        }
    }

    private sealed class State
    {
        public long WindowStart;
        public int Failures;
        public long LockedUntil;
    }
}
