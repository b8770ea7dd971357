/*
 * Immutable float box arithmetic: the far edges are derived from corner and size, and operations
 * that change a box return a new one. A width or height at or below zero makes a box empty, which
 * Intersects and Union check before comparing edges.
 */
using System.Numerics;

namespace Musluk.Engine.Nodes;

/// <summary>An axis-aligned rectangle: top-left corner, width and height (y grows downward).</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    public static readonly Rect Empty = default;

    public Rect(Vector2 topLeft, Vector2 size) : this(topLeft.X, topLeft.Y, size.X, size.Y) { }

    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 TopLeft => new(X, Y);
    public Vector2 Size => new(W, H);
    public Vector2 Centre => new(X + W / 2, Y + H / 2);
    public bool IsEmpty => W <= 0 || H <= 0;

    /// <summary>
    /// The right and bottom edges are outside, so a point on the border shared by two adjoining
    /// boxes belongs to one of them.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;

    /// <summary>True when <paramref name="other"/> lies wholly inside this one (edges may touch).</summary>
    public bool Encloses(Rect other, float slack = 0) =>
        other.X >= X - slack && other.Y >= Y - slack && other.Right <= Right + slack && other.Bottom <= Bottom + slack;

    public bool Intersects(Rect other) =>
        !IsEmpty && !other.IsEmpty && other.X < Right && other.Right > X && other.Y < Bottom && other.Bottom > Y;

    public Rect Intersect(Rect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var r = Math.Min(Right, other.Right);
        var b = Math.Min(Bottom, other.Bottom);
        // Touching edges give Empty: spans 0..10 and 10..15 yield x = 10 and r = 10.
        return r > x && b > y ? new Rect(x, y, r - x, b - y) : Empty;
    }

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public Rect Union(Rect other)
    {
        // Without these two checks, Empty, which sits at (0, 0), would stretch the result to the
        // origin.
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        var x = Math.Min(X, other.X);
        var y = Math.Min(Y, other.Y);
        return new Rect(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }

    public Rect Inflate(float by) => new(X - by, Y - by, W + 2 * by, H + 2 * by);

    /// <summary>
    /// Size stops at zero but the corner still moves: W 10 with Left 8 and Right 6 gives X + 8, W
    /// 0.
    /// </summary>
    public Rect Deflate(Edges e) => new(X + e.Left, Y + e.Top, Math.Max(0, W - e.Horizontal), Math.Max(0, H - e.Vertical));

    public Rect Scale(float k) => new(X * k, Y * k, W * k, H * k);
}
