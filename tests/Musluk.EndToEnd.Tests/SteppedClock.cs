namespace Musluk.EndToEnd.Tests;

/// <summary>A service clock that stands still until the test moves it, so waits measured in its seconds are exact.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
