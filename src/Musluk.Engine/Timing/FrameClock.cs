namespace Musluk.Engine.Timing;

/// <summary>
/// App time kept in whole ticks of 100 ns. Each frame adds its elapsed time rounded to a tick, so
/// ten frames of 0.1 s make exactly one second and waits fire on the frame they should, not one
/// later as a running sum of floats would.
/// </summary>
public sealed class FrameClock
{
    public const long TicksPerSecond = TimeSpan.TicksPerSecond;

    public long Ticks { get; private set; }
    public long Frame { get; private set; }

    /// <summary>Elapsed time of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    public double Seconds => (double)Ticks / TicksPerSecond;

    public static long ToTicks(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? (long)Math.Round(seconds * TicksPerSecond) : 0;

    internal void Advance(double dt)
    {
        var step = ToTicks(dt);
        Ticks += step;
        Frame++;
        DeltaTime = (float)((double)step / TicksPerSecond);
    }
}
