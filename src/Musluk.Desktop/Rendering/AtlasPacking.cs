namespace Musluk.Desktop.Rendering;

/// <summary>
/// Places glyph bitmaps in rows on one texture just large enough for them: each glyph sits in a
/// cell of its own size plus <c>padding</c> on every side, so a drawn glyph's padded rectangle
/// holds only its own pixels and blank ones. The texture is not rounded to a power of two (the GL
/// versions the app runs on take any size), which on its own halves some atlases.
/// </summary>
public static class AtlasPacking
{
    /// <summary>Where each glyph's pixels go (their top-left corner, inside the padding) and the texture's size.</summary>
    public readonly record struct Packed(int Width, int Height, (int X, int Y)[] At);

    public static Packed Pack(ReadOnlySpan<(int W, int H)> glyphs, int padding)
    {
        var at = new (int X, int Y)[glyphs.Length];
        if (glyphs.Length == 0) return new Packed(1, 1, at);
        long area = 0;
        var widest = 0;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var w = glyphs[i].W + 2 * padding;
            area += (long)w * (glyphs[i].H + 2 * padding);
            widest = Math.Max(widest, w);
        }
        // Rows of cells sorted tallest first leave little empty over the shorter ones; a square's
        // side is the width, its rows as many as the glyphs need.
        var width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area)));
        width = (width + 3) & ~3;
        var order = new int[glyphs.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        var heights = new int[glyphs.Length];
        for (var i = 0; i < heights.Length; i++) heights[i] = glyphs[i].H;
        Array.Sort(order, (a, b) => heights[a] != heights[b] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));
        int x = 0, y = 0, row = 0;
        foreach (var i in order)
        {
            var w = glyphs[i].W + 2 * padding;
            var h = glyphs[i].H + 2 * padding;
            if (x + w > width)
            {
                y += row;
                x = 0;
                row = 0;
            }
            at[i] = (x + padding, y + padding);
            x += w;
            row = Math.Max(row, h);
        }
        return new Packed(width, Math.Max(1, y + row), at);
    }
}
