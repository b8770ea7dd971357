using Microsoft.Extensions.Logging;
using Musluk.Engine.Timing;

namespace Musluk.Engine.Flows;

/// <summary>
/// Runs flows (iterator coroutines) on the frame thread. A flow runs at once when started, up to
/// its first wait; afterwards only inside <see cref="Tick"/>. A wait never completes in the frame
/// it began. An exception ends only its own flow and is logged with the flow's name. Flows belong
/// to an owner; <see cref="StopOwner"/> drops all of them at once.
/// </summary>
/// <remarks>
/// Flows are <c>IEnumerable&lt;FlowStep&gt;</c> iterators rather than async methods: dropping a
/// flow is simply never resuming it (plus Dispose, so its finally blocks run), where an await
/// would need a cancellation path through every wait; the runner alone calls MoveNext, so no
/// continuation can ever run on a thread-pool thread; and each step runs inside the runner's own
/// try/catch, so a fault ends exactly that flow and is logged with its name.
/// </remarks>
public sealed class FlowRunner
{
    private readonly FrameClock _clock;
    private readonly ILogger _log;
    private readonly List<FlowHandle> _suspended = [];
    private readonly List<(FlowHandle Flow, FlowStep Step)> _due = [];

    // The flow whose step is running now: a flow it starts joins its group.
    private FlowHandle? _current;

    public FlowRunner(FrameClock clock, ILogger log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>Number of suspended flows (all owners).</summary>
    public int Count => _suspended.Count;

    public int CountOf(object owner) => _suspended.Count(f => ReferenceEquals(f.Owner, owner));

    public FlowHandle Start(object owner, string name, Func<IEnumerable<FlowStep>> flow) =>
        Start(owner, name, flow, _current?.Group);

    /// <summary>
    /// Starts a flow in <paramref name="group"/>; null starts it detached, in no group, even when
    /// the flow that starts it belongs to one (a loop that outlives the press that began it).
    /// </summary>
    public FlowHandle Start(object owner, string name, Func<IEnumerable<FlowStep>> flow, FlowGroup? group)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(flow);
        if (owner is Nodes.Component { Destroyed: true })
        {
            // Nothing of a destroyed owner runs again, not even a flow it starts while going.
            return FlowHandle.Ended(name, owner);
        }
        var handle = new FlowHandle(name, owner) { Group = group };
        group?.Joined();
        try
        {
            handle.Body = flow().GetEnumerator();
        }
        catch (Exception ex)
        {
            Fail(handle, ex);
            return handle;
        }
        Step(handle);
        return handle;
    }

    /// <summary>
    /// Says that the running flow has handed its work over to a fresh flow (a retry that starts
    /// its caller anew): when it ends, a flow waiting on it ends as well instead of going on, as
    /// the fresh copy does that flow's work.
    /// </summary>
    public void HandOver()
    {
        if (_current is { } f) f.HandedOver = true;
    }

    /// <summary>Drops every suspended flow of the owner; none of them runs again.</summary>
    public void StopOwner(object owner)
    {
        var dropped = _suspended.Where(f => ReferenceEquals(f.Owner, owner)).ToList();
        if (dropped.Count == 0) return;
        _suspended.RemoveAll(f => ReferenceEquals(f.Owner, owner));
        // All are out of the list before any ends, so none is resumed as the waiter of another.
        foreach (var f in dropped) Finish(f);
    }

    /// <summary>Resumes the flows whose waits are over. Called once per frame after the clock advanced.</summary>
    public void Tick()
    {
        _due.Clear();
        foreach (var f in _suspended)
        {
            var w = f.Waiting!;
            if (f.WaitFrame < _clock.Frame && w.IsDue(_clock, f.WaitTicks)) _due.Add((f, w));
        }
        foreach (var (f, w) in _due)
        {
            // An earlier flow in this frame may have stopped this one's owner, or already
            // resumed it into a new wait that must not end in the frame it began.
            if (f.IsFinished || !ReferenceEquals(f.Waiting, w) || f.WaitFrame >= _clock.Frame || !_suspended.Remove(f)) continue;
            Step(f);
        }
        _due.Clear();
    }

    private void Step(FlowHandle f)
    {
        var outer = _current;
        _current = f;
        try
        {
            StepBody(f);
        }
        finally
        {
            _current = outer;
        }
    }

    private void StepBody(FlowHandle f)
    {
        var body = f.Body!;
        while (true)
        {
            FlowStep? next;
            try
            {
                if (!body.MoveNext())
                {
                    Finish(f);
                    return;
                }
                next = body.Current;
            }
            catch (Exception ex)
            {
                Fail(f, ex);
                return;
            }

            if (f.Owner is Nodes.Component { Destroyed: true })
            {
                // The owner went while this step ran: the flow ends at this wait.
                Finish(f);
                return;
            }
            next ??= Wait.Frame;
            if (next is FlowHandle inner && inner.IsFinished) continue;
            f.WaitFrame = _clock.Frame;
            f.WaitTicks = _clock.Ticks;
            f.Waiting = next;
            _suspended.Add(f);
            return;
        }
    }

    private void Fail(FlowHandle f, Exception ex)
    {
        f.Fault = ex;
        _log.LogError(ex, "flow {Flow} failed", f.Name);
        Finish(f);
    }

    private void Finish(FlowHandle f)
    {
        if (f.IsFinished) return;
        f.IsFinished = true;
        f.Group?.Left();
        try { f.Body?.Dispose(); }
        catch (Exception ex) { _log.LogError(ex, "flow {Flow} failed while ending", f.Name); }
        // Callers running this flow as a step continue at once, or end with it when it handed over.
        for (var i = 0; i < _suspended.Count; i++)
        {
            var waiter = _suspended[i];
            if (!ReferenceEquals(waiter.Waiting, f)) continue;
            _suspended.RemoveAt(i);
            if (f.HandedOver) Finish(waiter);
            else Step(waiter);
            i = -1;
        }
    }
}
