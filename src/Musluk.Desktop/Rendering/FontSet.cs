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
/// An atlas is built the first time text of its size is drawn, and holds only the glyphs drawn at
/// that size so far (from the start the printable ASCII ones, which nearly all text is): a window
/// shows a handful of sizes and a few dozen letters, and each atlas lives in GL's memory, which
/// under a software rasteriser is the process's own. A glyph first drawn at a size rebuilds that
/// atlas with it, before the text is drawn, so no frame lacks a letter. The file is read and
/// measured by <see cref="Measure"/> (CPU work only, any thread); the atlases need the window's GL
/// context and are built on its thread. Glyph bitmaps are freed once they are on the texture.
/// </remarks>
public sealed unsafe class FontSet : IGlyphMetrics, IDisposable
{
    // Close steps where a pixel more or less shows (the nearest atlas is within a tenth of the
    // drawn size up to 44 pixels), wider ones above, where the large atlases cost most memory and
    // a slightly shrunk glyph still looks sharp.
    private static readonly int[] BaseSizes = [12, 14, 16, 18, 20, 23, 26, 30, 35, 40, 48, 64, 84, 112];
    // raylib's padding around each glyph in an atlas loaded from a TTF.
    private const int GlyphPadding = 4;
    private readonly GlyphAtlas?[] _atlases;
    private readonly bool[] _unreadable;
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
        _atlases = [GlyphAtlas.FromFont(builtIn)];
        _unreadable = [false];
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
    private FontSet(byte[] file, int[] chars, (int Value, int Advance, int Width)[] largest, string source, ILogger log)
    {
        _file = file;
        _chars = chars;
        _log = log;
        _sizes = BaseSizes;
        _atlases = new GlyphAtlas?[BaseSizes.Length];
        _unreadable = new bool[BaseSizes.Length];
        Source = source;
        var size = BaseSizes[^1];
        // An atlas's rectangle is as wide as the glyph's bitmap, which is what a glyph without an
        // advance is measured by.
        // Glyph i is chars[i], and the list always holds "?".
        var q = Array.IndexOf(chars, '?');
        _fallbackIndex = q;
        _fallbackAdvance = Unit(largest[q].Advance, largest[q].Width, size);
        Array.Fill(_advanceLow, _fallbackAdvance);
        Array.Fill(_indexLow, q);
        // Every atlas is made from the same character list, so a glyph has one index in all.
        for (var i = 0; i < chars.Length; i++)
            Index(largest[i].Value, i, Unit(largest[i].Advance, largest[i].Width, size));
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
        var measured = IsFont(file) ? MeasureGlyphs(file, BaseSizes[^1], chars) : null;
        if (measured is null)
        {
            log.LogWarning("font {Path} could not be loaded", path);
            return null;
        }
        return new FontSet(file, chars, measured, path, log);
    }

    // A few dozen glyphs at a time: rasterised all at once at the largest size, their bitmaps
    // took some 2 MiB that the allocator then kept for the rest of the run.
    private static (int Value, int Advance, int Width)[]? MeasureGlyphs(byte[] file, int size, int[] chars)
    {
        const int Batch = 32;
        var measured = new (int, int, int)[chars.Length];
        for (var from = 0; from < chars.Length; from += Batch)
        {
            var part = chars.AsSpan(from, Math.Min(Batch, chars.Length - from)).ToArray();
            var glyphs = Rasterise(file, size, part);
            if (glyphs is null) return null;
            for (var k = 0; k < part.Length; k++) measured[from + k] = (glyphs[k].Value, glyphs[k].AdvanceX, glyphs[k].Image.Width);
            Raylib.UnloadFontData(glyphs, part.Length);
        }
        return measured;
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

    /// <summary>
    /// The atlas whose size is nearest (by ratio) to text that appears <paramref name="pixels"/>
    /// tall on screen, holding every glyph of <paramref name="text"/>; built or grown on the
    /// window's thread.
    /// </summary>
    public GlyphAtlas ForRun(float pixels, ReadOnlySpan<int> text)
    {
        var i = NearestSize(_sizes, pixels);
        var atlas = _atlases[i];
        if (atlas is not null && (_file is null || Holds(atlas, text))) return atlas;
        return _unreadable[i] ? atlas ?? StandIn(i) : Build(i, text);
    }

    private bool Holds(GlyphAtlas atlas, ReadOnlySpan<int> text)
    {
        foreach (var c in text)
            if (c != ' ' && !atlas.Has[GlyphIndex(c)]) return false;
        return true;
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

    /// <summary>
    /// The glyphs an atlas is built with: those it already has, those of <paramref name="text"/>,
    /// and from the first build the printable ASCII ones (index i is <c>chars[i]</c>).
    /// </summary>
    public static bool[] GlyphsWanted(int[] chars, bool[]? has, ReadOnlySpan<int> text, Func<int, int> indexOf)
    {
        var wanted = has is null ? new bool[chars.Length] : (bool[])has.Clone();
        if (has is null)
            for (var i = 0; i < chars.Length; i++) wanted[i] = chars[i] is > ' ' and <= '~';
        foreach (var c in text)
            if (c != ' ') wanted[indexOf(c)] = true;
        return wanted;
    }

    private GlyphAtlas Build(int i, ReadOnlySpan<int> text)
    {
        var size = _sizes[i];
        var old = _atlases[i];
        var wanted = GlyphsWanted(_chars, old?.Has, text, GlyphIndex);
        var atlas = GlyphAtlas.Build(_file!, size, _chars, wanted, GlyphPadding);
        if (atlas is null)
        {
            // The file was read whole and measured at the largest size, so this is all but
            // impossible; the atlas as it was, or the nearest one built so far, stands in.
            _log?.LogWarning("font {Path} could not be loaded at size {Size}", Source, size);
            _unreadable[i] = true;
            return old ?? StandIn(i);
        }
        if (old is not null)
        {
            // Text already queued this frame samples the old texture: drawn before it goes.
            Rlgl.DrawRenderBatchActive();
            old.Unload();
        }
        _atlases[i] = atlas;
        _log?.LogDebug("font atlas {Size} built ({Width}x{Height}, {Count} glyphs)", size, atlas.Texture.Width, atlas.Texture.Height, atlas.Count);
        return atlas;
    }

    private GlyphAtlas StandIn(int missing)
    {
        var best = -1;
        for (var j = 0; j < _sizes.Length; j++)
            if (_atlases[j] is not null && (best < 0 || Math.Abs(j - missing) < Math.Abs(best - missing))) best = j;
        return best >= 0 ? _atlases[best]! : GlyphAtlas.FromFont(Raylib.GetFontDefault());
    }

    public void Dispose()
    {
        if (_file is null) return;
        for (var i = 0; i < _atlases.Length; i++)
        {
            _atlases[i]?.Unload();
            _atlases[i] = null;
        }
    }
}
