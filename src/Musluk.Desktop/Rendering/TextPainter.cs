using System.Numerics;
using Musluk.Engine.Widgets;
using Raylib_cs;

namespace Musluk.Desktop.Rendering;

/// <summary>Draws text in a box: laid out at its size, cut to the box, aligned, glyph by glyph at the measured advances.</summary>
public sealed class TextPainter(FontSet fonts, ScissorStack? scissor = null)
{
    private readonly Codepoints _cps = new();
    private readonly TextLayout _layout = new();

    /// <summary>Layout-unit-to-pixel factor of the current frame (the window's scale times the DPI scale).</summary>
    public float PixelScale { get; private set; } = 1;

    private Vector2 _pixelOffset;

    /// <summary>Where layout units land in pixels this frame: pixel = unit * scale + offset.</summary>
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
        _layout.Layout(text, fontSize, box.Width, box.Height, wrap, fonts, PixelScale);
        var size = _layout.FontSize;
        var lineStep = size * TextLayout.LineHeight;
        var y = verticalCenter ? box.Y + (box.Height - _layout.Height) / 2 : box.Y;
        // Only a box shorter than one line of its text needs a clip to keep the letters inside it.
        var clip = _layout.TooTall && scissor is not null;
        if (clip) scissor!.Push(box);
        // Indexed: a foreach through the read-only list boxes its enumerator at every box drawn.
        var lines = _layout.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = align switch
            {
                TextAlign.Center => box.X + (box.Width - line.Width) / 2,
                TextAlign.Right => box.X + box.Width - line.Width,
                _ => box.X,
            };
            // Glyphs sit a little below the line's top; centre them in the line's extra height.
            var at = new Vector2(x, y + (lineStep - size) / 2);
            var drawn = DrawRun(text.Slice(line.Start, line.Count), at, size, color);
            if (line.Ellipsis) DrawRun([TextLayout.EllipsisCodepoint], at with { X = x + drawn }, size, color);
            y += lineStep;
        }
        if (clip) scissor!.Pop();
    }

    /// <summary>
    /// One line from a point, no fitting; answers the width drawn. Each glyph is drawn from the
    /// atlas nearest its size with its corner on a whole pixel, and the pen moves by the letter's
    /// width rounded to whole pixels: the same letter pair is then always the same number of
    /// pixels apart, where rounding a fractional pen afresh at every letter leaves some gaps a
    /// pixel wider than others ("acco unt") at small sizes. The line's width stays within a pixel
    /// or two of the measured one.
    /// </summary>
    public float DrawRun(ReadOnlySpan<int> text, Vector2 at, float size, Color color)
    {
        var font = fonts.ForRun(size * PixelScale, text);
        // Atlas pixels to screen pixels, and screen pixels to layout units.
        var k = size * PixelScale / font.BaseSize;
        var unit = 1f / PixelScale;
        var pad = font.Padding;
        var startX = MathF.Round(at.X * PixelScale + _pixelOffset.X);
        var penX = startX;
        var baseY = MathF.Round(at.Y * PixelScale + _pixelOffset.Y);
        foreach (var c in text)
        {
            if (c != ' ')
            {
                var i = fonts.GlyphIndex(c);
                // Only an atlas standing in for a size the font could not be read at lacks a glyph.
                if (font.Has[i])
                {
                    var rec = font.Recs[i];
                    var (ox, oy) = font.Offsets[i];
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var x = penX + MathF.Round((ox - pad) * k);
                    var y = MathF.Round(baseY + (oy - pad) * k);
                    var dest = new Rectangle((x - _pixelOffset.X) * unit, (y - _pixelOffset.Y) * unit, src.Width * k * unit, src.Height * k * unit);
                    Raylib.DrawTexturePro(font.Texture, src, dest, Vector2.Zero, 0, color);
                }
            }
            penX += MathF.Round(fonts.Advance(c) * size * PixelScale);
        }
        return (penX - startX) * unit;
    }

    /// <summary>The width <see cref="DrawRun"/> draws, letter widths rounded to whole pixels as it does (for placing a caret).</summary>
    public float MeasureDrawn(ReadOnlySpan<int> text, float size)
    {
        var px = 0f;
        foreach (var c in text) px += MathF.Round(fonts.Advance(c) * size * PixelScale);
        return px / PixelScale;
    }
}
