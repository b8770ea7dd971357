using System.Collections.Concurrent;
using Musluk.Service.Hosting;

namespace Musluk.Service.Security;

/// <summary>A fixed window of permits per key on the service clock; a limit of 0 turns it off.</summary>
internal sealed class WindowLimiter(ServiceClock clock, int permits, int windowSeconds)
{
    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);

    public bool TryAcquire(string key)
    {
        if (permits == 0)
        {
            return true;
        }

        var now = clock.Now;
        if (_windows.Count > 100_000)
        {
            foreach (var (k, w) in _windows)
            {
                if (now - w.Start >= windowSeconds)
                {
                    _windows.TryRemove(k, out _);
                }
            }
        }

        var window = _windows.GetOrAdd(key, _ => new Window { Start = now });
        lock (window)
        {
            if (now - window.Start >= windowSeconds)
            {
                window.Start = now;
                window.Used = 0;
            }

            if (window.Used >= permits)
            {
                return false;
            }

            window.Used++;
            return true;
        }
    }

    private sealed class Window
    {
        public long Start;
        public int Used;
    }
}
