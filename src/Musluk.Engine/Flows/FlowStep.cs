using Musluk.Engine.Net;

namespace Musluk.Engine.Flows;

/// <summary>
/// Something a flow yields to wait on. A flow is an iterator of steps. A step keeps no state of
/// its own waiting: the runner records when each flow began to wait, so one step may be yielded
/// again or by several flows.
/// </summary>
public abstract class FlowStep
{
    /// <param name="clock">The app clock now.</param>
    /// <param name="startTicks">The clock's ticks when the waiting flow yielded this step.</param>
    internal abstract bool IsDue(Timing.FrameClock clock, long startTicks);
}

/// <summary>The waits of a flow: <c>yield return Wait.Seconds(0.5);</c>, <c>yield return Wait.Frame;</c></summary>
public static class Wait
{
    /// <summary>Resumes on the first frame tick at which at least <paramref name="seconds"/> of app time have passed.</summary>
    public static FlowStep Seconds(double seconds) => new SecondsStep(Timing.FrameClock.ToTicks(seconds));

    /// <summary>Resumes on the next frame tick.</summary>
    /// <remarks>One shared instance: a step keeps no waiting state, and flows yield it every frame.</remarks>
    public static FlowStep Frame { get; } = new FrameStep();

    private sealed class SecondsStep(long ticks) : FlowStep
    {
        internal override bool IsDue(Timing.FrameClock clock, long startTicks) => clock.Ticks - startTicks >= ticks;
    }

    private sealed class FrameStep : FlowStep
    {
        internal override bool IsDue(Timing.FrameClock clock, long startTicks) => true;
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

    /// <summary>Why the request failed, for the log; empty when it did not.</summary>
    public string FailureReason => Reply.Reason;

    private HttpReply Reply => _task.IsCompletedSuccessfully
        ? _task.Result
        : _task.IsCompleted ? HttpReply.Failed : throw new InvalidOperationException("the request has not completed yet");

    internal override bool IsDue(Timing.FrameClock clock, long startTicks) => _task.IsCompleted;
}
