using Musluk.Engine.Layout;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// The loaded font's measure for the layout pass: the widths, line step and wrapping the painter
/// draws with (letters whole pixels wide at <see cref="PixelScale"/>), so a label sized to its
/// text is exactly as wide as the text drawn and never ends in an ellipsis it did not need.
/// </summary>
public sealed class FontMeasure(IGlyphMetrics metrics) : ITextMeasure
{
    private readonly Codepoints _cps = new();
    private readonly TextLayout _layout = new();

    /// <summary>Window pixels per layout unit as the painter draws (the window's scale times the DPI scale).</summary>
    public float PixelScale { get; set; } = 1;

    public float Width(string text, float size)
    {
        _cps.Set(text);
        return _layout.Widest(_cps.Span, size, metrics, PixelScale);
    }

    public float LineHeight(float size) => size * TextLayout.LineHeight;

    public int Lines(string text, float size, float width)
    {
        _cps.Set(text);
        _layout.Layout(_cps.Span, size, width, float.PositiveInfinity, wrap: true, metrics, PixelScale);
        return Math.Max(1, _layout.TotalLines);
    }
}
