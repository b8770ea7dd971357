using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// One TTF drawn from atlases at a ladder of base sizes. Text is drawn from the atlas nearest the
/// size it appears on screen, so a glyph is drawn close to its own pixels at every window size
/// (a large atlas shrunk to small text smears its letters unevenly); widths always come from the
/// largest size, so layout does not depend on the choice.
/// </summary>
/// <remarks>
/// An atlas is built the first time text of its size is drawn: a window shows a handful of sizes,
/// and the fourteen together are the app's largest block of memory and most of its start-up. The
/// file is read and measured by <see cref="Measure"/> (CPU work only, any thread); the atlases need
/// the window's GL context and are built on its thread. Each glyph's bitmap is freed once it is
/// in the atlas (raylib would keep a copy of every glyph in memory for drawing into images, which
/// the app never does).
/// </remarks>
public sealed unsafe class FontSet : IGlyphMetrics, IDisposable
{
    // Close steps where a pixel more or less shows (the nearest atlas is within a tenth of the
    // drawn size up to 44 pixels), wider ones above, where the large atlases cost most memory and
    // a slightly shrunk glyph still looks sharp.
    private static readonly int[] BaseSizes = [12, 14, 16, 18, 20, 23, 26, 30, 35, 40, 48, 64, 84, 112];
    // raylib's padding around each glyph in an atlas loaded from a TTF.
    private const int GlyphPadding = 4;
    private readonly Font[] _fonts;
    private readonly bool[] _built;
    private readonly byte[]? _file;
    private readonly int[] _chars = [];
    private readonly ILogger? _log;
    private readonly float[] _advanceLow = new float[0x250];
    private readonly Dictionary<int, float> _advanceHigh = [];
    private readonly float _fallbackAdvance;
    private readonly int[] _indexLow = new int[0x250];
    private readonly Dictionary<int, int> _indexHigh = [];
    private readonly int _fallbackIndex;
    private readonly int[] _sizes;

    public string Source { get; }

    // The built-in font: one atlas, already in GPU memory, owned by raylib.
    private FontSet(Font builtIn)
    {
        _fonts = [builtIn];
        _built = [true];
        _sizes = [builtIn.BaseSize];
        Source = "built-in";
        var q = Raylib.GetGlyphIndex(builtIn, '?');
        _fallbackIndex = q;
        _fallbackAdvance = Unit(builtIn.Glyphs[q].AdvanceX, builtIn.Recs[q].Width, builtIn.BaseSize);
        Array.Fill(_advanceLow, _fallbackAdvance);
        Array.Fill(_indexLow, q);
        for (var i = 0; i < builtIn.GlyphCount; i++)
            Index(builtIn.Glyphs[i].Value, i, Unit(builtIn.Glyphs[i].AdvanceX, builtIn.Recs[i].Width, builtIn.BaseSize));
    }

    // A TTF measured at the largest size; its atlases are built as they are needed.
    private FontSet(byte[] file, int[] chars, GlyphInfo* largest, string source, ILogger log)
    {
        _file = file;
        _chars = chars;
        _log = log;
        _sizes = BaseSizes;
        _fonts = new Font[BaseSizes.Length];
        _built = new bool[BaseSizes.Length];
        Source = source;
        var size = BaseSizes[^1];
        // An atlas's rectangle is as wide as the glyph's bitmap, which is what a glyph without an
        // advance is measured by.
        // Glyph i is chars[i], and the list always holds "?".
        var q = Array.IndexOf(chars, '?');
        _fallbackIndex = q;
        _fallbackAdvance = Unit(largest[q].AdvanceX, largest[q].Image.Width, size);
        Array.Fill(_advanceLow, _fallbackAdvance);
        Array.Fill(_indexLow, q);
        // Every atlas is made from the same character list, so a glyph has one index in all.
        for (var i = 0; i < chars.Length; i++)
            Index(largest[i].Value, i, Unit(largest[i].AdvanceX, largest[i].Image.Width, size));
    }

    private void Index(int codepoint, int index, float advance)
    {
        if (codepoint >= 0 && codepoint < _advanceLow.Length)
        {
            _advanceLow[codepoint] = advance;
            _indexLow[codepoint] = index;
        }
        else
        {
            _advanceHigh[codepoint] = advance;
            _indexHigh[codepoint] = index;
        }
    }

