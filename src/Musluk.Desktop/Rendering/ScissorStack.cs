/*
 * Keeps a stack of clip rectangles in window pixels and sets raylib's single scissor to the top
 * one after each change. Begin stores the view whose scale Push needs, so it comes first; Push and
 * Pop pair up around clipped drawing, and End switches clipping off.
 */
using Musluk.Desktop.Window;
using Raylib_cs;

namespace Musluk.Desktop.Rendering;

/// <summary>Nested clipping in layout units, always inside the window (and the frame's clip).</summary>
public sealed class ScissorStack
{
    private readonly PixelRect[] _stack = new PixelRect[32];
    private int _depth;
    private ScreenView _view;

    public void Begin(ScreenView view) => Begin(view, view.WindowPixels);

    /// <summary>Starts a frame drawn only inside <paramref name="clip"/> (window pixels).</summary>
    public void Begin(ScreenView view, PixelRect clip)
    {
        _view = view;
        _depth = 0;
        _stack[0] = clip;
        Apply();
    }

    public void Push(Rectangle r)
    {
        var s = _view.Scale;
        var top = _stack[_depth];
        // Edges round outwards to keep partly covered pixels: at scale 1.5, 10.5 to 15.5 becomes
        // 15 to 24.
        var x0 = Math.Max(top.X, (int)MathF.Floor(r.X * s));
        var y0 = Math.Max(top.Y, (int)MathF.Floor(r.Y * s));
        var x1 = Math.Min(top.X + top.W, (int)MathF.Ceiling((r.X + r.Width) * s));
        var y1 = Math.Min(top.Y + top.H, (int)MathF.Ceiling((r.Y + r.Height) * s));
        if (_depth + 1 < _stack.Length) _depth++;
        // Without overlap the size becomes zero, not negative.
        _stack[_depth] = new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        Apply();
    }

    public void Pop()
    {
        if (_depth > 0) _depth--;
        Apply();
    }

    public void End()
    {
        _depth = 0;
        Raylib.EndScissorMode();
    }

    private void Apply()
    {
        var s = _stack[_depth];
        Raylib.BeginScissorMode(s.X, s.Y, s.W, s.H);
    }
}
