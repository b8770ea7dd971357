/*
 * Checks how a list of network interfaces becomes one reachability value, and when the monitor
 * probes again instead of answering from its cache. The static helpers Classify and
 * IsOnThisMachine are checked with tables; the monitor gets a probe or interface list that the
 * test can change, and a clock moved by hand. These monitor tests follow one order: construct it,
 * change what the probe will return, trigger a refresh, await PendingRefresh, then read Current.
 * Without the await, a read could still see the earlier cached value.
 */
using System.Net.NetworkInformation;
using Musluk.Engine.Net;
using Musluk.Engine.Platform;
using Musluk.Engine.Testing;
using static Musluk.Engine.Net.NetworkReachabilityMonitor;

namespace Musluk.Engine.Tests;

public sealed class ReachabilityTests
{
    /// <summary>
    /// Stands still until Advance is called, so the refresh interval passes without real waiting.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// Counted in TimeSpan ticks of 100 ns: advancing 3 s adds 30,000,000.
        /// </summary>
        public long Now;
        /// <summary>
        /// Must match the unit of Now, because TimeProvider.GetElapsedTime divides a timestamp
        /// difference by this frequency.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Now;
        public void Advance(TimeSpan t) => Now += t.Ticks;
    }

    private static InterfaceState Up(NetworkInterfaceType t) => new(t, OperationalStatus.Up, true);

    /// <summary>
    /// The bool tells whether the server is on this machine; loopback counts only then. Carrier
    /// data is the answer only when no local interface qualifies. A status of Unknown still counts,
    /// while Down, or a false last field, rules an interface out.
    /// </summary>
    public static TheoryData<InterfaceState[], bool, NetworkReachability> Cases => new()
    {
        { [], true, NetworkReachability.NotReachable },
        { [Up(NetworkInterfaceType.Loopback)], true, NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Up(NetworkInterfaceType.Loopback)], false, NetworkReachability.NotReachable },
        { [Up(NetworkInterfaceType.Loopback), Up(NetworkInterfaceType.Wwanpp)], false, NetworkReachability.ReachableViaCarrierDataNetwork },
        { [Up(NetworkInterfaceType.Loopback), Up(NetworkInterfaceType.Wwanpp)], true, NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Up(NetworkInterfaceType.Wwanpp), Up(NetworkInterfaceType.Wireless80211)], false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { [new(NetworkInterfaceType.Ethernet, OperationalStatus.Unknown, true)], false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { [new(NetworkInterfaceType.Ethernet, OperationalStatus.Down, true), new(NetworkInterfaceType.Ethernet, OperationalStatus.Up, false)], false, NetworkReachability.NotReachable },
        { [new(NetworkInterfaceType.Loopback, OperationalStatus.Down, true)], true, NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interfaces_map_to_none_mobile_or_local(InterfaceState[] interfaces, bool serverOnThisMachine, NetworkReachability expected) =>
        Assert.Equal(expected, Classify(interfaces, serverOnThisMachine));

    [Theory]
    [InlineData("http://127.0.0.1:5173", true)]
    [InlineData("http://127.0.0.2/", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("http://[::1]:8080/", true)]
    [InlineData("https://game.example.org/", false)]
    [InlineData("http://192.168.1.20:8080/", false)]
    [InlineData("not an address", false)]
    public void A_loopback_or_localhost_address_is_this_machine(string url, bool expected) =>
        Assert.Equal(expected, IsOnThisMachine(url));

    [Theory]
    [InlineData("https://game.example.org/", NetworkReachability.NotReachable)]
    [InlineData("http://127.0.0.1:5173", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public async Task With_only_loopback_up_a_remote_server_is_unreachable_and_the_local_one_is_not(string url, NetworkReachability onlyLoopback)
    {
        var time = new ManualTime();
        // The probe lambda captures this variable, so assigning a new list below changes what the
        // next refresh reads.
        InterfaceState[] now = [Up(NetworkInterfaceType.Loopback), Up(NetworkInterfaceType.Ethernet)];
        using var m = new NetworkReachabilityMonitor(new ListLoggerProvider().CreateLogger("net"), url, () => now,
            TimeSpan.FromSeconds(3), time, listen: false);
        // Ethernet is up, so both addresses start with the same answer; they differ only once
        // loopback is left alone.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);

        // The cable is pulled: the next refresh reads the new list.
        now = [Up(NetworkInterfaceType.Loopback), new(NetworkInterfaceType.Ethernet, OperationalStatus.Down, false)];
        m.StartRefresh();
        await m.PendingRefresh;
        Assert.Equal(onlyLoopback, m.Current);
    }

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
            // The time limit lets a failed test end instead of leaving a probe blocked for good.
            gate.Wait(TimeSpan.FromSeconds(30));
            return answer;
        }, TimeSpan.FromSeconds(3), time, listen: false);
        // The constructor has already probed once, so the first read finds an answer.
        Assert.Equal(1, probes);

        answer = NetworkReachability.NotReachable;
        for (var i = 0; i < 100; i++) Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);
        Assert.Equal(1, probes);

        time.Advance(TimeSpan.FromSeconds(3));
        // Closed before the read that starts the probe; the other way round, the probe could
        // finish first and hide a blocking read.
        gate.Reset();
        // The asking thread is not held up by a slow probe: it gets the cached answer.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);
        // A second read while the probe is held must not start another one; the count of 2 below
        // would show it.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);
        gate.Set();
        await m.PendingRefresh;
        for (var i = 0; i < 100; i++) Assert.Equal(NetworkReachability.NotReachable, m.Current);
        // One probe from the constructor and one from the first read after the interval. The clock
        // has not moved since, so the last 100 reads added none.
        Assert.Equal(2, probes);

        // A change event refreshes at once.
        answer = NetworkReachability.ReachableViaCarrierDataNetwork;
        // No time has passed since the last probe, so this shows that StartRefresh does not wait
        // for the interval.
        m.StartRefresh();
        await m.PendingRefresh;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, m.Current);
        Assert.Contains(logs.Lines, l => l.Message.Contains("changed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task While_the_systems_change_reports_are_heard_asking_never_probes_and_a_report_does()
    {
        var time = new ManualTime();
        var probes = 0;
        var answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        using var m = new NetworkReachabilityMonitor(new ListLoggerProvider().CreateLogger("net"), () =>
        {
            // With listen on, a system change report may run the probe on another thread.
            Interlocked.Increment(ref probes);
            return answer;
        }, TimeSpan.FromSeconds(3), time, listen: true);
        // Without a working subscription the reads below would not be testing the listening mode.
        Assert.True(m.Listening, "this machine reports network changes");

        answer = NetworkReachability.NotReachable;
        for (var i = 0; i < 10; i++)
        {
            // Each step is twenty intervals of 3 s, so a monitor that still went by time would
            // probe here.
            time.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);
        }
        // Lets any refresh a read might have started finish, so that it would show in the count.
        await m.PendingRefresh;
        Assert.Equal(1, probes);

        // What a change report does.
        m.StartRefresh();
        await m.PendingRefresh;
        Assert.Equal(NetworkReachability.NotReachable, m.Current);
        Assert.Equal(2, probes);
    }

    [Fact]
    public void The_real_probe_answers_on_this_machine()
    {
        using var m = new NetworkReachabilityMonitor(new ListLoggerProvider().CreateLogger("net"), "http://127.0.0.1:5173");
        // Loopback is always up, and it counts as local network for the service on this machine.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);
    }
}
