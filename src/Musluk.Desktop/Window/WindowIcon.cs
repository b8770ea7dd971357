using Musluk.Desktop.Rendering;
using Raylib_cs;

namespace Musluk.Desktop.Window;

/// <summary>The window's icon: the app's logo, drawn once by the same code that draws it on screen.</summary>
internal static class WindowIcon
{
    public static void Apply(int size = 64)
    {
        var target = Raylib.LoadRenderTexture(size, size);
        if (target.Id == 0) return;
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Pictures.Draw("logo", new Rectangle(0, 0, size, size), Color.White, 0);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image); // render targets come out bottom-up
            Raylib.SetWindowIcon(image);
            Raylib.UnloadImage(image);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
