using System.Net.NetworkInformation;
using Musluk.Engine.Net;
using Musluk.Engine.Platform;
using Musluk.Engine.Testing;
using static Musluk.Engine.Net.NetworkReachabilityMonitor;

namespace Musluk.Engine.Tests;

public sealed class ReachabilityTests
{
    private sealed class ManualTime : TimeProvider
    {
        public long Now;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Now;
        public void Advance(TimeSpan t) => Now += t.Ticks;
    }

    private static InterfaceState Up(NetworkInterfaceType t) => new(t, OperationalStatus.Up, true);

    public static TheoryData<InterfaceState[], bool, NetworkReachability> Cases => new()
    {
        { [], true, NetworkReachability.NotReachable },
        { [Up(NetworkInterfaceType.Loopback)], true, NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Up(NetworkInterfaceType.Loopback)], false, NetworkReachability.NotReachable },
        { [Up(NetworkInterfaceType.Loopback), Up(NetworkInterfaceType.Wwanpp)], false, NetworkReachability.ReachableViaCarrierDataNetwork },
        { [Up(NetworkInterfaceType.Wwanpp), Up(NetworkInterfaceType.Wireless80211)], false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { [new(NetworkInterfaceType.Ethernet, OperationalStatus.Unknown, true)], false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { [new(NetworkInterfaceType.Ethernet, OperationalStatus.Down, true), new(NetworkInterfaceType.Ethernet, OperationalStatus.Up, false)], false, NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interfaces_map_to_none_mobile_or_local(InterfaceState[] interfaces, bool loopbackCounts, NetworkReachability expected) =>
        Assert.Equal(expected, Classify(interfaces, loopbackCounts));

    [Fact]
    public async Task Answers_from_the_cache_and_probes_again_at_most_once_per_interval_off_the_asking_thread()
    {
        var time = new ManualTime();
        var probes = 0;
        using var gate = new ManualResetEventSlim(true);
        var answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        var logs = new ListLoggerProvider();
        using var m = new NetworkReachabilityMonitor(logs.CreateLogger("net"), () =>
        {
            probes++;
            gate.Wait(TimeSpan.FromSeconds(30));
            return answer;
        }, TimeSpan.FromSeconds(3), time, listen: false);
        Assert.Equal(1, probes);

        answer = NetworkReachability.NotReachable;
        for (var i = 0; i < 100; i++) Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);
        Assert.Equal(1, probes);

        time.Advance(TimeSpan.FromSeconds(3));
        gate.Reset();
        // The asking thread is not held up by a slow probe: it gets the cached answer.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);
        gate.Set();
        await m.PendingRefresh;
        for (var i = 0; i < 100; i++) Assert.Equal(NetworkReachability.NotReachable, m.Current);
        Assert.Equal(2, probes);

        // A change event refreshes at once.
        answer = NetworkReachability.ReachableViaCarrierDataNetwork;
        m.StartRefresh();
        await m.PendingRefresh;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, m.Current);
        Assert.Contains(logs.Lines, l => l.Message.Contains("changed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_real_probe_answers_on_this_machine()
    {
        using var m = new NetworkReachabilityMonitor(new ListLoggerProvider().CreateLogger("net"));
        // Loopback is always up, and it counts as local network for the service on this machine.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);
    }
}
