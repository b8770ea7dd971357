#pragma warning disable CS8981 // the component keeps its given lower-case name
using System.Numerics;
using Musluk.Engine.Nodes;

namespace Musluk.Client;

/// <summary>
/// Slides the side panel in from the right edge each time it is shown: it starts just past the
/// window's right edge and moves left at a fixed speed until it rests against that edge. The
/// panel hangs from its parent's right edge, so the slide is its offset and fits any window.
/// </summary>
public sealed class menupanelkaydir : Component
{
    /// <summary>How far right of its open place the panel starts: its own width, and a little more.</summary>
    public const float StartOffset = 340f;
    public const float UnitsPerSecond = 2500f;

    protected override void OnStart() => Node.Offset = new Vector2(StartOffset, Node.Offset.Y);

    protected override void OnDisable() => Node.Offset = new Vector2(StartOffset, Node.Offset.Y);

    protected override void OnTick(float dt) =>
        Node.MoveTowards(new Vector2(0, Node.Offset.Y), dt * UnitsPerSecond);
}
