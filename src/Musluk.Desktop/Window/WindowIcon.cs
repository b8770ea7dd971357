using System.Globalization;
using Musluk.Desktop.Rendering;
using Raylib_cs;

namespace Musluk.Desktop.Window;

/// <summary>The app's icon: its logo, drawn by the same code that draws it on screen.</summary>
internal static class WindowIcon
{
    /// <summary>The sizes a Linux icon theme expects (hicolor), and those a Windows icon holds.</summary>
    public static readonly int[] ThemeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>
    /// Sets the window's icon from the 64-pixel theme icon carried inside the program (drawn by
    /// <see cref="WriteAll"/> through tools/make-icons.sh), which spares the start a render pass;
    /// drawn afresh if it is missing.
    /// </summary>
    public static void Apply(int size = 64)
    {
        var image = Stored(size) ?? Render(size);
        if (image is not { } icon) return;
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private static Image? Stored(int size)
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(string.Create(CultureInfo.InvariantCulture, $"Musluk.Desktop.icon-{size}.png"));
        if (stream is null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (image.Width == size && image.Height == size) return image;
        Raylib.UnloadImage(image);
        return null;
    }

    /// <summary>Writes icon-N.png for every theme size into the folder; answers the files.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (var size in ThemeSizes)
        {
            var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"icon-{size}.png"));
            var image = Render(size) ?? throw new StartupException($"the icon could not be drawn at {size} pixels");
            try
            {
                if (!Raylib.ExportImage(image, path)) throw new StartupException($"could not write the icon '{path}'");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            files.Add(path);
        }
        return files;
    }

    // Drawn four times larger and scaled down, since render targets have no multisampling and a
    // small icon drawn directly has jagged edges.
    private static Image? Render(int size)
    {
        var big = Math.Min(size * 4, 2048);
        var target = Raylib.LoadRenderTexture(big, big);
        if (target.Id == 0) return null;
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Pictures.Draw("logo", new Rectangle(0, 0, big, big), Color.White, 0);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image); // render targets come out bottom-up
            Raylib.ImageResize(ref image, size, size);
            return image;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
