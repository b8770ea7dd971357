#pragma warning disable CS8981 // the component keeps its given lower-case name
using Musluk.Engine.Nodes;

namespace Musluk.Client;

/// <summary>Turns its object at 60 degrees per second, whatever the frame rate.</summary>
public sealed class logocevir : Component
{
    public const float DegreesPerSecond = 60f;

    protected override void OnTick(float dt) => Node.Rotate(dt * DegreesPerSecond);
}

/// <summary>Turns its object at 200 degrees per second: the quick spinner of the loading title.</summary>
public sealed class logocevir2 : Component
{
    public const float DegreesPerSecond = 200f;

    protected override void OnTick(float dt) => Node.Rotate(dt * DegreesPerSecond);
}
