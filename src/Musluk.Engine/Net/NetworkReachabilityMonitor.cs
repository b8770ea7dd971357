using System.Net.NetworkInformation;
using Microsoft.Extensions.Logging;
using Musluk.Engine.Platform;

namespace Musluk.Engine.Net;

/// <summary>
/// Reachability from a cached state: it is asked every frame, so the frame thread only reads a
/// field. The state is refreshed off the frame thread when the system reports a network change
/// and, when asked, at most once per <see cref="RefreshInterval"/>.
/// </summary>
public sealed class NetworkReachabilityMonitor : IReachability, IDisposable
{
    private readonly Func<NetworkReachability> _probe;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly bool _listen;
    private volatile int _state;
    private long _lastRefresh;
    private int _refreshing;
    private Task _pending = Task.CompletedTask;
    // Made once: a refresh starts from the frame thread every few seconds.
    private readonly Action _refresh;

    public NetworkReachabilityMonitor(ILogger log)
        : this(log, () => Probe(loopbackCountsAsLocal: true), TimeSpan.FromSeconds(3), TimeProvider.System, listen: true) { }

    public NetworkReachabilityMonitor(ILogger log, Func<NetworkReachability> probe, TimeSpan refreshInterval,
        TimeProvider time, bool listen)
    {
        _log = log;
        _probe = probe;
        _time = time;
        RefreshInterval = refreshInterval;
        _listen = listen;
        _refresh = Refresh;
        // The first answer is measured before the first frame asks.
        _state = (int)SafeProbe();
        _lastRefresh = _time.GetTimestamp();
        if (_listen)
        {
            NetworkChange.NetworkAddressChanged += OnChanged;
            NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
        }
    }

    public TimeSpan RefreshInterval { get; }

    /// <summary>The refresh in progress (or the last one), for tests and tools.</summary>
    public Task PendingRefresh => _pending;

    public NetworkReachability Current
    {
        get
        {
            if (_time.GetElapsedTime(Interlocked.Read(ref _lastRefresh)) >= RefreshInterval) StartRefresh();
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

    /// <summary>What the system's interfaces say now.</summary>
    public static NetworkReachability Probe(bool loopbackCountsAsLocal) =>
        Classify(NetworkInterface.GetAllNetworkInterfaces()
            .Select(n => new InterfaceState(n.NetworkInterfaceType, n.OperationalStatus, n.GetIPProperties().UnicastAddresses.Count > 0)),
            loopbackCountsAsLocal);

    public readonly record struct InterfaceState(NetworkInterfaceType Type, OperationalStatus Status, bool HasAddress);

    /// <summary>
    /// A usable wired, wireless or other link is local network; only a cellular link is mobile
    /// data; loopback alone counts as local when asked (a service on this machine is reachable).
    /// </summary>
    public static NetworkReachability Classify(IEnumerable<InterfaceState> interfaces, bool loopbackCountsAsLocal)
    {
        var mobile = false;
        var loopback = false;
        foreach (var i in interfaces)
        {
            // Linux reports many working links as Unknown rather than Up.
            if (i.Status is not (OperationalStatus.Up or OperationalStatus.Unknown) || !i.HasAddress) continue;
            switch (i.Type)
            {
                case NetworkInterfaceType.Loopback: loopback = true; break;
                case NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp: mobile = true; break;
                default: return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        if (mobile) return NetworkReachability.ReachableViaCarrierDataNetwork;
        if (loopback && loopbackCountsAsLocal) return NetworkReachability.ReachableViaLocalAreaNetwork;
        return NetworkReachability.NotReachable;
    }

    public void Dispose()
    {
        if (!_listen) return;
        NetworkChange.NetworkAddressChanged -= OnChanged;
        NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
    }
}
