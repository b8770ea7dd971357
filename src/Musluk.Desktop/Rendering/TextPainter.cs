using System.Numerics;
using Musluk.Engine.Widgets;
using Raylib_cs;

namespace Musluk.Desktop.Rendering;

/// <summary>Draws text in a box: laid out to fit, aligned, glyph by glyph at the measured advances.</summary>
public sealed class TextPainter(FontSet fonts)
{
    private readonly Codepoints _cps = new();
    private readonly TextLayout _layout = new();

    /// <summary>Design-to-pixel factor of the current frame (letterbox scale times DPI scale).</summary>
    public float PixelScale { get; private set; } = 1;

    private Vector2 _pixelOffset;

    /// <summary>Where design units land in pixels this frame: pixel = design * scale + offset.</summary>
    public void SetPixelGrid(float scale, Vector2 offset)
    {
        PixelScale = scale;
        _pixelOffset = offset;
    }

    public void DrawBox(string text, Rectangle box, float fontSize, Color color, TextAlign align, bool verticalCenter, bool wrap)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        _cps.Set(text);
        DrawBox(_cps.Span, box, fontSize, color, align, verticalCenter, wrap);
    }

    public void DrawBox(ReadOnlySpan<int> text, Rectangle box, float fontSize, Color color, TextAlign align, bool verticalCenter, bool wrap)
    {
        _layout.Layout(text, fontSize, box.Width, box.Height, wrap, fonts);
        var size = _layout.FontSize;
        var lineStep = size * TextLayout.LineHeight;
        var y = verticalCenter ? box.Y + (box.Height - _layout.Height) / 2 : box.Y;
        // Indexed: a foreach through the read-only list boxes its enumerator at every box drawn.
        var lines = _layout.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var w = line.UnitWidth * size;
            var x = align switch
            {
                TextAlign.Center => box.X + (box.Width - w) / 2,
                TextAlign.Right => box.X + box.Width - w,
                _ => box.X,
            };
            // Glyphs sit a little below the line's top; centre them in the line's extra height.
            DrawRun(text.Slice(line.Start, line.Count), new Vector2(x, y + (lineStep - size) / 2), size, color);
            y += lineStep;
        }
    }

    /// <summary>
    /// One line from a point, no fitting; answers the width drawn. Each glyph is drawn from the
    /// atlas nearest its size with its corner on a whole pixel, and the pen moves by the letter's
    /// width rounded to whole pixels: the same letter pair is then always the same number of
    /// pixels apart, where rounding a fractional pen afresh at every letter leaves some gaps a
    /// pixel wider than others ("acco unt") at small sizes. The line's width stays within a pixel
    /// or two of the measured one.
    /// </summary>
    public unsafe float DrawRun(ReadOnlySpan<int> text, Vector2 at, float size, Color color)
    {
        var font = fonts.ForPixels(size * PixelScale);
        // Atlas pixels to screen pixels, and screen pixels to design units.
        var k = size * PixelScale / font.BaseSize;
        var unit = 1f / PixelScale;
        var pad = font.GlyphPadding;
        var startX = MathF.Round(at.X * PixelScale + _pixelOffset.X);
        var penX = startX;
        var baseY = MathF.Round(at.Y * PixelScale + _pixelOffset.Y);
        foreach (var c in text)
        {
            if (c != ' ')
            {
                var i = fonts.GlyphIndex(c);
                var rec = font.Recs[i];
                var glyph = font.Glyphs[i];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var x = penX + MathF.Round((glyph.OffsetX - pad) * k);
                var y = MathF.Round(baseY + (glyph.OffsetY - pad) * k);
                var dest = new Rectangle((x - _pixelOffset.X) * unit, (y - _pixelOffset.Y) * unit, src.Width * k * unit, src.Height * k * unit);
                Raylib.DrawTexturePro(font.Texture, src, dest, Vector2.Zero, 0, color);
            }
            penX += MathF.Round(fonts.Advance(c) * size * PixelScale);
        }
        return (penX - startX) * unit;
    }

    public float Measure(ReadOnlySpan<int> text, float size) => TextLayout.Sum(text, fonts) * size;

    /// <summary>The width <see cref="DrawRun"/> draws, letter widths rounded to whole pixels as it does (for placing a caret).</summary>
    public float MeasureDrawn(ReadOnlySpan<int> text, float size)
    {
        var px = 0f;
        foreach (var c in text) px += MathF.Round(fonts.Advance(c) * size * PixelScale);
        return px / PixelScale;
    }
}
