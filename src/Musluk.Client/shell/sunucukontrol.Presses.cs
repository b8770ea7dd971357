#pragma warning disable CS8981 // the controller keeps its given lower-case name

using Musluk.Engine.Flows;

namespace Musluk.Client;

// Every button that starts a request flow acts once: while the flows of its last press (their
// retries and follow-ups included) run, another press starts nothing. The overlay alone cannot
// promise that, since popups sit above it and other flows hide it while this one still runs.
public partial class sunucukontrol
{
    /// <summary>The presses in flight, one group per button (registration and login share one: both end in the login).</summary>
    internal sealed class PressGroups
    {
        public FlowGroup Claim { get; } = new("claim");
        public FlowGroup Withdraw { get; } = new("withdraw");
        public FlowGroup Entry { get; } = new("login or registration");
        public FlowGroup Confirm { get; } = new("confirmation");
        public FlowGroup Password { get; } = new("password change");
        public FlowGroup Mail { get; } = new("e-mail change");
        public FlowGroup Recovery { get; } = new("recovery");
        public FlowGroup Logout { get; } = new("logout");
    }

    internal PressGroups Presses { get; } = new();

    /// <summary>Starts <paramref name="flow"/> as a new press of <paramref name="group"/>; false while its last press runs.</summary>
    private bool StartPress(FlowGroup group, Func<IEnumerable<FlowStep>> flow,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(flow))] string name = "")
    {
        if (group.IsRunning) return false;
        StartFlow(group, flow, name);
        return true;
    }
}
