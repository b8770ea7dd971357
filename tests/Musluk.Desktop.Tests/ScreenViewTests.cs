using System.Numerics;
using Musluk.Desktop.Rendering;
using Musluk.Desktop.Window;
using Musluk.Engine.Nodes;

namespace Musluk.Desktop.Tests;

public sealed class ScreenViewTests
{
    [Theory]
    // window w, h -> pixels per layout unit, viewport w, h in layout units
    [InlineData(1920, 1080, 1.0, 1920, 1080)]
    [InlineData(1280, 720, 0.6666667, 1920, 1080)]
    [InlineData(3840, 2160, 2.0, 1920, 1080)]
    [InlineData(1000, 1000, 0.6944444, 1440, 1440)] // square: the landscape layout's width, more height
    [InlineData(1280, 1024, 0.8888889, 1440, 1152)] // 5:4
    [InlineData(600, 900, 0.46875, 1280, 1920)]     // 2:3 upright: the portrait layout's height
    [InlineData(2560, 1080, 1.0, 2560, 1080)]  // wide: more room across, none lost to bars
    [InlineData(720, 1280, 0.6666667, 1080, 1920)] // portrait: 1080 units wide
    [InlineData(480, 270, 0.25, 1920, 1080)]
    public void The_screen_has_a_landscape_or_portrait_layouts_room_and_fills_the_window(float w, float h, double scale, double vw, double vh)
    {
        var view = ScreenView.For(w, h);
        Assert.Equal(scale, view.Scale, 5);
        Assert.Equal(vw, view.Viewport.X, 2);
        Assert.Equal(vh, view.Viewport.Y, 2);
        // The viewport's far corner is the window's far corner: no bands on any side.
        Assert.InRange(Vector2.Distance(view.ToWindow(view.Viewport), new Vector2(w, h)), 0, 0.01f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    [InlineData(720, 1280)]
    public void The_mouse_maps_to_layout_units_by_the_scale_alone(float w, float h)
    {
        var view = ScreenView.For(w, h);
        Assert.Equal(Vector2.Zero, view.ToLayout(Vector2.Zero));
        // Every window pixel is somewhere on the screen: the far corner is the viewport's.
        Assert.InRange(Vector2.Distance(view.ToLayout(new Vector2(w, h)), view.Viewport), 0, 0.01f);
        foreach (var p in new[] { new Vector2(1, 1), new Vector2(w / 2, h / 3), new Vector2(37.5f, h - 1) })
            Assert.InRange(Vector2.Distance(view.ToWindow(view.ToLayout(p)), p), 0, 0.01f);
        Assert.Equal(new Vector2(200, 400), ScreenView.For(960, 540).ToLayout(new Vector2(100, 200)));
    }

    [Fact]
    public void A_degenerate_window_does_not_divide_by_zero()
    {
        var view = ScreenView.For(0, 0);
        Assert.True(float.IsFinite(view.Scale) && view.Scale > 0);
        Assert.True(float.IsFinite(view.ToLayout(Vector2.Zero).X) && float.IsFinite(view.Viewport.X));
    }

    [Theory]
    // a rectangle in layout units at 960x540 (half a pixel a unit) -> window pixels, rounded outward, inside the window
    [InlineData(100, 200, 300, 150, 50, 100, 150, 75)]
    [InlineData(101, 101, 10, 10, 50, 50, 6, 6)]        // 50.5 .. 55.5 reaches pixels 50 to 56
    [InlineData(-30, -30, 60, 60, 0, 0, 15, 15)]        // off the top-left corner: the part inside
    [InlineData(1900, 1070, 100, 100, 950, 535, 10, 5)] // off the bottom-right corner
    public void A_layout_rectangle_covers_the_window_pixels_it_touches(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        Assert.Equal(new PixelRect(px, py, pw, ph), ScreenView.For(960, 540).Pixels(new Rect(x, y, w, h)));
    }

    [Fact]
    public void A_rectangle_outside_the_window_or_empty_covers_no_pixels()
    {
        var view = ScreenView.For(1280, 720);
        Assert.Null(view.Pixels(new Rect(2000, 100, 50, 50)));
        Assert.Null(view.Pixels(new Rect(100, 100, 0, 50)));
    }

    [Theory]
    // window w, h on a monitor mw, mh -> the size it is given (null: left as it is)
    [InlineData(1280, 720, 1920, 1080, null, null)]   // fits inside 90 %
    [InlineData(1920, 1080, 1920, 1080, 1728, 972)]   // the whole monitor: 90 % of it, same shape
    [InlineData(1000, 2000, 1920, 1080, 486, 972)]    // too tall: the height decides
    [InlineData(3000, 800, 1920, 1080, 1728, 460)]    // too wide: the width decides
    [InlineData(4000, 300, 1920, 1080, 1728, 270)]    // never under the smallest window
    public void A_window_too_large_for_its_monitor_keeps_inside_90_percent_of_it(int w, int h, int mw, int mh, int? ew, int? eh)
    {
        var fit = AppWindow.FitInside(w, h, mw, mh);
        Assert.Equal(ew is null ? null : (ew.Value, eh!.Value), fit);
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
