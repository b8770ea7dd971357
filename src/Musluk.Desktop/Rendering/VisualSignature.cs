using System.Runtime.CompilerServices;
using Musluk.Engine;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// Something on the screen that moves by itself while the rest stays: a turned node and its
/// angle, or the focused field and its caret's blink phase (<see cref="Caret"/>). A node's turn
/// moves its own drawing only, so a change of one redraws the node's area, not the screen.
/// </summary>
public readonly record struct Mover(Node Node, float State, bool Caret);

/// <summary>
/// What the renderer would draw, in two parts: a hash of the shown nodes in drawing order with
/// their place, looks, texts and input state (<see cref="Compute"/>), and the movers beside it
/// (<see cref="Movers"/>), which the hash leaves out. The window redraws the whole screen when
/// the hash changes and only the movers' areas when nothing else did, so a still screen costs
/// almost nothing and a spinner costs its own pixels. Reuses its list: computing it every tick
/// allocates nothing.
/// </summary>
public sealed class VisualSignature
{
    private readonly List<Mover> _movers = [];

    /// <summary>The movers found by the last <see cref="Compute"/>, in drawing order.</summary>
    public IReadOnlyList<Mover> Movers => _movers;

    public int Compute(GameHost host, bool caretOn)
    {
        _movers.Clear();
        var h = new HashCode();
        var focused = host.Input.Focused;
        h.Add(focused is null ? 0 : RuntimeHelpers.GetHashCode(focused));
        if (focused is not null) _movers.Add(new Mover(focused, caretOn ? 1 : 0, Caret: true));
        Add(ref h, host.SceneRoot, 0);
        h.Add(-1);
        Add(ref h, host.KeptRoot, 0);
        return h.ToHashCode();
    }

    private void Add(ref HashCode h, Node n, int depth)
    {
        if (!n.Active || n.IsDestroyed) return;
        h.Add(depth);
        h.Add(n.Position);
        h.Add(n.Size);
        h.Add(n.Pivot);
        h.Add(n.Pin);
        // Whether it is turned stays in the hash: a turned node hides nothing below it.
        var turned = n.Rotation != 0;
        h.Add(turned);
        if (turned) _movers.Add(new Mover(n, n.Rotation, Caret: false));
        h.Add(n.Hovered);
        h.Add(n.Pressed);
        switch (n)
        {
            case Panel p:
                h.Add(p.Background); h.Add(p.Border); h.Add(p.CornerRadius); h.Add(p.IsPopup);
                break;
            case Label l:
                h.Add(l.Text); h.Add(l.Color); h.Add(l.FontSize); h.Add(l.Align); h.Add(l.Wrap); h.Add(l.VerticalCenter);
                break;
            case Image i:
                h.Add(i.Picture); h.Add(i.Tint); h.Add(i.Fill); h.Add(i.FillMode); h.Add(i.CornerRadius);
                break;
            case Button b:
                h.Add(b.Caption); h.Add(b.CaptionColor); h.Add(b.CaptionAlign); h.Add(b.Background); h.Add(b.FontSize);
                h.Add(b.Interactable); h.Add(b.CornerRadius);
                break;
            case InputField f:
                h.Add(f.Text); h.Add(f.Caret); h.Add(f.SelectionAnchor); h.Add(f.Placeholder); h.Add(f.Password); h.Add(f.Interactable);
                h.Add(f.TextColor); h.Add(f.PlaceholderColor); h.Add(f.Background); h.Add(f.FontSize);
                break;
            case Toggle t:
                h.Add(t.Caption); h.Add(t.IsOn); h.Add(t.Interactable); h.Add(t.CaptionColor); h.Add(t.FontSize);
                break;
        }
        var children = n.Children;
        for (var i = 0; i < children.Count; i++) Add(ref h, children[i], depth + 1);
    }
}
