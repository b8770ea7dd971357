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

    // Glyphs placed on whole pixels sample their atlas without smearing across two pixel columns.
    private Vector2 Snap(Vector2 design) =>
        (new Vector2(MathF.Round(design.X * PixelScale + _pixelOffset.X), MathF.Round(design.Y * PixelScale + _pixelOffset.Y)) - _pixelOffset) / PixelScale;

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
        foreach (var line in _layout.Lines)
        {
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

    /// <summary>One line from a point, no fitting; answers the width drawn.</summary>
    public float DrawRun(ReadOnlySpan<int> text, Vector2 at, float size, Color color)
    {
        var font = fonts.ForPixels(size * PixelScale);
        var x = at.X;
        foreach (var c in text)
        {
            if (c != ' ') Raylib.DrawTextCodepoint(font, c, Snap(new Vector2(x, at.Y)), size, color);
            x += fonts.Advance(c) * size;
        }
        return x - at.X;
    }

    public float Measure(ReadOnlySpan<int> text, float size) => TextLayout.Sum(text, fonts) * size;
}
