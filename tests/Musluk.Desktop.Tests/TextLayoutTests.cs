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

    // Each line as drawn: its letters, then "…" when an ellipsis ends it.
    private static (List<string> Lines, TextLayout Layout) Lay(string text, float size, float w, float h, bool wrap, float pixelScale = 0)
    {
        var cps = new Codepoints();
        cps.Set(text);
        var layout = new TextLayout();
        layout.Layout(cps.Span, size, w, h, wrap, Metrics, pixelScale);
        var runes = text.EnumerateRunes().Select(r => r.ToString()).ToArray();
        return (layout.Lines.Select(l => string.Concat(runes.Skip(l.Start).Take(l.Count)) + (l.Ellipsis ? "…" : "")).ToList(), layout);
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
        var (lines, layout) = Lay(text, 20, width, 1000, wrap: true);
        Assert.Equal(expected, lines);
        Assert.Equal(20, layout.FontSize);
        Assert.False(layout.Cut);
    }

    [Theory]
    // text, box width -> the line drawn; every glyph and the ellipsis are 10 wide at size 20
    [InlineData("short", 1000, "short", false)]
    [InlineData("twenty characters!!!", 200, "twenty characters!!!", false)] // exactly as wide as the box
    [InlineData("twenty characters!!!", 100, "twenty ch…", true)]           // 9 letters and the ellipsis
    [InlineData("one two three", 50, "one…", true)]                          // no space before the ellipsis
    [InlineData("abc", 5, "…", true)]                                        // not even a letter fits
    public void One_line_text_keeps_its_size_and_ends_in_an_ellipsis_when_too_wide(string text, float width, string drawn, bool cut)
    {
        var (lines, layout) = Lay(text, 20, width, 1000, wrap: false);
        Assert.Equal([drawn], lines);
        Assert.Equal(20, layout.FontSize);
        Assert.Equal(cut, layout.Cut);
        if (cut) Assert.True(layout.Lines[0].Width <= width || layout.Lines[0].Count == 0);
    }

    [Fact]
    public void Wrapped_text_taller_than_its_box_draws_the_lines_that_fit_and_keeps_its_size()
    {
        // "word" is 80 wide at size 40: four to a 400-wide line, ten lines in all, 48 apart.
        var text = string.Join(' ', Enumerable.Repeat("word", 40));
        var (lines, layout) = Lay(text, 40, 400, 200, wrap: true);
        // Four lines' letters reach 3 * 48 + 40 = 184 down the 200 box; a fifth would reach 232.
        Assert.Equal(["word word word word", "word word word word", "word word word word", "word word word word…"], lines);
        Assert.Equal(40, layout.FontSize);
        Assert.Equal(10, layout.TotalLines);
        Assert.True(layout.Cut);
        Assert.Equal(192, layout.Height);
    }

    [Theory]
    // box height -> lines of three shown (size 40, 48 apart)
    [InlineData(40, 1)]
    [InlineData(87, 1)]
    [InlineData(88, 2)]
    [InlineData(136, 3)]
    [InlineData(1000, 3)]
    [InlineData(10, 1)] // shorter than one line: the first still shows, clipped to the box
    public void A_box_shows_the_lines_whose_letters_it_holds(float height, int shown)
    {
        var (lines, layout) = Lay("one\ntwo\nsix", 40, 1000, height, wrap: false);
        Assert.Equal(shown, lines.Count);
        Assert.Equal(shown < 3 || height < 40, layout.Cut);
        Assert.Equal(height < 40, layout.TooTall);
    }

    [Fact]
    public void Letters_are_as_wide_as_the_whole_pixels_they_are_drawn_in()
    {
        // At size 15 a letter is 7.5 units; at half a pixel a unit that is 3.75 pixels, drawn as 4:
        // "abcd" is 32 units drawn, not 30, and no longer fits a box 31 wide: two letters and the
        // ellipsis (24) do.
        var (exact, unrounded) = Lay("abcd", 15, 31, 100, wrap: false);
        Assert.Equal(["abcd"], exact);
        Assert.Equal(30, unrounded.Lines[0].Width);
        var (drawn, rounded) = Lay("abcd", 15, 31, 100, wrap: false, pixelScale: 0.5f);
        Assert.Equal(["ab…"], drawn);
        Assert.Equal(24, rounded.Lines[0].Width);
        var cps = new Codepoints();
        cps.Set("abcd");
        Assert.Equal(32, rounded.Widest(cps.Span, 15, Metrics, 0.5f));
    }

    // Letters of uneven widths, as a real font has.
    private sealed class Uneven : IGlyphMetrics
    {
        public float Advance(int codepoint) => 0.3f + codepoint % 7 * 0.07f;
    }

    [Theory]
    [InlineData(0.6666667f)]
    [InlineData(1.37f)]
    public void A_label_the_layout_sized_by_the_fonts_measure_is_drawn_whole(float pixelScale)
    {
        // What layout measures and what is drawn agree to the pixel, so a label sized to its text
        // never gets an ellipsis or loses a line it did not need.
        var metrics = new Uneven();
        var host = new Engine.GameHost(Engine.Testing.TestPlatform.Create());
        host.TextMeasure = new FontMeasure(metrics) { PixelScale = pixelScale };
        var root = new Engine.Nodes.Node("root") { RelativeSize = System.Numerics.Vector2.One };
        host.Scenes.Register("t", _ => root);
        host.Start("t");
        string[] texts = ["Kazan", "Günlük ödül: 1.234 satoshi", "Şifre ve kullanıcı adı", "iiiiWWWW mmm ..."];
        var labels = new List<Engine.Widgets.Label>();
        foreach (var t in texts)
        {
            labels.Add(root.Add(new Engine.Widgets.Label("fit", t) { FontSize = 37 }));
            labels.Add(root.Add(new Engine.Widgets.Label("wrapped", t + " " + t) { FontSize = 29, Wrap = true, Size = new(150, 0) }));
        }
        host.Tick(1 / 60.0);
        var cps = new Codepoints();
        var layout = new TextLayout();
        foreach (var l in labels)
        {
            var b = l.Bounds;
            cps.Set(l.Text);
            layout.Layout(cps.Span, l.FontSize, b.W, b.H, l.Wrap, metrics, pixelScale);
            Assert.False(layout.Cut, $"'{l.Text}' in {b}: {layout.Lines.Count} of {layout.TotalLines} lines, ellipsis {layout.Lines.Any(x => x.Ellipsis)}");
            Assert.False(TextCut.Of(l, host.TextMeasure));
            if (l.Wrap) Assert.True(layout.TotalLines > 1, $"'{l.Text}' did not wrap");
        }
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
