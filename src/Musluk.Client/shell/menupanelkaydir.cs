#pragma warning disable CS8981 // the component keeps its given lower-case name
using System.Numerics;
using Musluk.Engine.Nodes;

namespace Musluk.Client;

/// <summary>
/// Slides the side panel in from the right edge each time it is shown: it starts off screen and
/// moves left at a fixed speed until it rests at its open place.
/// </summary>
public sealed class menupanelkaydir : Component
{
    public const float StartX = 2300f;
    public const float OpenX = 1770f;
    public const float UnitsPerSecond = 2500f;

    protected override void OnStart() => SetWorldX(StartX);

    protected override void OnDisable() => SetWorldX(StartX);

    protected override void OnTick(float dt) =>
        Node.MoveTowards(new Vector2(OpenX - ParentX, Node.Position.Y), dt * UnitsPerSecond);

    private float ParentX => Node.Parent?.WorldPosition.X ?? 0f;

    private void SetWorldX(float worldX) => Node.Position = new Vector2(worldX - ParentX, Node.Position.Y);
}
