/*
 * Tests that a change to the scene redraws enough pixels to show it, and few beyond them. The
 * scene tests start from Drawn, whose first tick is done and whose marks are cleared. A test then
 * changes a node, and the Plan helper ticks the host and turns the marks in Host.Changes into
 * window pixels through View. The helper leaves the marks in place, so tests clear them between
 * steps to judge one change at a time. Caret tests pass their own times to CaretBlink instead of
 * waiting, and the last test asks the renderer which node covers the whole viewport.
 */
using System.Numerics;
using Musluk.Desktop.Rendering;
using Musluk.Desktop.Window;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Desktop.Tests;

/// <summary>What the window redraws from what the nodes marked changed.</summary>
public sealed class RedrawTests
{
    // 1280x720: two thirds of a pixel a layout unit, the 1920x1080 screen of the test scene.
    private static readonly ScreenView View = ScreenView.For(1280, 720);

    /// <summary>
    /// Both edges count as inside, so a point exactly on Right or Bottom passes.
    /// </summary>
    private static bool Inside(PixelRect r, Vector2 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.Bottom;

    /// <summary>A scene drawn once: the first frame's whole redraw is done and cleared.</summary>
    private static TestScene Drawn()
    {
        var scene = new TestScene();
        // Set before the tick, because a changed viewport makes the next plan a whole redraw; the
        // clear below removes that along with the first frame's marks.
        scene.Host.Viewport = View.Viewport;
        scene.Host.Tick(1 / 60.0);
        scene.Host.Changes.Clear();
        return scene;
    }

    /// <summary>
    /// Ticks before planning, so marks made during the tick are planned too. The caller clears
    /// Host.Changes before its next step.
    /// </summary>
    private static RedrawAreas Plan(TestScene scene)
    {
        scene.Host.Tick(1 / 60.0);
        var plan = new RedrawAreas();
        plan.Plan(scene.Host.Changes, View, whole: false);
        return plan;
    }

    /// <summary>
    /// Neither a tick nor assigning a label the text it already has may leave a mark, or a resting
    /// screen would keep redrawing.
    /// </summary>
    [Fact]
    public void A_still_screen_draws_nothing()
    {
        var scene = Drawn();
        scene.Get<Label>("title").Text = "Gir" + "iş"; // the same text in a new string
        var plan = Plan(scene);
        Assert.False(plan.Any);
    }

    [Fact]
    public void A_changed_label_redraws_its_own_area_only()
    {
        var scene = Drawn();
        scene.Get<Label>("title").Text = "Kayıt";
        var area = Assert.Single(Plan(scene).Areas);
        // The title is at (200, 220) 600x60: 133..534 by 146..187 pixels, and the reach around it.
        var reach = RedrawAreas.Reach * View.Scale;
        // The points lie just inside two opposite corners: 200 * 2/3 = 133.3 and 220 * 2/3 =
        // 146.7, then 800 * 2/3 = 533.3 and 280 * 2/3 = 186.7.
        Assert.True(Inside(area, new(133.4f, 146.7f)) && Inside(area, new(533.3f, 186.7f)), $"{area}");
        // 600 units are 400 pixels. The upper limit adds the reach on both sides and 2 pixels for
        // rounding outward to whole pixels.
        Assert.InRange(area.W, 400, 400 + 2 * reach + 2);
        Assert.InRange(area.H, 40, 40 + 2 * reach + 2);
    }

    [Theory]
    [InlineData(12.5f)]
    [InlineData(45f)]
    [InlineData(123f)]
    public void A_spinner_redraws_the_circle_it_sweeps_about_its_centre(float degrees)
    {
        var scene = Drawn();
        var logo = scene.Get<Image>("logo"); // (110, 210) 80x80, centre (150, 250)
        // Planned and cleared at 3 degrees first, so the change under test goes from one turned
        // position to another.
        logo.Rotation = 3;
        Plan(scene);
        scene.Host.Changes.Clear();
        logo.Rotation = degrees;
        var area = Assert.Single(Plan(scene).Areas);
        var turn = Matrix3x2.CreateRotation(-degrees * MathF.PI / 180, new Vector2(150, 250));
        // A corner is 40 * sqrt(2) = 56.6 units from the centre, while an unturned side is only 40
        // away. At 45 degrees a corner points straight sideways, so an area taken from the
        // unturned square would cut it off.
        foreach (var corner in new Vector2[] { new(110, 210), new(190, 210), new(110, 290), new(190, 290) })
            Assert.True(Inside(area, View.ToWindow(Vector2.Transform(corner, turn))), $"corner {corner} at {degrees} degrees is outside {area}");
        // Not much more than the circle: 80 * sqrt(2) units across and the reach, in pixels.
        Assert.InRange(area.W, 75, 75 + 2 * RedrawAreas.Reach * View.Scale + 2);
    }

    [Fact]
    public void The_carets_blink_and_a_focus_move_redraw_the_fields()
    {
        var scene = Drawn();
        var name = scene.Get<InputField>("name"); // (200, 310) 600x80
        var pass = scene.Get<InputField>("pass"); // (200, 410) 600x80
        var caret = new CaretBlink();
        // Focusing and the first caret update leave marks of their own; they are planned and
        // cleared here so that the next steps show the blink alone.
        scene.Host.Input.Focus(name);
        caret.Update(scene.Host, 0.1);
        Plan(scene);
        scene.Host.Changes.Clear();

        caret.Update(scene.Host, 0.3); // still on: nothing
        Assert.False(Plan(scene).Any);
        caret.Update(scene.Host, 0.6); // off
        Assert.False(caret.On);
        var blink = Assert.Single(Plan(scene).Areas);
        Assert.True(Inside(blink, View.ToWindow(new(210, 320))) && Inside(blink, View.ToWindow(new(790, 380))));
        // The point is 80 units below the name field's bottom edge at 390, deep enough in the
        // other field that the reach around the first does not touch it.
        Assert.False(Inside(blink, View.ToWindow(new(500, 470))), "the blink redrew the other field");
        scene.Host.Changes.Clear();

        scene.Host.Input.Focus(pass);
        scene.Host.Changes.Clear(); // only what the blink marks is looked at
        // The time is the same 0.6 as before, so no blink falls due: the marks come from the focus
        // having moved, and both the field left and the field entered need them.
        caret.Update(scene.Host, 0.6);
        var both = Assert.Single(Plan(scene).Areas);
        Assert.True(Inside(both, View.ToWindow(new(500, 350))) && Inside(both, View.ToWindow(new(500, 450))));
    }

    [Fact]
    public void A_hidden_popup_redraws_what_it_covered()
    {
        var scene = Drawn();
        var popup = scene.Get<Panel>("popup"); // (1300, 300) 400x400
        popup.SetActive(true);
        var shown = Assert.Single(Plan(scene).Areas);
        Assert.True(Inside(shown, View.ToWindow(new(1300, 300))) && Inside(shown, View.ToWindow(new(1700, 700))));
        scene.Host.Changes.Clear();

        // A hidden node draws nothing itself, yet its last area must be redrawn or its picture
        // would stay on the screen.
        popup.SetActive(false);
        var hidden = Assert.Single(Plan(scene).Areas);
        Assert.True(Inside(hidden, View.ToWindow(new(1300, 300))) && Inside(hidden, View.ToWindow(new(1700, 700))), $"{hidden}");
        Assert.False(Inside(hidden, View.ToWindow(new(500, 500))));
    }

    [Fact]
    public void Every_change_that_shows_redraws_something_and_changes_to_hidden_nodes_nothing()
    {
        var scene = Drawn();
        var host = scene.Host;
        // The order matters: the actions share one scene. Typing puts the caret after the "a",
        // which gives MoveHome somewhere to move from, and the popup shown last is the one hidden
        // below.
        var changes = new (string What, Action Do)[]
        {
            ("label text", () => scene.Get<Label>("title").Text = "Kayıt"),
            ("label colour", () => scene.Get<Label>("title").Color = Rgba.White),
            ("rotation", () => scene.Get<Image>("logo").Rotation = 12.5f),
            ("fill", () => scene.Get<Image>("logo").Fill = 0.5f),
            ("offset", () => scene.Get<Panel>("form").Offset += new Vector2(1, 0)),
            ("typing", () => scene.Get<InputField>("name").Insert("a")),
            ("caret", () => scene.Get<InputField>("name").MoveHome()),
            ("interactable", () => scene.Get<Button>("go").Interactable = false),
            ("toggle", () => scene.Get<Toggle>("agree").IsOn = true),
            ("hover", () => host.Input.PointerMove(new Vector2(700, 700))),
            ("pressed", () => host.Input.PointerDown(new Vector2(700, 700))),
            ("popup shown", () => scene.Get<Panel>("popup").SetActive(true)),
        };
        foreach (var (what, act) in changes)
        {
            act();
            Assert.True(Plan(scene).Any, $"a change of {what} redrew nothing");
            // Without this, a mark left by one action would let the next pass even if it marked
            // nothing.
            host.Changes.Clear();
        }
        scene.Get<Button>("off").Caption = "changed while hidden";
        scene.Get<Panel>("popup").SetActive(false);
        // Hiding the popup redraws its area, so that is planned and cleared before the caption
        // inside it changes; the final check then sees the caption alone.
        Plan(scene);
        host.Changes.Clear();
        scene.Get<Button>("popupclose").Caption = "inside a hidden popup";
        Assert.False(Plan(scene).Any);
    }

    [Fact]
    public void Changes_far_apart_are_separate_areas_and_overlapping_ones_one()
    {
        var scene = Drawn();
        scene.Get<Label>("title").Text = "Kayıt";
        scene.Get<Button>("under").Caption = "Over";
        Assert.Equal(2, Plan(scene).Areas.Count);
        scene.Host.Changes.Clear();
        scene.Get<InputField>("name").Insert("a");
        scene.Get<InputField>("pass").Insert("b"); // 20 units below: the reaches overlap
        // The points are the centres of the two fields, so the single area must hold both and not
        // just the first.
        var one = Assert.Single(Plan(scene).Areas);
        Assert.True(Inside(one, View.ToWindow(new(500, 350))) && Inside(one, View.ToWindow(new(500, 450))));
    }

    [Fact]
    public void Areas_keep_inside_the_window()
    {
        var scene = Drawn();
        var root = scene.Get<Panel>("root");
        var corner = root.Add(new Image("corner", "logo") { Size = new(200, 200) });
        // Adding the node leaves marks too. They are settled and cleared so that only the tint
        // change is planned.
        scene.Host.Tick(1 / 60.0);
        scene.Host.Changes.Clear();
        corner.Tint = Rgba.Hex("#123456");
        var area = Assert.Single(Plan(scene).Areas);
        // The node touches the top-left corner, so the reach around it would start at negative
        // pixels; the area must be cut at 0.
        Assert.Equal(0, area.X);
        Assert.Equal(0, area.Y);
        Assert.True(area.W > 0 && area.H > 0);
    }

    [Fact]
    public void A_new_scene_a_new_window_size_or_a_back_buffer_not_kept_redraws_everything()
    {
        var scene = Drawn();
        scene.Host.Viewport = new Vector2(2560, 1080);
        // The helper passes whole: false, so the whole redraw here comes from the marks that the
        // new viewport left.
        Assert.True(Plan(scene).Whole);
        scene.Host.Changes.Clear();

        scene.Get<Label>("title").Text = "Kayıt";
        scene.Host.Tick(1 / 60.0);
        var plan = new RedrawAreas();
        plan.Plan(scene.Host.Changes, View, whole: true);
        Assert.True(plan.Whole);
        // The label's mark gives no area of its own once everything is redrawn. Code that reads a
        // plan must look at Whole first, as empty Areas do not mean there is nothing to draw.
        Assert.Empty(plan.Areas);
    }

    [Fact]
    public void Planning_a_resting_screen_with_a_blinking_caret_allocates_nothing()
    {
        // The window plans every frame, so a screen at rest must cost no garbage.
        var scene = Drawn();
        var host = scene.Host;
        var name = scene.Get<InputField>("name");
        name.Insert("Ayşe");
        host.Input.Focus(name);
        var caret = new CaretBlink();
        var plan = new RedrawAreas();
        void Frame(int i)
        {
            caret.Update(host, i * 0.1);
            host.Tick(1 / 60.0);
            plan.Plan(host.Changes, View, whole: false);
            host.Changes.Clear();
        }
        // Warm-up: 200 frames let one-time costs such as compiling methods and growing lists
        // happen before the count starts.
        for (var i = 0; i < 200; i++) Frame(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Frames are 0.1 s apart for the caret, so these 600 span 60 s and about a hundred
        // switches between on and off; the blink's own redraws are measured, not just idle frames.
        for (var i = 200; i < 800; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The caret goes off between 0.52 and 0.54 s and is on again by 1.07 s, so each phase lasts a
    /// little over half a second.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.52, true)]
    [InlineData(0.54, false)]
    [InlineData(1.07, true)]
    public void The_caret_blinks_about_once_a_second(double seconds, bool visible) =>
        Assert.Equal(visible, CaretBlink.VisibleAt(seconds));

    /// <summary>
    /// Null means the node does not cover the viewport. Each property is put back before the next
    /// is changed, so each null has one cause.
    /// </summary>
    [Fact]
    public void Only_an_opaque_square_unturned_node_over_the_whole_screen_hides_what_is_below()
    {
        var scene = Drawn();
        var root = scene.Get<Panel>("root"); // 1920x1080
        var viewport = scene.Host.Viewport;
        Assert.NotNull(Renderer.CoversScreen(root, viewport));
        // The root is 1920 units wide, which leaves 640 of the 2560 uncovered.
        Assert.Null(Renderer.CoversScreen(root, new Vector2(2560, 1080)));                          // a wider window shows past it
        Assert.Null(Renderer.CoversScreen(scene.Get<Panel>("form"), viewport));                     // smaller
        root.Background = root.Background.WithAlpha(200);
        Assert.Null(Renderer.CoversScreen(root, viewport));                                         // see-through
        root.Background = root.Background.WithAlpha(255);
        root.CornerRadius = 20;
        Assert.Null(Renderer.CoversScreen(root, viewport));                                         // corners show
        root.CornerRadius = 0;
        root.Rotation = 1;
        Assert.Null(Renderer.CoversScreen(root, viewport));
    }
}
