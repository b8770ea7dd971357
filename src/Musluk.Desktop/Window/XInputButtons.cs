using System.Runtime.InteropServices;

namespace Musluk.Desktop.Window;

/// <summary>
/// Left-button presses and releases, every one and in order, from the X server's input extension
/// (XInput2 raw button events) on a display connection of our own beside the window's. raylib
/// keeps only the button's state once a frame, so a tap whose press and release arrive within one
/// frame (a touchpad tap, a remote desktop, a quick click) would leave no trace there. Raw events
/// come from the whole screen; the caller counts a press only while the pointer is in the window.
/// Used on the main thread only, as the window is.
/// </summary>
internal sealed unsafe partial class XInputButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private nint _display;
    private readonly int _opcode;
    private readonly byte[] _buttonMap;

    private XInputButtons(nint display, int opcode, byte[] buttonMap)
    {
        _display = display;
        _opcode = opcode;
        _buttonMap = buttonMap;
    }

    /// <summary>The source on this X display, or null (and why) where there is none: not X11, no libXi, an X server without XInput 2.2.</summary>
    public static XInputButtons? TryOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
        {
            why = "not an X11 system";
            return null;
        }
        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0)
            {
                why = "no X display";
                return null;
            }
            int opcode, ev, err;
            if (XQueryExtension(display, "XInputExtension\0"u8, &opcode, &ev, &err) == 0)
            {
                why = "the X server has no input extension";
                XCloseDisplay(display);
                return null;
            }
            // 2.1 and later deliver raw events while a button grab is active too (every press starts one).
            int major = 2, minor = 2;
            if (XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                why = $"the X server's input extension is {major}.{minor}, older than 2.1";
                XCloseDisplay(display);
                return null;
            }
            var mask = stackalloc byte[4];
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var selection = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            // Raw events carry the physical button; the pointer's mapping (a left-handed setup swaps 1 and 3) gives the logical one.
            var map = new byte[256];
            int count;
            fixed (byte* m = map) count = XGetPointerMapping(display, m, map.Length);
            XSync(display, 0);
            return new XInputButtons(display, opcode, map[..Math.Max(0, count)]);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) XCloseDisplay(display);
            why = "libXi.so.6 is not installed";
            return null;
        }
    }

    /// <summary>Appends the left button's events that came since the last call (true for a press), oldest first.</summary>
    public void Drain(List<bool> into)
    {
        if (_display == 0) return;
        var ev = stackalloc byte[192]; // an XEvent
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                var detail = ((XIRawEvent*)cookie->Data)->Detail;
                if (Logical(detail) != 1) continue;
                into.Add(cookie->EvType == XIRawButtonPress);
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    private int Logical(int physical) =>
        physical >= 1 && physical <= _buttonMap.Length ? _buttonMap[physical - 1] : physical;

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Explicit, Size = 56)]
    private struct XGenericEventCookie
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public void* Data;
    }

    [StructLayout(LayoutKind.Explicit)]
    private struct XIRawEvent
    {
        [FieldOffset(56)] public int Detail;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryExtension(nint display, ReadOnlySpan<byte> name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
