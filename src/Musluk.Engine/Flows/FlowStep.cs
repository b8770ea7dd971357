using Musluk.Engine.Net;

namespace Musluk.Engine.Flows;

/// <summary>Something a flow yields to wait on. A flow is an iterator of steps.</summary>
public abstract class FlowStep
{
    /// <summary>Set by the runner: the frame in which the wait began (it never completes in that frame).</summary>
    internal long StartFrame { get; set; }
    internal long StartTicks { get; set; }

    internal abstract bool IsDue(Timing.FrameClock clock);
}

/// <summary>The waits of a flow: <c>yield return Wait.Seconds(0.5);</c>, <c>yield return Wait.Frame;</c></summary>
public static class Wait
{
    /// <summary>Resumes on the first frame tick at which at least <paramref name="seconds"/> of app time have passed.</summary>
    public static FlowStep Seconds(double seconds) => new SecondsStep(Timing.FrameClock.ToTicks(seconds));

    /// <summary>Resumes on the next frame tick.</summary>
    public static FlowStep Frame => new FrameStep();

    private sealed class SecondsStep(long ticks) : FlowStep
    {
        internal override bool IsDue(Timing.FrameClock clock) => clock.Ticks - StartTicks >= ticks;
    }

    private sealed class FrameStep : FlowStep
    {
        internal override bool IsDue(Timing.FrameClock clock) => true;
    }
}

/// <summary>
/// A request in flight: yield it to wait; the flow resumes on the frame tick after the request
/// completed, and then reads <see cref="NetworkError"/> and <see cref="Body"/>.
/// </summary>
public sealed class PostStep : FlowStep
{
    private readonly Task<HttpReply> _task;

    public PostStep(Task<HttpReply> task) => _task = task;

    public bool IsCompleted => _task.IsCompleted;

    /// <summary>True for a transport failure, a time-out or a non-success status.</summary>
    public bool NetworkError => Reply.NetworkError;

    public string Body => Reply.Body;

    private HttpReply Reply => _task.IsCompletedSuccessfully
        ? _task.Result
        : _task.IsCompleted ? HttpReply.Failed : throw new InvalidOperationException("the request has not completed yet");

    internal override bool IsDue(Timing.FrameClock clock) => _task.IsCompleted;
}
