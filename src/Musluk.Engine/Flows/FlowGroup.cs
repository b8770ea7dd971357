namespace Musluk.Engine.Flows;

/// <summary>
/// The flows of one intent (a press and everything it sets going): a flow started in a group
/// belongs to it, and so does every flow that a flow of the group starts while it runs, unless
/// that one is started detached. The group runs while any of its flows is suspended or running,
/// retries and follow-up flows included, so a button can ask it whether its last press is over.
/// </summary>
public sealed class FlowGroup(string name)
{
    public string Name { get; } = name;

    /// <summary>Flows of this group that have not ended.</summary>
    public int Live { get; private set; }

    public bool IsRunning => Live > 0;

    internal void Joined() => Live++;

    internal void Left() => Live--;

    public override string ToString() => $"group {Name} ({Live} live)";
}
