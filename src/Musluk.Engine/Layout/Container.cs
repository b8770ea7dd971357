using System.Numerics;
using Musluk.Engine.Nodes;

namespace Musluk.Engine.Layout;

/// <summary>
/// A way of placing a node's children: it tells how much room they need (<see cref="Measure"/>)
/// and puts each in its rectangle (<see cref="Arrange"/>). Hidden and floating children are left
/// to their anchors and take no room.
/// </summary>
public abstract class Container
{
    /// <summary>The room the children need inside a content box of at most <paramref name="available"/>.</summary>
    public abstract Vector2 Measure(Node node, Vector2 available, LayoutPass pass);

    /// <summary>Places the children inside <paramref name="content"/>.</summary>
    public abstract void Arrange(Node node, Rect content, LayoutPass pass);

    /// <summary>The children this container places, in order.</summary>
    protected static IEnumerable<Node> Placed(Node node)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Active && !c.Floating && !c.IsDestroyed) yield return c;
        }
    }
}
