using Musluk.Desktop.Window;
using Raylib_cs;

namespace Musluk.Desktop.Rendering;

/// <summary>Nested clipping in design units, always inside the window.</summary>
public sealed class ScissorStack
{
    private readonly PixelRect[] _stack = new PixelRect[32];
    private int _depth;
    private Letterbox _box;

    public void Begin(Letterbox box) => Begin(box, box.WindowPixels);

    /// <summary>Starts a frame drawn only inside <paramref name="clip"/> (window pixels).</summary>
    public void Begin(Letterbox box, PixelRect clip)
    {
        _box = box;
        _depth = 0;
        _stack[0] = clip;
        Apply();
    }

    /// <summary>Maps later pushes through another camera (a pinned subtree), keeping what is pushed.</summary>
    public void Rebase(Letterbox box) => _box = box;

    public void Push(Rectangle design)
    {
        var tl = _box.ToWindow(new(design.X, design.Y));
        var br = _box.ToWindow(new(design.X + design.Width, design.Y + design.Height));
        var top = _stack[_depth];
        var x0 = Math.Max(top.X, (int)MathF.Floor(tl.X));
        var y0 = Math.Max(top.Y, (int)MathF.Floor(tl.Y));
        var x1 = Math.Min(top.X + top.W, (int)MathF.Ceiling(br.X));
        var y1 = Math.Min(top.Y + top.H, (int)MathF.Ceiling(br.Y));
        if (_depth + 1 < _stack.Length) _depth++;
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
