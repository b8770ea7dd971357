using System.Numerics;
using Musluk.Engine.Nodes;

namespace Musluk.Desktop.Window;

/// <summary>
/// Fits the 1920x1080 design canvas into a window of any size, keeping its shape: one uniform
/// scale, the canvas centred. A top band (the top bar, <see cref="TopBand"/> design units tall)
/// keeps to the window's top edge instead, and what is pinned to the bottom keeps to the bottom
/// edge; the rest stays centred, so in a tall window the bar is at the top and the pages centred
/// below it. Drawing uses <see cref="Offset"/> (or <see cref="OffsetFor"/> a pinned subtree) and
/// <see cref="Scale"/> as a camera (text stays sharp, unlike scaling a finished picture); the
/// mouse maps back through <see cref="ToDesign"/>.
/// </summary>
public readonly record struct Letterbox(Vector2 Offset, float Scale, Vector2 Window, float TopBand = 0)
{
    public const float DesignWidth = 1920;
    public const float DesignHeight = 1080;

    /// <summary>Where a point of the window that shows no part of the design maps: outside the canvas, so it hits nothing.</summary>
    public static readonly Vector2 Nowhere = new(-100_000, -100_000);

    public static Letterbox Fit(float windowWidth, float windowHeight, float topBand = 0)
    {
        var w = Math.Max(1f, windowWidth);
        var h = Math.Max(1f, windowHeight);
        var scale = Math.Min(w / DesignWidth, h / DesignHeight);
        var offset = new Vector2((w - DesignWidth * scale) / 2, (h - DesignHeight * scale) / 2);
        return new Letterbox(offset, scale, new Vector2(w, h), Math.Clamp(topBand, 0, DesignHeight));
    }

    /// <summary>The camera offset of a subtree pinned to <paramref name="pin"/>.</summary>
    public Vector2 OffsetFor(EdgePin pin) => pin switch
    {
        EdgePin.Top => Offset with { Y = 0 },
        EdgePin.Bottom => Offset with { Y = Window.Y - DesignHeight * Scale },
        _ => Offset,
    };

    /// <summary>The same fit drawn from the offset of <paramref name="pin"/>.</summary>
    public Letterbox For(EdgePin pin) => this with { Offset = OffsetFor(pin) };

    /// <summary>
    /// A window point in design units: in the top band through its pinned offset, elsewhere
    /// through the centred canvas. The gap between the band and the centred canvas is nowhere.
    /// </summary>
    public Vector2 ToDesign(Vector2 window)
    {
        if (TopBand > 0 && window.Y < TopBand * Scale) return (window - OffsetFor(EdgePin.Top)) / Scale;
        var design = (window - Offset) / Scale;
        return TopBand > 0 && design.Y < TopBand ? Nowhere : design;
    }

    public Vector2 ToWindow(Vector2 design) => design * Scale + Offset;

    /// <summary>The window pixels the canvas covers: x, y, width, height (rounded to whole pixels).</summary>
    public (int X, int Y, int W, int H) CanvasPixels =>
        ((int)MathF.Round(Offset.X), (int)MathF.Round(Offset.Y),
         (int)MathF.Round(DesignWidth * Scale), (int)MathF.Round(DesignHeight * Scale));

    /// <summary>The window's own rectangle in pixels.</summary>
    public Rendering.PixelRect WindowPixels => new(0, 0, (int)MathF.Ceiling(Window.X), (int)MathF.Ceiling(Window.Y));

    /// <summary>How far down the top band reaches: the bottom of the first shown node pinned to the top, or 0.</summary>
    public static float TopBandOf(Node root)
    {
        if (!root.Active || root.IsDestroyed) return 0;
        if (root.Pin == EdgePin.Top) return root.WorldTopLeft.Y + root.Size.Y;
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var band = TopBandOf(children[i]);
            if (band > 0) return band;
        }
        return 0;
    }
}
