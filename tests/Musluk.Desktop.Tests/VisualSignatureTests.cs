using System.Numerics;
using Musluk.Desktop.Rendering;
using Musluk.Engine.Widgets;

namespace Musluk.Desktop.Tests;

public sealed class VisualSignatureTests
{
    [Fact]
    public void Unchanged_screen_keeps_its_signature_and_every_visible_change_alters_it()
    {
        var scene = new TestScene();
        var host = scene.Host;
        var visuals = new VisualSignature();
        int Sig() => Drawn(visuals, host, caretOn: true);

        var still = Sig();
        host.Tick(1 / 60.0);
        scene.Get<Label>("title").Text = "Gir" + "iş"; // same text, new string: nothing to redraw
        Assert.Equal(still, Sig());

        var changes = new (string What, Action Do)[]
        {
            ("label text", () => scene.Get<Label>("title").Text = "Kayıt"),
            ("label colour", () => scene.Get<Label>("title").Color = Musluk.Engine.Nodes.Rgba.White),
            ("rotation", () => scene.Get<Image>("logo").Rotation = 12.5f),
            ("fill", () => scene.Get<Image>("logo").Fill = 0.5f),
            ("position", () => scene.Get<Panel>("form").Position += new Vector2(1, 0)),
            ("typing", () => scene.Get<InputField>("name").Insert("a")),
            ("caret", () => scene.Get<InputField>("name").MoveHome()),
            ("interactable", () => scene.Get<Button>("go").Interactable = false),
            ("toggle", () => scene.Get<Toggle>("agree").IsOn = true),
            ("hover", () => host.Input.PointerMove(new Vector2(500, 560))),
            ("pressed", () => host.Input.PointerDown(new Vector2(500, 560))),
            ("focus", () => host.Input.Focus(scene.Get<InputField>("pass"))),
            ("popup shown", () => scene.Get<Panel>("popup").SetActive(true)),
        };
        var seen = new HashSet<int> { Sig() };
        foreach (var (what, act) in changes)
        {
            act();
            Assert.True(seen.Add(Sig()), $"a change of {what} left the signature as it was");
        }
    }

    [Fact]
    public void Reading_a_resting_screen_with_fields_allocates_nothing()
    {
        // The window reads the signature every frame, so a screen at rest must cost no garbage.
        var scene = new TestScene();
        var host = scene.Host;
        scene.Get<InputField>("name").Insert("Ayşe");
        var visuals = new VisualSignature();
        for (var i = 0; i < 200; i++) visuals.Compute(host, caretOn: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) visuals.Compute(host, caretOn: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // Everything drawn: the hash and the movers beside it.
    private static int Drawn(VisualSignature visuals, Engine.GameHost host, bool caretOn)
    {
        var h = new HashCode();
        h.Add(visuals.Compute(host, caretOn));
        foreach (var m in visuals.Movers) h.Add(m);
        return h.ToHashCode();
    }

    [Fact]
    public void A_turn_or_the_carets_blink_is_a_mover_and_leaves_the_hash_as_it_was()
    {
        var scene = new TestScene();
        var visuals = new VisualSignature();
        var logo = scene.Get<Image>("logo");
        var name = scene.Get<InputField>("name");
        var still = visuals.Compute(scene.Host, caretOn: true);
        Assert.Empty(visuals.Movers);

        logo.Rotation = 30;
        var turned = visuals.Compute(scene.Host, caretOn: true);
        Assert.NotEqual(still, turned); // now turned: it no longer hides what is below it
        Assert.Equal([new Mover(logo, 30, Caret: false)], visuals.Movers);
        logo.Rotation = 31;
        Assert.Equal(turned, visuals.Compute(scene.Host, caretOn: true));
        Assert.Equal([new Mover(logo, 31, Caret: false)], visuals.Movers);

        scene.Host.Input.Focus(name);
        var on = visuals.Compute(scene.Host, caretOn: true);
        Assert.Equal(new Mover(name, 1, Caret: true), visuals.Movers[0]);
        Assert.Equal(on, visuals.Compute(scene.Host, caretOn: false));
        Assert.Equal(new Mover(name, 0, Caret: true), visuals.Movers[0]);
    }

    [Fact]
    public void Hidden_nodes_and_the_caret_of_an_unfocused_field_do_not_count()
    {
        var scene = new TestScene();
        var visuals = new VisualSignature();
        int Sig(bool caret) => Drawn(visuals, scene.Host, caret);
        var before = Sig(true);
        scene.Get<Button>("off").Caption = "changed while hidden";
        scene.Get<Button>("popupclose").Caption = "inside a hidden popup";
        Assert.Equal(before, Sig(true));
        Assert.Equal(Sig(true), Sig(false)); // no field focused: the blink changes nothing

        scene.Host.Input.Focus(scene.Get<InputField>("name"));
        Assert.NotEqual(Sig(true), Sig(false));
    }

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.52, true)]
    [InlineData(0.54, false)]
    [InlineData(1.07, true)]
    public void The_caret_blinks_about_once_a_second(double seconds, bool visible) =>
        Assert.Equal(visible, Renderer.CaretVisible(seconds));

    [Fact]
    public void Only_an_opaque_square_unturned_full_canvas_node_hides_what_is_below()
    {
        var scene = new TestScene();
        var root = scene.Get<Panel>("root");
        Assert.NotNull(Renderer.CoversCanvas(root));
        Assert.Null(Renderer.CoversCanvas(scene.Get<Panel>("form")));                                 // smaller
        root.Background = root.Background.WithAlpha(200);
        Assert.Null(Renderer.CoversCanvas(root));                                                     // see-through
        root.Background = root.Background.WithAlpha(255);
        root.CornerRadius = 20;
        Assert.Null(Renderer.CoversCanvas(root));                                                     // corners show
        root.CornerRadius = 0;
        root.Rotation = 1;
        Assert.Null(Renderer.CoversCanvas(root));
    }
}
