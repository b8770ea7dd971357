namespace Musluk.Service.Tests.Infrastructure;

/// <summary>The service clock, moved by the test; never by real time.</summary>
public sealed class ManualClock : TimeProvider
{
    private long _unixSeconds;

    public ManualClock(long startUnixSeconds = 1_800_000_000) => _unixSeconds = startUnixSeconds;

    public long UnixSeconds => Interlocked.Read(ref _unixSeconds);

    public void Advance(int seconds) => Interlocked.Add(ref _unixSeconds, seconds);

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeSeconds(UnixSeconds);
}
