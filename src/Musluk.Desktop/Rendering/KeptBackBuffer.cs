using System.Runtime.InteropServices;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// Whether the window's back buffer still holds the last frame after a swap, so a frame where
/// only a spinner turned can redraw the spinner's area alone, and a frame where nothing changed
/// can swap without drawing. GL leaves the back buffer undefined after a swap in general, and on
/// a GPU a whole frame is cheap anyway; Mesa's software rasteriser on X keeps one back buffer of
/// its own and copies it to the window at each swap, where a whole frame costs several times a
/// clear of the window. So it is trusted only there, and only once a sample of a drawn frame's
/// pixels has read back the same after its swap.
/// </summary>
public sealed partial class KeptBackBuffer
{
    private enum State { No, Candidate, Sampled, Kept }

    private State _state;
    private byte[] _sample = [];
    private int _row;

    private KeptBackBuffer(State state, string renderer)
    {
        _state = state;
        Renderer = renderer;
    }

    /// <summary>The GL renderer's name, for the log.</summary>
    public string Renderer { get; }

    /// <summary>True once the back buffer has been seen to keep a frame across a swap.</summary>
    public bool Kept => _state == State.Kept;

    /// <summary>True when the check has ended either way.</summary>
    public bool Decided => _state is State.Kept or State.No;

    /// <summary>Looks at the current GL context; a software rasteriser on X is a candidate.</summary>
    public static KeptBackBuffer ForCurrentContext()
    {
        if (!OperatingSystem.IsLinux()) return new KeptBackBuffer(State.No, "");
        try
        {
            var name = Marshal.PtrToStringUTF8(glGetString(GlRenderer)) ?? "";
            var software = name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.StartsWith("softpipe", StringComparison.Ordinal);
            return new KeptBackBuffer(software && glXGetCurrentContext() != 0 ? State.Candidate : State.No, name);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new KeptBackBuffer(State.No, "");
        }
    }

    /// <summary>After a whole frame is drawn and before its swap: reads a row of it.</summary>
    public unsafe void BeforeSwap(int width, int height)
    {
        if (_state != State.Candidate || width <= 0 || height <= 0) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _row = height / 2;
        _sample = new byte[width * 4];
        fixed (byte* p = _sample) glReadPixels(0, _row, width, 1, GlRgba, GlUnsignedByte, p);
        _state = State.Sampled;
    }

    /// <summary>After that swap: the back buffer is kept when the row reads the same.</summary>
    public unsafe void AfterSwap()
    {
        if (_state != State.Sampled) return;
        var again = new byte[_sample.Length];
        fixed (byte* p = again) glReadPixels(0, _row, again.Length / 4, 1, GlRgba, GlUnsignedByte, p);
        // A new, never drawn buffer reads as zeros: a frame of those proves nothing.
        var drawn = _sample.AsSpan().IndexOfAnyExcept((byte)0) >= 0;
        _state = drawn && again.AsSpan().SequenceEqual(_sample) ? State.Kept : State.No;
        _sample = [];
    }

    private const uint GlRenderer = 0x1F01;
    private const uint GlRgba = 0x1908;
    private const uint GlUnsignedByte = 0x1401;

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentContext();

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);
}
