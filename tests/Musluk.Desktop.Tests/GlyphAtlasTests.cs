using Musluk.Desktop.Rendering;

namespace Musluk.Desktop.Tests;

public sealed class GlyphAtlasTests
{
    [Fact]
    public void Glyphs_are_packed_in_rows_tallest_first_on_a_texture_just_wide_enough()
    {
        // Cells with padding 2: 14x24, 10x34, 12x14, 844 pixels, so a row is 32 wide (the square's
        // 29.05 rounded up to a multiple of 4). The 34-tall cell leads the first row, the 24-tall
        // one follows it, and the third no longer fits (24 + 12 > 32) and starts the second row.
        var packed = AtlasPacking.Pack([(10, 20), (6, 30), (8, 10)], padding: 2);

        Assert.Equal(32, packed.Width);
        Assert.Equal(48, packed.Height);
        Assert.Equal([(12, 2), (2, 2), (2, 36)], packed.At);
    }

    [Theory]
    // glyph count, padding, seed of the sizes
    [InlineData(1, 4, 1)]
    [InlineData(94, 4, 2)]
    [InlineData(329, 4, 3)]
    [InlineData(50, 0, 4)]
    public void Every_padded_glyph_lies_on_the_texture_and_on_no_other(int count, int padding, int seed)
    {
        var random = new Random(seed);
        var glyphs = new (int W, int H)[count];
        for (var i = 0; i < count; i++) glyphs[i] = (random.Next(0, 70), random.Next(0, 112));
        glyphs[0] = (120, 5); // wider than the square's side would be for a single glyph

        var packed = AtlasPacking.Pack(glyphs, padding);

        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        for (var i = 0; i < count; i++)
        {
            var (x, y) = packed.At[i];
            var cell = (x - padding, y - padding, x + glyphs[i].W + padding, y + glyphs[i].H + padding);
            Assert.True(cell.Item1 >= 0 && cell.Item2 >= 0 && cell.Item3 <= packed.Width && cell.Item4 <= packed.Height, $"glyph {i} at {cell} is off the {packed.Width}x{packed.Height} texture");
            cells.Add(cell);
        }
        for (var i = 0; i < cells.Count; i++)
            for (var j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                var apart = a.X1 <= b.X0 || b.X1 <= a.X0 || a.Y1 <= b.Y0 || b.Y1 <= a.Y0;
                Assert.True(apart, $"glyphs {i} {a} and {j} {b} overlap");
            }
        Assert.Equal(0, packed.Width % 4);
    }

    [Fact]
    public void An_atlas_starts_with_printable_ascii_and_the_texts_glyphs_and_then_grows_by_what_is_drawn()
    {
        int[] chars = [' ', 'A', 'z', '~', 0xE7, 0x11F, '?'];
        int IndexOf(int c) => Array.IndexOf(chars, c) is var i and >= 0 ? i : 6;

        var first = FontSet.GlyphsWanted(chars, null, [' ', 0x11F], IndexOf);
        Assert.Equal([false, true, true, true, false, true, true], first);

        // A letter outside the list is drawn as "?", which the atlas already has.
        var grown = FontSet.GlyphsWanted(chars, first, [0xE7, 0x2603], IndexOf);
        Assert.Equal([false, true, true, true, true, true, true], grown);
        Assert.Equal([false, true, true, true, false, true, true], first);
    }
}
