using Musluk.Engine;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// A hash of everything the renderer would draw: the shown nodes in drawing order with their
/// place, turn, looks, texts and input state, plus the caret's blink phase. The window redraws
/// only when it changes, so a still screen costs almost nothing while anything that moves,
/// counts down or arrives shows on the next frame.
/// </summary>
public static class VisualSignature
{
    public static int Compute(GameHost host, bool caretOn)
    {
        var h = new HashCode();
        var focused = host.Input.Focused;
        h.Add(focused is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(focused));
        if (focused is not null) h.Add(caretOn);
        Add(ref h, host.SceneRoot, 0);
        h.Add(-1);
        Add(ref h, host.KeptRoot, 0);
        return h.ToHashCode();
    }

    private static void Add(ref HashCode h, Node n, int depth)
    {
        if (!n.Active || n.IsDestroyed) return;
        h.Add(depth);
        h.Add(n.Position);
        h.Add(n.Size);
        h.Add(n.Pivot);
        h.Add(n.Rotation);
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
                h.Add(b.Caption); h.Add(b.CaptionColor); h.Add(b.Background); h.Add(b.FontSize); h.Add(b.Interactable); h.Add(b.CornerRadius);
                break;
            case InputField f:
                h.Add(f.Text); h.Add(f.Caret); h.Add(f.Placeholder); h.Add(f.Password); h.Add(f.Interactable);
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
