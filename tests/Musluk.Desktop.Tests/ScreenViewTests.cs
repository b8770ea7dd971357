using System.Numerics;
using Musluk.Desktop.Window;
using Musluk.Engine.Nodes;

namespace Musluk.Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    // window w, h -> scale, offset x, offset y
    [InlineData(1920, 1080, 1.0, 0, 0)]
    [InlineData(1280, 720, 0.6666667, 0, 0)]
    [InlineData(3840, 2160, 2.0, 0, 0)]
    [InlineData(1000, 1000, 0.5208333, 0, 218.75)] // bars above and below
    [InlineData(2560, 1080, 1.0, 320, 0)]          // bars left and right
    [InlineData(480, 270, 0.25, 0, 0)]
    public void Fits_the_canvas_keeping_its_shape(float w, float h, double scale, double ox, double oy)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(ox, box.Offset.X, 3);
        Assert.Equal(oy, box.Offset.Y, 3);
        // The canvas touches two opposite window edges and stays inside the window.
        var br = box.ToWindow(new Vector2(1920, 1080));
        Assert.True(Math.Abs(br.X - (w - box.Offset.X)) < 0.01 && Math.Abs(br.Y - (h - box.Offset.Y)) < 0.01);
        Assert.True(box.Offset.X < 0.01 || box.Offset.Y < 0.01);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    public void Mouse_maps_back_to_design_units(float w, float h)
    {
        var box = Letterbox.Fit(w, h);
        foreach (var design in new[] { Vector2.Zero, new Vector2(1920, 1080), new Vector2(960, 540), new Vector2(37.5f, 1000) })
        {
            var back = box.ToDesign(box.ToWindow(design));
            Assert.InRange(Vector2.Distance(back, design), 0, 0.01f);
        }
        // A point on a bar lies outside the canvas, so it hits nothing.
        if (box.Offset.Y > 1) Assert.True(box.ToDesign(new Vector2(w / 2, 1)).Y < 0);
        if (box.Offset.X > 1) Assert.True(box.ToDesign(new Vector2(w - 1, h / 2)).X > 1920);
    }

    [Fact]
    public void A_degenerate_window_does_not_divide_by_zero()
    {
        var box = Letterbox.Fit(0, 0);
        Assert.True(float.IsFinite(box.Scale) && box.Scale > 0);
        Assert.True(float.IsFinite(box.ToDesign(Vector2.Zero).X));
    }

    [Theory]
    // A window taller than the canvas: the bar at the top edge, the rest centred below it.
    [InlineData(1000, 900)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_top_band_keeps_to_the_windows_top_edge_and_the_rest_is_centred(float w, float h)
    {
        var box = Letterbox.Fit(w, h, topBand: 120);
        var s = box.Scale;
        Assert.Equal(0, box.OffsetFor(EdgePin.Top).Y, 3);
        Assert.Equal(h - 1080 * s, box.OffsetFor(EdgePin.Bottom).Y, 3);
        Assert.Equal(box.Offset.X, box.OffsetFor(EdgePin.Top).X, 3);

        // The page area's pixels lie as far below the bar as the window's bottom lies below them.
        var pagesTop = box.ToWindow(new Vector2(0, 120)).Y;
        var pagesBottom = box.ToWindow(new Vector2(0, 1080)).Y;
        Assert.Equal(h - pagesBottom, pagesTop - 120 * s, 2);

        // The mouse maps back through the frame it is in; the gap between the bar and the pages hits nothing.
        var menu = new Vector2(1846, 58);
        Assert.InRange(Vector2.Distance(box.ToDesign(menu * s + box.OffsetFor(EdgePin.Top)), menu), 0, 0.01f);
        Assert.InRange(Vector2.Distance(box.ToDesign(box.ToWindow(new Vector2(960, 700))), new Vector2(960, 700)), 0, 0.01f);
        if (box.Offset.Y > 1) Assert.Equal(Letterbox.Nowhere, box.ToDesign(new Vector2(w / 2, 120 * s + box.Offset.Y / 2)));
    }

    [Fact]
    public void The_top_band_is_the_bottom_of_the_first_shown_node_pinned_to_the_top()
    {
        var root = new Node("root") { Pivot = Vector2.Zero, Size = new(1920, 1080) };
        var bar = root.Add(new Node("bar") { Pivot = Vector2.Zero, Size = new(1920, 120), Pin = EdgePin.Top });
        Assert.Equal(120, Letterbox.TopBandOf(root));
        bar.Active = false;
        Assert.Equal(0, Letterbox.TopBandOf(root));
    }

    [Theory]
    // saved x, y, w, h -> placed x, y, w, h on a 1600x1000 screen beside a 1280x720 one at x=1600
    [InlineData(100, 50, 1000, 900, 100, 50, 1000, 900)]       // fits: kept as it was
    [InlineData(1700, 100, 800, 600, 1700, 100, 800, 600)]     // on the second screen
    [InlineData(5000, 3000, 800, 600, 400, 200, 800, 600)]     // on no screen any more: centred on the first
    [InlineData(1500, 900, 800, 600, 800, 400, 800, 600)]      // hanging off the first screen's corner: pulled in
    [InlineData(-50, -40, 2400, 1400, 0, 0, 1600, 1000)]       // larger than the screen: shrunk to it
    [InlineData(10, 10, 100, 80, 10, 10, 480, 270)]            // below the minimum size
    public void A_kept_window_placement_is_clamped_to_a_screen_that_exists(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        ScreenArea[] screens = [new(0, 0, 1600, 1000), new(1600, 0, 1280, 720)];
        var placed = new WindowPlacement(x, y, w, h, Maximized: true).ClampTo(screens, 480, 270);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), placed);
    }

    [Fact]
    public void A_window_placement_round_trips_through_the_preference_store()
    {
        var prefs = new Musluk.Engine.Testing.MemoryPreferences();
        Assert.Null(WindowPlacement.Read(prefs));
        var p = new WindowPlacement(-20, 35, 1000, 900, Maximized: true);
        p.Write(prefs);
        Assert.Equal(p, WindowPlacement.Read(prefs));
    }

    [Theory]
    // drawn pixel size -> the atlas size chosen from a ladder
    [InlineData(12.9, 12)]   // by ratio, 12.9 is nearer 12 than 14
    [InlineData(13.1, 14)]
    [InlineData(27.0, 26)]
    [InlineData(95.0, 84)]
    [InlineData(100.0, 112)]
    [InlineData(300.0, 112)]
    [InlineData(0.0, 12)]
    public void Text_is_drawn_from_the_atlas_nearest_its_pixel_size(float pixels, int expected)
    {
        int[] sizes = [12, 14, 16, 18, 20, 23, 26, 30, 35, 40, 48, 64, 84, 112];
        Assert.Equal(expected, sizes[Musluk.Desktop.Rendering.FontSet.NearestSize(sizes, pixels)]);
    }

    [Theory]
    // caret, length -> where the caret's left edge is, relative to the letter boundary at 100 (scale 1)
    [InlineData(0, 5, 97)]   // Home: clear of the first letter
    [InlineData(5, 5, 101)]  // end: clear of the last letter (or bullet)
    [InlineData(2, 5, 99)]   // between two letters: centred on the boundary
    [InlineData(0, 0, 97)]   // an empty field
    public void The_caret_keeps_clear_of_the_letters_at_both_ends(int caret, int length, float expected)
    {
        Assert.Equal(expected, Musluk.Desktop.Rendering.Renderer.CaretLeft(100, caret, length, 1f), 3);
    }
}
