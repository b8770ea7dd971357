namespace Musluk.Engine.Flows;

/// <summary>
/// A running flow. Yielding the handle from another flow runs it as a step: the caller resumes
/// as soon as this flow has ended (also when it ended by an error or was dropped).
/// </summary>
public sealed class FlowHandle : FlowStep
{
    internal FlowHandle(string name, object owner)
    {
        Name = name;
        Owner = owner;
    }

    /// <summary>A handle of a flow that never runs (its owner is gone).</summary>
    internal static FlowHandle Ended(string name, object owner) => new(name, owner) { IsFinished = true };

    public string Name { get; }
    public object Owner { get; }

    /// <summary>The intent this flow belongs to; null for a flow of its own.</summary>
    public FlowGroup? Group { get; internal set; }
    public bool IsFinished { get; internal set; }
    public Exception? Fault { get; internal set; }

    /// <summary>The flow handed its work to a fresh flow: when it ends, the flows waiting on it end too.</summary>
    internal bool HandedOver { get; set; }

    internal IEnumerator<FlowStep>? Body { get; set; }
    internal FlowStep? Waiting { get; set; }

    /// <summary>Frame and clock ticks at which this flow began its current wait (it never ends in that frame).</summary>
    internal long WaitFrame { get; set; }
    internal long WaitTicks { get; set; }

    internal override bool IsDue(Timing.FrameClock clock, long startTicks) => IsFinished;

    public override string ToString() => $"flow {Name}";
}
