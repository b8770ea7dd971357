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

    protected override void OnTick(float dt)
    {
        var x = Node.WorldPosition.X;
        var step = dt * UnitsPerSecond;
        var remaining = OpenX - x;
        SetWorldX(MathF.Abs(remaining) <= step ? OpenX : x + MathF.Sign(remaining) * step);
    }

    private void SetWorldX(float worldX)
    {
        var parentX = Node.Parent?.WorldPosition.X ?? 0f;
        Node.Position = new Vector2(worldX - parentX, Node.Position.Y);
    }
}
