using System.Net.NetworkInformation;
using Microsoft.Extensions.Logging;
using Musluk.Engine.Platform;

namespace Musluk.Engine.Net;

/// <summary>
/// Reachability from a cached state: it is asked every frame, so the frame thread only reads a
/// field. The state is refreshed off the frame thread when the system reports a network change;
/// only where those reports are not listened to (or cannot be) is it probed again, when asked, at
/// most once per <see cref="RefreshInterval"/>. A probe of the system's interfaces allocates
/// about 70 KB, so polling it every few seconds would be most of what a resting app allocates.
/// </summary>
public sealed class NetworkReachabilityMonitor : IReachability, IDisposable
{
    private readonly Func<NetworkReachability> _probe;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly bool _listen;
    private readonly bool _poll;
    private volatile int _state;
    private long _lastRefresh;
    private int _refreshing;
    private Task _pending = Task.CompletedTask;
    // Made once: a refresh starts from the frame thread every few seconds.
    private readonly Action _refresh;

    /// <summary>Watches the system's interfaces for the game service at <paramref name="serverUrl"/>, refreshed on the system's change reports.</summary>
    public NetworkReachabilityMonitor(ILogger log, string serverUrl)
        : this(log, serverUrl, SystemInterfaces, TimeSpan.FromSeconds(3), TimeProvider.System, listen: true) { }

    /// <summary>Classifies the interfaces that <paramref name="interfaces"/> lists on each refresh.</summary>
    public NetworkReachabilityMonitor(ILogger log, string serverUrl, Func<IEnumerable<InterfaceState>> interfaces,
        TimeSpan refreshInterval, TimeProvider time, bool listen)
        : this(log, ProbeFor(serverUrl, interfaces), refreshInterval, time, listen) { }

    public NetworkReachabilityMonitor(ILogger log, Func<NetworkReachability> probe, TimeSpan refreshInterval,
        TimeProvider time, bool listen)
    {
        _log = log;
        _probe = probe;
        _time = time;
        RefreshInterval = refreshInterval;
        _refresh = Refresh;
        // The first answer is measured before the first frame asks.
        _state = (int)SafeProbe();
        _lastRefresh = _time.GetTimestamp();
        _listen = listen && Subscribe();
        _poll = !_listen;
    }

    /// <summary>True when the system's change reports refresh the state, so nothing polls.</summary>
    public bool Listening => _listen;

    private bool Subscribe()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += OnChanged;
            NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
            return true;
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException)
        {
            NetworkChange.NetworkAddressChanged -= OnChanged;
            _log.LogDebug("network change reports are not available ({Error}); polling every {Interval}", ex.Message, RefreshInterval);
            return false;
        }
    }

    public TimeSpan RefreshInterval { get; }

    /// <summary>The refresh in progress (or the last one), for tests and tools.</summary>
    public Task PendingRefresh => _pending;

    public NetworkReachability Current
    {
        get
        {
            if (_poll && _time.GetElapsedTime(Interlocked.Read(ref _lastRefresh)) >= RefreshInterval) StartRefresh();
            return (NetworkReachability)_state;
        }
    }

    /// <summary>Starts a refresh on the thread pool unless one is running.</summary>
    public void StartRefresh()
    {
        if (Interlocked.Exchange(ref _refreshing, 1) == 1) return;
        Interlocked.Exchange(ref _lastRefresh, _time.GetTimestamp());
        _pending = Task.Run(_refresh);
    }

    private void Refresh()
    {
        try
        {
            var now = SafeProbe();
            var old = (NetworkReachability)Interlocked.Exchange(ref _state, (int)now);
            if (old != now) _log.LogInformation("network reachability changed from {Old} to {New}", old, now);
        }
        finally
        {
            Interlocked.Exchange(ref _lastRefresh, _time.GetTimestamp());
            Volatile.Write(ref _refreshing, 0);
        }
    }

    private void OnChanged(object? sender, EventArgs e) => StartRefresh();
    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => StartRefresh();

    private NetworkReachability SafeProbe()
    {
        try
        {
            return _probe();
        }
        catch (Exception ex)
        {
            _log.LogDebug("reachability probe failed: {Error}", ex.Message);
            return (NetworkReachability)_state;
        }
    }

    private static Func<NetworkReachability> ProbeFor(string serverUrl, Func<IEnumerable<InterfaceState>> interfaces)
    {
        ArgumentNullException.ThrowIfNull(interfaces);
        var local = IsOnThisMachine(serverUrl);
        return () => Classify(interfaces(), local);
    }

    /// <summary>True when the address names this machine (localhost or a loopback address).</summary>
    public static bool IsOnThisMachine(string serverUrl) =>
        Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) && uri.IsLoopback;

    /// <summary>The system's interfaces as they are now.</summary>
    public static IEnumerable<InterfaceState> SystemInterfaces() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Select(n => new InterfaceState(n.NetworkInterfaceType, n.OperationalStatus, n.GetIPProperties().UnicastAddresses.Count > 0))
            .ToList();

    public readonly record struct InterfaceState(NetworkInterfaceType Type, OperationalStatus Status, bool HasAddress);

    /// <summary>
    /// A service on this machine is reached through loopback, so it is local network while
    /// loopback is up. Otherwise loopback does not count: a usable wired, wireless or other link is
    /// local network, only a cellular link is mobile data, and nothing else is none.
    /// </summary>
    public static NetworkReachability Classify(IEnumerable<InterfaceState> interfaces, bool serverOnThisMachine)
    {
        ArgumentNullException.ThrowIfNull(interfaces);
        var mobile = false;
        var local = false;
        var loopback = false;
        foreach (var i in interfaces)
        {
            // Linux reports many working links as Unknown rather than Up.
            if (i.Status is not (OperationalStatus.Up or OperationalStatus.Unknown) || !i.HasAddress) continue;
            switch (i.Type)
            {
                case NetworkInterfaceType.Loopback: loopback = true; break;
                case NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp: mobile = true; break;
                default: local = true; break;
            }
        }
        if (loopback && serverOnThisMachine) return NetworkReachability.ReachableViaLocalAreaNetwork;
        if (local) return NetworkReachability.ReachableViaLocalAreaNetwork;
        if (mobile) return NetworkReachability.ReachableViaCarrierDataNetwork;
        return NetworkReachability.NotReachable;
    }

    public void Dispose()
    {
        if (!_listen) return;
        NetworkChange.NetworkAddressChanged -= OnChanged;
        NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
    }
}
