using Musluk.Desktop.Rendering;

namespace Musluk.Desktop.Tests;

public sealed class TextLayoutTests
{
    // Every glyph is half as wide as the font size: "abc" at size 20 is 30 wide.
    private sealed class HalfWidth : IGlyphMetrics
    {
        public float Advance(int codepoint) => 0.5f;
    }

    private static readonly HalfWidth Metrics = new();

    private static (List<string> Lines, float Size) Layout(string text, float size, float w, float h, bool wrap)
    {
        var cps = new Codepoints();
        cps.Set(text);
        var layout = new TextLayout();
        layout.Layout(cps.Span, size, w, h, wrap, Metrics);
        var runes = text.EnumerateRunes().Select(r => r.ToString()).ToArray();
        return (layout.Lines.Select(l => string.Concat(runes.Skip(l.Start).Take(l.Count))).ToList(), layout.FontSize);
    }

    [Theory]
    [InlineData("one two three", 100, new[] { "one two", "three" })]      // 10 glyphs a line at size 20
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("abcdefghijklmnop", 100, new[] { "abcdefghij", "klmnop" })] // a word longer than the line is cut
    [InlineData("one\ntwo", 1000, new[] { "one", "two" })]
    [InlineData("aaaa bbbb    cccc", 100, new[] { "aaaa bbbb", "cccc" })]  // spaces at a break are not drawn
    [InlineData("ğüşıöç İĞÜŞ", 70, new[] { "ğüşıöç", "İĞÜŞ" })]           // letters, not bytes or UTF-16 units
    public void Wraps_at_spaces_to_the_box_width(string text, float width, string[] expected)
    {
        var (lines, size) = Layout(text, 20, width, 1000, wrap: true);
        Assert.Equal(expected, lines);
        Assert.Equal(20, size);
    }

    [Fact]
    public void Wrapped_text_taller_than_its_box_shrinks_until_it_fits()
    {
        var text = string.Join(' ', Enumerable.Repeat("word", 40));
        var (lines, size) = Layout(text, 40, 400, 200, wrap: true);
        Assert.True(size < 40);
        Assert.True(lines.Count * size * TextLayout.LineHeight <= 200);
        Assert.All(lines, l => Assert.True(l.Length * 0.5f * size <= 400.01f));
    }

    [Theory]
    [InlineData("short", 40, 1000, 40)]           // fits: keeps its size
    [InlineData("twenty characters!!!", 40, 200, 20)] // 20 glyphs of 0.5: shrinks to 200 / 10
    public void One_line_text_shrinks_to_fit_the_width(string text, float size, float width, float expected)
    {
        var (lines, fitted) = Layout(text, size, width, 1000, wrap: false);
        Assert.Single(lines);
        Assert.Equal(expected, fitted, 3);
    }

    [Fact]
    public void Never_shrinks_below_the_smallest_readable_size()
    {
        var (_, size) = Layout(new string('x', 5000), 40, 100, 20, wrap: true);
        Assert.Equal(TextLayout.MinFontSize, size);
    }

    [Fact]
    public void Masked_text_has_one_bullet_per_letter()
    {
        var cps = new Codepoints();
        cps.SetMasked("ağ\u0301😀"); // a, g with a combining accent, an emoji: three letters
        Assert.Equal(new[] { '•', '•', '•' }.Select(c => (int)c), cps.Span.ToArray());
        Assert.Equal(3, Codepoints.CodepointsInElements("ağ\u0301😀", 2)); // a, then ğ with its accent
        Assert.Equal(1, Codepoints.CodepointsInElements("ağ\u0301😀", 1));
    }
}
