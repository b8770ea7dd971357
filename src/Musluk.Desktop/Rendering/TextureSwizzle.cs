using System.Runtime.InteropServices;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// Makes a one-channel texture sample as white with its channel as alpha, so a font atlas keeps
/// one byte a pixel in GL's memory instead of the two of a grey-and-alpha one. raylib sets a
/// texture's swizzle only for its own formats, so this calls GL itself, through the system's GL
/// library; where that cannot be found the atlas is uploaded as grey and alpha.
/// </summary>
internal static unsafe class TextureSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly delegate* unmanaged<int, uint, void> BindTexture;
    private static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv;

    static TextureSwizzle()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var param))
        {
            BindTexture = (delegate* unmanaged<int, uint, void>)bind;
            TexParameteriv = (delegate* unmanaged<int, int, int*, void>)param;
        }
    }

    public static bool Available => BindTexture != null;

    /// <summary>Samples texture <paramref name="id"/> (one channel) as (1, 1, 1, red).</summary>
    public static void RedAsAlpha(uint id)
    {
        var mask = stackalloc int[] { One, One, One, Red };
        BindTexture(Texture2D, id);
        TexParameteriv(Texture2D, SwizzleRgba, mask);
        BindTexture(Texture2D, 0);
    }
}
