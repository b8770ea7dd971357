using System.Runtime.InteropServices;
using Raylib_cs;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// The glyphs of one size on one texture, indexed as the font's character list is; a glyph not yet
/// drawn at this size has no place on it (<see cref="Has"/>).
/// </summary>
public sealed class GlyphAtlas
{
    private GlyphAtlas(int baseSize, int padding, Texture2D texture, Rectangle[] recs, (int X, int Y)[] offsets, bool[] has, bool owned)
    {
        BaseSize = baseSize;
        Padding = padding;
        Texture = texture;
        Recs = recs;
        Offsets = offsets;
        Has = has;
        Owned = owned;
    }

    public int BaseSize { get; }
    public int Padding { get; }
    public Texture2D Texture { get; }
    /// <summary>Each glyph's pixels on the texture, without the padding.</summary>
    public Rectangle[] Recs { get; }
    /// <summary>Each glyph's bitmap from the pen's position, in the atlas's pixels.</summary>
    public (int X, int Y)[] Offsets { get; }
    public bool[] Has { get; }
    /// <summary>False for raylib's built-in font, whose texture raylib unloads.</summary>
    public bool Owned { get; }

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var h in Has) if (h) n++;
            return n;
        }
    }

    /// <summary>raylib's built-in font as an atlas holding all its glyphs.</summary>
    public static unsafe GlyphAtlas FromFont(Font font)
    {
        var recs = new Rectangle[font.GlyphCount];
        var offsets = new (int, int)[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            recs[i] = font.Recs[i];
            offsets[i] = (font.Glyphs[i].OffsetX, font.Glyphs[i].OffsetY);
        }
        var has = new bool[font.GlyphCount];
        Array.Fill(has, true);
        return new GlyphAtlas(font.BaseSize, font.GlyphPadding, font.Texture, recs, offsets, has, owned: false);
    }

    /// <summary>
    /// Rasterises the glyphs of <paramref name="chars"/> marked in <paramref name="wanted"/> at
    /// <paramref name="size"/> and uploads them as one texture (needs the window's GL context);
    /// null when the font cannot be read at that size.
    /// </summary>
    public static unsafe GlyphAtlas? Build(byte[] file, int size, int[] chars, bool[] wanted, int padding)
    {
        var picked = new List<int>();
        for (var i = 0; i < chars.Length; i++) if (wanted[i]) picked.Add(i);
        var cps = new int[picked.Count];
        for (var k = 0; k < cps.Length; k++) cps[k] = chars[picked[k]];
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* p = cps)
            glyphs = Raylib.LoadFontData(data, file.Length, size, p, cps.Length, FontType.Default);
        if (glyphs is null) return null;
        try
        {
            var dims = new (int W, int H)[cps.Length];
            for (var k = 0; k < cps.Length; k++) dims[k] = (glyphs[k].Image.Width, glyphs[k].Image.Height);
            var packed = AtlasPacking.Pack(dims, padding);
            var recs = new Rectangle[chars.Length];
            var offsets = new (int, int)[chars.Length];
            var has = new bool[chars.Length];
            // Native memory, given back as soon as the texture is up: a managed array this large
            // would stay in the collector's heap after it is dropped.
            var pixels = (byte*)NativeMemory.AllocZeroed((nuint)packed.Width * (nuint)packed.Height);
            try
            {
                for (var k = 0; k < cps.Length; k++)
                {
                    var (x, y) = packed.At[k];
                    var (w, h) = dims[k];
                    var src = (byte*)glyphs[k].Image.Data;
                    if (src is not null)
                        for (var row = 0; row < h; row++)
                            new ReadOnlySpan<byte>(src + row * w, w).CopyTo(new Span<byte>(pixels + (y + row) * packed.Width + x, w));
                    var i = picked[k];
                    recs[i] = new Rectangle(x, y, w, h);
                    offsets[i] = (glyphs[k].OffsetX, glyphs[k].OffsetY);
                    has[i] = true;
                }
                var texture = Upload(pixels, packed.Width, packed.Height);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                return new GlyphAtlas(size, padding, texture, recs, offsets, has, owned: true);
            }
            finally
            {
                NativeMemory.Free(pixels);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }

    // One byte a pixel where GL can be told to read it as alpha, else grey and alpha as raylib's atlases are.
    private static unsafe Texture2D Upload(byte* coverage, int width, int height)
    {
        if (TextureSwizzle.Available)
        {
            var id = Rlgl.LoadTexture(coverage, width, height, PixelFormat.UncompressedGrayscale, 1);
            TextureSwizzle.RedAsAlpha(id);
            return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        var n = width * height;
        var pair = (byte*)NativeMemory.Alloc((nuint)n * 2);
        try
        {
            for (var i = 0; i < n; i++)
            {
                pair[2 * i] = 255;
                pair[2 * i + 1] = coverage[i];
            }
            var id = Rlgl.LoadTexture(pair, width, height, PixelFormat.UncompressedGrayAlpha, 1);
            return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        }
        finally
        {
            NativeMemory.Free(pair);
        }
    }

    public void Unload()
    {
        if (Owned && Texture.Id != 0) Rlgl.UnloadTexture(Texture.Id);
    }
}
