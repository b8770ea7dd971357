/*
 * Checks which screen areas the host marks for redrawing when nodes change. Each test builds its
 * nodes under the shared root, calls Drawn to run one frame and empty the marks, makes a change,
 * and compares the areas from Marked with rectangles worked out by hand. Nodes have to be added
 * before Drawn, or their first appearance would count as part of the change.
 */
using System.Numerics;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Engine.Tests;

public sealed class ChangeMarkingTests
{
    private readonly World _w = new();
    private readonly Node _root = new("root");

    private GameHost Host => _w.Host;

    // Starts the scene and forgets the whole first frame, as the window does once it has drawn it.
    private void Drawn()
    {
        Host.Scenes.Register("s", _ => _root);
        Host.Start("s");
        Host.Tick(0.016);
        Host.Changes.Clear();
    }

    /// <summary>
    /// Lays out first, because a moved or newly shown node has its new rectangle only after layout.
    /// </summary>
    private List<Rect> Marked()
    {
        Host.EnsureLayout();
        return [.. Host.Changes.Areas];
    }

    [Fact]
    public void A_property_set_to_what_it_was_marks_nothing_and_a_new_value_marks_the_node_alone()
    {
        var label = _root.Add(new Label("sayac", "300") { Size = new(200, 100), Offset = new(50, 60) });
        _root.Add(new Label("other", "x") { Size = new(200, 100), Offset = new(500, 60) });
        Drawn();

        label.Text = "300";
        // White is the colour the label already has, so this assignment is no change either.
        label.Color = Rgba.White;
        Assert.False(Host.Changes.Any);

        label.Text = "299";
        Assert.Equal([new Rect(50, 60, 200, 100)], Marked());
        Assert.False(Host.Changes.Whole);
    }

    [Fact]
    public void Hiding_marks_what_the_node_and_its_children_covered_and_showing_marks_where_they_are_laid_out()
    {
        var popup = _root.Add(new Panel("popup") { Size = new(400, 300), Offset = new(100, 100) });
        // Sticks out of its parent: it spans x 500 to 550 while the popup ends at 500, so the
        // marked area is 450 wide, not 400.
        popup.Add(new Label("beyond", "x") { Size = new(50, 50), Offset = new(400, 0) });
        Drawn();

        popup.SetActive(false);
        Assert.Equal([new Rect(100, 100, 450, 300)], Marked());

        Host.Changes.Clear();
        // Moved while hidden, which marks nothing; the new place is marked only when the popup is
        // shown again.
        popup.Offset = new(0, 0);
        Assert.Empty(Marked());
        popup.SetActive(true);
        Assert.Equal([new Rect(0, 0, 450, 300)], Marked());
    }

    [Fact]
    public void A_move_marks_where_it_was_and_where_it_is_and_a_hidden_node_marks_nothing()
    {
        var panel = _root.Add(new Node("panel") { Size = new(300, 960), Anchor = Anchors.TopRight, Origin = Anchors.TopRight, Offset = new(100, 0) });
        var hidden = _root.Add(new Label("hidden", "a") { Size = new(10, 10), Active = false });
        Drawn();

        hidden.Text = "b";
        Assert.False(Host.Changes.Any);

        panel.Offset = new(0, 0);
        var areas = Marked();
        // 1920 wide: the panel was at 1720..2020 and is at 1620..1920; the two overlap into one area.
        Assert.Equal([new Rect(1620, 0, 400, 960)], areas);
    }

    [Fact]
    public void A_turning_node_marks_the_circle_it_sweeps()
    {
        var logo = _root.Add(new Image("logo", "logo") { Size = new(30, 40), Offset = new(100, 100) });
        Drawn();
        // The square around the circle starts at 115 - 25 = 90 and 120 - 25 = 95, with side 50. It
        // covers the node at every angle, whatever the turn.
        logo.Rotate(10);
        // The diagonal of 30x40 is 50, about the centre (115, 120).
        Assert.Equal([new Rect(90, 95, 50, 50)], Marked());
    }

    [Fact]
    public void A_new_window_size_lays_out_again_and_marks_the_whole_screen()
    {
        // A relative width of 1 takes the parent's full width, so the bar shows whether layout
        // followed the new size: 1440 wide, still 120 high.
        var bar = _root.Add(new Node("bar") { RelativeSize = new(1, 0), Size = new(0, 120) });
        Drawn();
        Host.Viewport = new Vector2(1440, 1080);
        Assert.True(Host.Changes.Whole);
        Assert.Equal(new Rect(0, 0, 1440, 120), bar.Bounds);
    }
}
