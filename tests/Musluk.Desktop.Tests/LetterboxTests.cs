using System.Numerics;
using Musluk.Desktop.Window;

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
}
