using Musluk.Service.Hosting;

namespace Musluk.Service.Security;

/// <summary>
/// A fixed window of permits per key on the service clock; a limit of 0 turns it off. Keys are
/// forgotten a window after their last use, at a cost per request that does not grow with their number.
/// </summary>
internal sealed class WindowLimiter(ServiceClock clock, int permits, int windowSeconds)
{
    private readonly KeyedStates<Window> _windows = new(clock, windowSeconds);

    public bool TryAcquire(ClientBlock client)
    {
        if (permits == 0)
        {
            return true;
        }

        var now = clock.Now;
        var window = _windows.GetOrAdd(client.Key);
        lock (window)
        {
            if (window.Used == 0 || now - window.Start >= windowSeconds)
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
