namespace Musluk.Engine.Nodes;

/// <summary>Space on each side of a box: a node's margin (outside it) or padding (inside it).</summary>
public readonly record struct Edges(float Left, float Top, float Right, float Bottom)
{
    public static readonly Edges Zero = default;

    public static Edges All(float v) => new(v, v, v, v);

    public static Edges Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}
