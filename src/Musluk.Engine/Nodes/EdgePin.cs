namespace Musluk.Engine.Nodes;

/// <summary>The window edge a subtree is drawn against; None follows the centred canvas.</summary>
public enum EdgePin
{
    None,
    Top,
    Bottom,
}
