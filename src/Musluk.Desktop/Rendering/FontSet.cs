using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// One TTF loaded as atlases at a ladder of base sizes. Text is drawn from the atlas nearest the
/// size it appears on screen, so a glyph is drawn close to its own pixels at every window size
/// (a large atlas shrunk to small text smears its letters unevenly); widths always come from the
/// largest atlas, so layout does not depend on the choice.
/// </summary>
public sealed unsafe class FontSet : IGlyphMetrics, IDisposable
{
    // Close steps where a pixel more or less shows (the nearest atlas is within a tenth of the
    // drawn size up to 44 pixels), wider ones above, where the large atlases cost most memory and
    // a slightly shrunk glyph still looks sharp.
    private static readonly int[] BaseSizes = [12, 14, 16, 18, 20, 23, 26, 30, 35, 40, 48, 64, 84, 112];
    private readonly Font[] _fonts;
    private readonly bool _owned;
    private readonly float[] _advanceLow = new float[0x250];
    private readonly Dictionary<int, float> _advanceHigh = [];
    private readonly float _fallbackAdvance;
    private readonly int[] _indexLow = new int[0x250];
    private readonly Dictionary<int, int> _indexHigh = [];
    private readonly int _fallbackIndex;
    private readonly int[] _sizes;

    public string Source { get; }

    private FontSet(Font[] fonts, bool owned, string source)
    {
        _fonts = fonts;
        _sizes = [.. fonts.Select(f => f.BaseSize)];
        _owned = owned;
        Source = source;
        var f = fonts[^1];
        var q = Raylib.GetGlyphIndex(f, '?');
        _fallbackAdvance = Unit(f, q);
        _fallbackIndex = q;
        Array.Fill(_advanceLow, _fallbackAdvance);
        Array.Fill(_indexLow, q);
        // Every atlas is loaded from the same character list, so a glyph has one index in all.
        for (var i = 0; i < f.GlyphCount; i++)
        {
            var cp = f.Glyphs[i].Value;
            var a = Unit(f, i);
            if (cp >= 0 && cp < _advanceLow.Length)
            {
                _advanceLow[cp] = a;
                _indexLow[cp] = i;
            }
            else
            {
                _advanceHigh[cp] = a;
                _indexHigh[cp] = i;
            }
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

    public static FontSet Load(string? path, ILogger log)
    {
        if (path is not null)
        {
            var chars = Charset();
            var fonts = new List<Font>();
            foreach (var size in BaseSizes)
            {
                var font = Raylib.LoadFontEx(path, size, chars, chars.Length);
                // raylib answers a file it cannot read with its built-in font rather than an empty one.
                if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
                {
                    log.LogWarning("font {Path} could not be loaded at size {Size}", path, size);
                    break;
                }
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                fonts.Add(font);
            }
            if (fonts.Count == BaseSizes.Length) return new FontSet([.. fonts], owned: true, path);
            foreach (var f in fonts) Raylib.UnloadFont(f);
        }
        log.LogWarning("no usable TTF font found; falling back to the built-in font (no Turkish letters)");
        return new FontSet([Raylib.GetFontDefault()], owned: false, "built-in");
    }

    private static float Unit(Font f, int index)
    {
        if (index < 0 || index >= f.GlyphCount) return 0.5f;
        var adv = f.Glyphs[index].AdvanceX;
        return (adv != 0 ? adv : f.Recs[index].Width) / f.BaseSize;
    }

    public float Advance(int codepoint) =>
        codepoint >= 0 && codepoint < _advanceLow.Length ? _advanceLow[codepoint]
        : _advanceHigh.TryGetValue(codepoint, out var a) ? a : _fallbackAdvance;

    /// <summary>The glyph's index in every atlas (the "?" glyph for a letter the font lacks).</summary>
    public int GlyphIndex(int codepoint) =>
        codepoint >= 0 && codepoint < _indexLow.Length ? _indexLow[codepoint]
        : _indexHigh.TryGetValue(codepoint, out var i) ? i : _fallbackIndex;

    /// <summary>The atlas whose size is nearest (by ratio) to text that appears <paramref name="pixels"/> tall on screen.</summary>
    public Font ForPixels(float pixels) => _fonts[NearestSize(_sizes, pixels)];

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

    public void Dispose()
    {
        if (!_owned) return;
        foreach (var f in _fonts) Raylib.UnloadFont(f);
    }
}