    /// <summary>ASCII, Latin-1, Latin Extended-A (Turkish letters) and a little punctuation.</summary>
    public static int[] Charset()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20BA]);
        return [.. list];
    }

    /// <summary>
    /// Reads and measures the TTF at <paramref name="path"/>; null when there is none or it cannot
    /// be read. Touches no GL state, so it may run while the window opens.
    /// </summary>
    public static FontSet? Measure(string? path, ILogger log)
    {
        if (path is null) return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("font {Path} could not be read: {Reason}", path, ex.Message);
            return null;
        }
        var chars = Charset();
        // The TTF reader trusts the table directory it finds, so what is not a font is turned away
        // before it reads far past the end of a small buffer.
        var glyphs = IsFont(file) ? Rasterise(file, BaseSizes[^1], chars) : null;
        if (glyphs is null)
        {
            log.LogWarning("font {Path} could not be loaded", path);
            return null;
        }
        try
        {
            return new FontSet(file, chars, glyphs, path, log);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, chars.Length);
        }
    }

    /// <summary>The measured TTF, or raylib's built-in font when there is none (needs the window).</summary>
    public static FontSet Load(FontSet? measured, ILogger log)
    {
        if (measured is not null) return measured;
        log.LogWarning("no usable TTF font found; falling back to the built-in font (no Turkish letters)");
        return new FontSet(Raylib.GetFontDefault());
    }

    /// <summary>A single TrueType or OpenType face: its signature and a table directory that fits in the file.</summary>
    public static bool IsFont(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return false;
        var tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F)) return false; // 1.0, "true", "OTTO"
        var tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        return 12 + tables * 16 <= file.Length;
    }

    private static GlyphInfo* Rasterise(byte[] file, int size, int[] chars)
    {
        fixed (byte* data = file)
        fixed (int* cps = chars)
        {
            return Raylib.LoadFontData(data, file.Length, size, cps, chars.Length, FontType.Default);
        }
    }

    private static float Unit(int advance, float width, int baseSize) => (advance != 0 ? advance : width) / baseSize;

    public float Advance(int codepoint) =>
        codepoint >= 0 && codepoint < _advanceLow.Length ? _advanceLow[codepoint]
        : _advanceHigh.TryGetValue(codepoint, out var a) ? a : _fallbackAdvance;

    /// <summary>The glyph's index in every atlas (the "?" glyph for a letter the font lacks).</summary>
    public int GlyphIndex(int codepoint) =>
        codepoint >= 0 && codepoint < _indexLow.Length ? _indexLow[codepoint]
        : _indexHigh.TryGetValue(codepoint, out var i) ? i : _fallbackIndex;

    /// <summary>The atlas whose size is nearest (by ratio) to text that appears <paramref name="pixels"/> tall on screen; built on first use, on the window's thread.</summary>
    public Font ForPixels(float pixels)
    {
        var i = NearestSize(_sizes, pixels);
        if (!_built[i]) Build(i);
        return _fonts[i];
    }

    /// <summary>The index of the size nearest to <paramref name="pixels"/> by ratio; a tie goes to the larger.</summary>
    public static int NearestSize(IReadOnlyList<int> sizes, float pixels)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        var p = Math.Max(pixels, 1f);
        for (var i = 0; i < sizes.Count; i++)
        {
            var d = MathF.Abs(MathF.Log(sizes[i] / p));
            if (d <= bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    // What raylib's LoadFontEx does for a TTF, less the per-glyph copies of the atlas.
    private void Build(int i)
    {
        var size = _sizes[i];
        var glyphs = Rasterise(_file!, size, _chars);
        if (glyphs is null)
        {
            // The file was read whole and measured at the largest size, so this is all but
            // impossible; the nearest atlas built so far stands in.
            _log?.LogWarning("font {Path} could not be loaded at size {Size}", Source, size);
            _fonts[i] = StandIn(i);
            _built[i] = true;
            return;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, _chars.Length, size, GlyphPadding, 0);
        for (var g = 0; g < _chars.Length; g++)
        {
            Raylib.UnloadImage(glyphs[g].Image);
            glyphs[g].Image = default;
        }
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _fonts[i] = new Font
        {
            BaseSize = size,
            GlyphCount = _chars.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        _built[i] = true;
        _log?.LogDebug("font atlas {Size} built ({Width}x{Height})", size, texture.Width, texture.Height);
    }

    private Font StandIn(int missing)
    {
        var best = -1;
        for (var j = 0; j < _sizes.Length; j++)
            if (_built[j] && _fonts[j].Texture.Id != 0 && (best < 0 || Math.Abs(j - missing) < Math.Abs(best - missing))) best = j;
        return best >= 0 ? _fonts[best] : Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        if (_file is null) return;
        var unloaded = new HashSet<uint>();
        for (var i = 0; i < _fonts.Length; i++)
        {
            // A stand-in shares another size's atlas, and the built-in font is raylib's own.
            if (!_built[i] || _fonts[i].Texture.Id == Raylib.GetFontDefault().Texture.Id || !unloaded.Add(_fonts[i].Texture.Id)) continue;
            Raylib.UnloadFont(_fonts[i]);
        }
        Array.Clear(_built);
    }
}
