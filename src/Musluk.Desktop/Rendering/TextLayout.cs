namespace Musluk.Desktop.Rendering;

/// <summary>Width of a glyph at font size 1, so widths scale linearly with the size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint);
}

/// <summary>A line of laid-out text: its codepoints, its width in layout units, and whether an ellipsis ends it.</summary>
public readonly record struct TextLine(int Start, int Count, float Width, bool Ellipsis);

/// <summary>
/// Breaks text into the lines drawn in a box, always at its own size: wrapped at spaces to the
/// box's width, or one line per explicit line break; then as many lines as fit the box's height.
/// A line too wide for the box (unwrapped text) or the last one kept when more did not fit ends
/// in an ellipsis. Letter widths are rounded to whole pixels as the painter draws them, so what
/// layout measures is what is drawn. Reuses its buffers, so a redraw allocates nothing.
/// </summary>
public sealed class TextLayout
{
    public const float LineHeight = 1.2f;
    public const int EllipsisCodepoint = 0x2026;

    private readonly List<TextLine> _lines = [];
    private IGlyphMetrics _m = null!;
    private float _size, _pixelScale;

    public IReadOnlyList<TextLine> Lines => _lines;
    public float FontSize => _size;

    /// <summary>How many lines the text makes at the box's width, before any was left out for the height.</summary>
    public int TotalLines { get; private set; }

    /// <summary>True when not all of the text is drawn: a line ellipsized or lines left out.</summary>
    public bool Cut { get; private set; }

    /// <summary>True when even the one line kept is taller than the box.</summary>
    public bool TooTall { get; private set; }

    public float Height => _lines.Count * _size * LineHeight;

    /// <summary>
    /// Lays <paramref name="text"/> out at <paramref name="fontSize"/> in a box. <paramref name="pixelScale"/>
    /// is window pixels per layout unit (letters are whole pixels wide at it); 0 leaves widths unrounded.
    /// </summary>
    public void Layout(ReadOnlySpan<int> text, float fontSize, float maxWidth, float maxHeight, bool wrap, IGlyphMetrics metrics, float pixelScale)
    {
        _m = metrics;
        _size = Math.Max(0, fontSize);
        _pixelScale = pixelScale;
        BreakLines(text, wrap ? maxWidth : float.PositiveInfinity);
        TotalLines = _lines.Count;
        var keep = LinesThatFit(maxHeight, _size, _size * LineHeight, _lines.Count);
        TooTall = _lines.Count > 0 && !Fits(1, maxHeight, _size, _size * LineHeight);
        var dropped = keep < _lines.Count;
        if (dropped) _lines.RemoveRange(keep, _lines.Count - keep);
        var ellipsized = false;
        for (var i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            var last = i == _lines.Count - 1;
            if (l.Width > maxWidth + WidthSlack || (dropped && last))
            {
                _lines[i] = Ellipsize(text, l, maxWidth);
                ellipsized = true;
            }
        }
        Cut = ellipsized || dropped || TooTall;
    }

    // Widths come from the same sums both ways; this only absorbs a float's last bits.
    private const float WidthSlack = 0.01f;

    /// <summary>
    /// How many of <paramref name="count"/> lines a box <paramref name="height"/> tall shows: those
    /// whose letters (the font size tall, centred in each line's step) all lie inside it, and at
    /// least one, so a box a little short of its text still shows its first line.
    /// </summary>
    public static int LinesThatFit(float height, float size, float step, int count)
    {
        if (count <= 1) return count;
        var n = 1;
        while (n < count && Fits(n + 1, height, size, step)) n++;
        return n;
    }

    public static bool Fits(int lines, float height, float size, float step) => (lines - 1) * step + size <= height + 0.5f;

    /// <summary>The letters of a line that fit with an ellipsis after them, and the ellipsis.</summary>
    private TextLine Ellipsize(ReadOnlySpan<int> text, TextLine line, float maxWidth)
    {
        var dots = Advance(EllipsisCodepoint);
        var room = maxWidth - dots;
        var width = 0f;
        var n = 0;
        while (n < line.Count)
        {
            var a = Advance(text[line.Start + n]);
            if (width + a > room + WidthSlack) break;
            width += a;
            n++;
        }
        // No space before the ellipsis: "Kazan…", not "Kazan …".
        while (n > 0 && text[line.Start + n - 1] == ' ') width -= Advance(text[line.Start + --n]);
        return new TextLine(line.Start, n, width + dots, Ellipsis: true);
    }

    private float Advance(int c)
    {
        var a = _m.Advance(c) * _size;
        return _pixelScale > 0 ? MathF.Round(a * _pixelScale) / _pixelScale : a;
    }

    private void BreakLines(ReadOnlySpan<int> text, float maxWidth)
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
                Emit(text, start, i);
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
            var a = Advance(c);
            if (width + a > maxWidth + WidthSlack && i > start)
            {
                wrapped = true;
                if (c == ' ')
                {
                    Emit(text, start, i);
                    start = i + 1;
                    lastSpace = -1;
                    width = 0;
                    continue;
                }
                if (lastSpace >= start)
                {
                    Emit(text, start, lastSpace);
                    start = lastSpace + 1;
                    lastSpace = -1;
                    width = Sum(text[start..i]);
                }
                else
                {
                    // A word longer than the line is cut where it overflows.
                    Emit(text, start, i);
                    start = i;
                    width = 0;
                }
            }
            if (c == ' ') lastSpace = i;
            width += a;
        }
        Emit(text, start, text.Length);
    }

    private void Emit(ReadOnlySpan<int> text, int start, int end)
    {
        var e = end;
        while (e > start && text[e - 1] == ' ') e--;
        _lines.Add(new TextLine(start, e - start, Sum(text[start..e]), Ellipsis: false));
    }

    /// <summary>The width of <paramref name="text"/> on one line at the last layout's size and pixel scale.</summary>
    private float Sum(ReadOnlySpan<int> text)
    {
        var w = 0f;
        foreach (var c in text) w += Advance(c);
        return w;
    }

    /// <summary>The width of the widest line of <paramref name="text"/> (split at line breaks only).</summary>
    public float Widest(ReadOnlySpan<int> text, float fontSize, IGlyphMetrics metrics, float pixelScale)
    {
        _m = metrics;
        _size = Math.Max(0, fontSize);
        _pixelScale = pixelScale;
        var widest = 0f;
        var line = 0f;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0;
                continue;
            }
            line += Advance(c);
        }
        return Math.Max(widest, line);
    }
}
