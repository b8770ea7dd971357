using Musluk.Engine.Platform;
using Raylib_cs;

namespace Musluk.Desktop.Platform;

/// <summary>The desktop's clipboard, through the window (a copy button is pressed on the frame thread, which owns it).</summary>
public sealed class SystemClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
