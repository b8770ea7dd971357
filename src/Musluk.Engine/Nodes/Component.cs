using Musluk.Engine.Flows;
using System.Runtime.CompilerServices;

namespace Musluk.Engine.Nodes;

/// <summary>
/// Behaviour attached to a node. Start runs before the first tick in which the node is active
/// in the hierarchy; Disable runs whenever the node stops being shown; Destroy when the node
/// leaves the tree for good (scene load). A component owns the flows it starts: destroying it
/// drops every one of them at once.
/// </summary>
public abstract class Component
{
    /// <summary>The node carrying this component; set when it is added.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>The host the node's tree is attached to; null while detached.</summary>
    public GameHost? Host => Node?.Host;

    protected GameHost RequiredHost => Host ?? throw new InvalidOperationException(
        $"component {GetType().Name} on '{Node?.Name}' is not attached to a running host");

    public bool Started { get; internal set; }
    public bool Destroyed { get; internal set; }

    /// <summary>Called once when added to a node (the platform's "at creation").</summary>
    protected internal virtual void OnCreate() { }

    protected internal virtual void OnStart() { }

    /// <summary>Per-frame work; <paramref name="dt"/> is the frame's elapsed time in seconds.</summary>
    protected internal virtual void OnTick(float dt) { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a fresh copy of a flow owned by this component; it runs at once up to its first wait.
    /// The flow's name (for logs) defaults to the expression passed, e.g. <c>StartFlow(homebilgicek)</c>.
    /// </summary>
    public FlowHandle StartFlow(Func<IEnumerable<FlowStep>> flow,
        [CallerArgumentExpression(nameof(flow))] string name = "") =>
        Destroyed ? FlowHandle.Ended(name, this) : RequiredHost.Flows.Start(this, name, flow);

    /// <summary>Starts a flow as the first of <paramref name="group"/> (see <see cref="FlowGroup"/>).</summary>
    public FlowHandle StartFlow(FlowGroup group, Func<IEnumerable<FlowStep>> flow,
        [CallerArgumentExpression(nameof(flow))] string name = "")
    {
        ArgumentNullException.ThrowIfNull(group);
        return Destroyed ? FlowHandle.Ended(name, this) : RequiredHost.Flows.Start(this, name, flow, group);
    }

    /// <summary>Starts a flow in no group, even from a flow of one: work that outlives the press that began it.</summary>
    public FlowHandle StartFlowDetached(Func<IEnumerable<FlowStep>> flow,
        [CallerArgumentExpression(nameof(flow))] string name = "") =>
        Destroyed ? FlowHandle.Ended(name, this) : RequiredHost.Flows.Start(this, name, flow, null);

    /// <summary>Sends a form POST now; yield the result to wait for it (post and wait).</summary>
    public PostStep Post(string url, Net.FormData form) =>
        new(RequiredHost.Services.Http.PostAsync(url, form));
}
