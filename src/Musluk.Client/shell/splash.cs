#pragma warning disable CS8981 // the component keeps its given lower-case name
using Musluk.Engine.Flows;
using Musluk.Engine.Nodes;

namespace Musluk.Client;

/// <summary>The splash scene's only behaviour: hand over to the main scene after a short pause.</summary>
public sealed class splash : Component
{
    public const string MainScene = "menu";

    protected override void OnStart() => StartFlow(ilkhareket);

    private IEnumerable<FlowStep> ilkhareket()
    {
        yield return Wait.Seconds(0.75);
        RequiredHost.Scenes.Load(MainScene);
        yield return Wait.Frame;
    }
}
