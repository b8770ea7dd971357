namespace Musluk.Desktop.Rendering;

/// <summary>Width of a glyph at font size 1, so widths scale linearly with the size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint);
}

public readonly record struct TextLine(int Start, int Count, float UnitWidth);

/// <summary>
/// Breaks text into lines and picks the size at which it fits its box: wrapped at spaces to the
/// box width (shrinking while the lines overflow the height), or on one line per explicit line
/// break, shrunk until the widest line fits. Reuses its buffers, so a redraw allocates nothing.
/// </summary>
public sealed class TextLayout
{
    public const float LineHeight = 1.2f;
    public const float MinFontSize = 6f;

    private readonly List<TextLine> _lines = [];

    public IReadOnlyList<TextLine> Lines => _lines;
    public float FontSize { get; private set; }

    public float Height => _lines.Count * FontSize * LineHeight;

    public void Layout(ReadOnlySpan<int> text, float fontSize, float maxWidth, float maxHeight, bool wrap, IGlyphMetrics metrics)
    {
        var size = Math.Max(MinFontSize, fontSize);
        if (!wrap)
        {
            BreakLines(text, float.PositiveInfinity, metrics);
            var widest = 0f;
            foreach (var l in _lines) widest = Math.Max(widest, l.UnitWidth);
            if (widest * size > maxWidth && widest > 0) size = maxWidth / widest;
            var tall = _lines.Count * LineHeight;
            if (tall * size > maxHeight && tall > 0) size = maxHeight / tall;
            FontSize = Math.Max(MinFontSize, Math.Min(size, fontSize));
            return;
        }

        while (true)
        {
            BreakLines(text, maxWidth / size, metrics);
            if (_lines.Count * size * LineHeight <= maxHeight || size <= MinFontSize) break;
            size = Math.Max(MinFontSize, size * 0.92f);
        }
        FontSize = size;
    }

    private void BreakLines(ReadOnlySpan<int> text, float unitWidth, IGlyphMetrics m)
    {
        _lines.Clear();
        var start = 0;
        var lastSpace = -1;
        var width = 0f;
        var wrapped = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                Emit(text, start, i, m);
                start = i + 1;
                lastSpace = -1;
                width = 0;
                wrapped = false;
                continue;
            }
            // A line made by wrapping starts at its first word, not with the spaces of the break.
            if (c == ' ' && wrapped && i == start)
            {
                start = i + 1;
                continue;
            }
            var a = m.Advance(c);
            if (width + a > unitWidth && i > start)
            {
                wrapped = true;
                if (c == ' ')
                {
                    Emit(text, start, i, m);
                    start = i + 1;
                    lastSpace = -1;
                    width = 0;
                    continue;
                }
                if (lastSpace >= start)
                {
                    Emit(text, start, lastSpace, m);
                    start = lastSpace + 1;
                    lastSpace = -1;
                    width = Sum(text[start..i], m);
                }
                else
                {
                    // A word longer than the line is cut where it overflows.
                    Emit(text, start, i, m);
                    start = i;
                    width = 0;
                }
            }
            if (c == ' ') lastSpace = i;
            width += a;
        }
        Emit(text, start, text.Length, m);
    }

    private void Emit(ReadOnlySpan<int> text, int start, int end, IGlyphMetrics m)
    {
        var e = end;
        while (e > start && text[e - 1] == ' ') e--;
        _lines.Add(new TextLine(start, e - start, Sum(text[start..e], m)));
    }

    /// <summary>Width of the text at font size 1.</summary>
    public static float Sum(ReadOnlySpan<int> text, IGlyphMetrics m)
    {
        var w = 0f;
        foreach (var c in text) w += m.Advance(c);
        return w;
    }
}
