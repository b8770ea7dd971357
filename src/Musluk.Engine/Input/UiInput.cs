using System.Numerics;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Engine.Input;

/// <summary>
/// Pointer, keyboard and clipboard input in design units, independent of any window. The window
/// and the automation channel both come through here, so they behave alike.
/// </summary>
public sealed class UiInput
{
    private readonly GameHost _host;
    private Node? _hovered;
    private Node? _pressed;

    internal UiInput(GameHost host) => _host = host;

    public InputField? Focused { get; private set; }

    /// <summary>The topmost shown node under the point that takes input (or blocks it).</summary>
    public Node? HitTest(Vector2 p)
    {
        _host.EnsureLayout();
        // Asked every frame by the window, so it walks the two roots directly, without an iterator.
        Node? hit = null;
        Visit(_host.SceneRoot, p, ref hit);
        Visit(_host.KeptRoot, p, ref hit);
        return hit;
    }

    // Drawing order is depth first, later siblings on top, so the last match wins.
    private static void Visit(Node node, Vector2 p, ref Node? hit)
    {
        if (!node.Active || node.IsDestroyed) return;
        if (TakesInput(node) && Contains(node, p)) hit = node;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], p, ref hit);
    }

    private static bool TakesInput(Node n) => n is Button or Toggle or InputField || n is Panel { Modal: true };

    public static bool Contains(Node n, Vector2 p) => n.LaidOut.Contains(p);

    public void PointerMove(Vector2 p)
    {
        var hit = HitTest(p);
        if (ReferenceEquals(hit, _hovered)) return;
        if (_hovered is not null) _hovered.Hovered = false;
        _hovered = hit;
        if (hit is not null) hit.Hovered = true;
    }

    /// <summary>The pointer left the window: nothing keeps its hover look.</summary>
    public void PointerLeave()
    {
        if (_hovered is not null) _hovered.Hovered = false;
        _hovered = null;
    }

    public void PointerDown(Vector2 p)
    {
        PointerMove(p);
        _pressedAt = _host.Clock.Seconds;
        // A guarding layer's first moments take no press: the player aimed at what was there before.
        _pressed = Guarded(_hovered) ? null : _hovered;
        if (_pressed is not null) _pressed.Pressed = true;
    }

    /// <summary>
    /// Releasing over the node that was pressed clicks it. A guarding layer that appeared over it
    /// after the press takes no part: the click is the pressed node's, as the player began it.
    /// </summary>
    public void PointerUp(Vector2 p)
    {
        var hit = HitTest(p);
        var pressed = _pressed;
        _pressed = null;
        if (pressed is not null) pressed.Pressed = false;
        if (pressed is not null && !ReferenceEquals(pressed, hit) && GuardOf(hit) is { } guard && guard.ShownAt > _pressedAt
            && !ReferenceEquals(GuardOf(pressed), guard))
            hit = pressed;
        if (pressed is not null && ReferenceEquals(pressed, hit)) Activate(pressed);
        else if (hit is null || hit is Panel) Focus(null);
    }

    private double _pressedAt;

    // Inside a guarding layer still in its first moments.
    private bool Guarded(Node? node) => GuardOf(node) is { } guard && _host.Clock.Seconds < guard.ShownAt + guard.IgnoreClicksFor;

    // The nearest layer above the node (or the node itself) that guards against early clicks.
    private static Panel? GuardOf(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n is Panel { ShownAt: not null } p) return p;
        return null;
    }

    /// <summary>Clicks a node as the mouse would (buttons, toggles; inputs take focus).</summary>
    public bool Click(Node node) => node.ActiveInHierarchy && Activate(node);

    private bool Activate(Node node)
    {
        switch (node)
        {
            case Button b:
                Focus(null);
                return b.Click();
            case Toggle t:
                return t.Click();
            case InputField f when f.Interactable:
                Focus(f);
                return true;
            default:
                Focus(null);
                return false;
        }
    }

    /// <summary>
    /// Focuses a field (null: none). A field that gets the focus has its text selected, so what
    /// is typed next replaces it (a field's starting "0" does not become "03"); the field already
    /// focused, clicked again, gets its caret at the end.
    /// </summary>
    public void Focus(InputField? field)
    {
        var next = field is { Interactable: true } && field.ActiveInHierarchy ? field : null;
        var moved = !ReferenceEquals(next, Focused);
        Focused = next;
        if (next is null) return;
        if (moved) next.SelectAll();
        else next.MoveEnd();
    }

    public void TypeText(string text)
    {
        DropHiddenFocus();
        Focused?.Insert(text);
    }

    /// <summary>Text for the clipboard: the focused field's selection, or all its text when nothing is selected; never a masked one.</summary>
    public string? CopyText()
    {
        DropHiddenFocus();
        return Focused is { Password: false } f ? f.HasSelection ? f.SelectedText : f.Text : null;
    }

    public void Key(EditKey key)
    {
        DropHiddenFocus();
        var f = Focused;
        switch (key)
        {
            case EditKey.Backspace: f?.Backspace(); break;
            case EditKey.Delete: f?.Delete(); break;
            case EditKey.Left: f?.MoveLeft(); break;
            case EditKey.Right: f?.MoveRight(); break;
            case EditKey.Home: f?.MoveHome(); break;
            case EditKey.End: f?.MoveEnd(); break;
            case EditKey.SelectLeft: f?.SelectLeft(); break;
            case EditKey.SelectRight: f?.SelectRight(); break;
            case EditKey.SelectHome: f?.SelectHome(); break;
            case EditKey.SelectEnd: f?.SelectEnd(); break;
            case EditKey.SelectAll: f?.SelectAll(); break;
            case EditKey.Tab: FocusNext(); break;
            case EditKey.Enter: PressDefault(); break;
            case EditKey.Escape: Cancel(); break;
        }
    }

    /// <summary>Tab: the next shown, usable input after the focused one, in drawing order, wrapping.</summary>
    private void FocusNext()
    {
        var fields = _host.Roots.SelectMany(r => r.Descendants())
            .OfType<InputField>().Where(f => f.Interactable && f.ActiveInHierarchy && !IsCovered(f)).ToList();
        if (fields.Count == 0) return;
        var i = Focused is null ? -1 : fields.IndexOf(Focused);
        Focus(fields[(i + 1) % fields.Count]);
    }

    // A field under a shown page or popup is out of reach, as it is for the mouse.
    private bool IsCovered(InputField f) => CoveringPanel(f) is not null;

    /// <summary>The page or popup drawn over the middle of <paramref name="node"/>, or null when it is in reach.</summary>
    public Panel? CoveringPanel(Node node)
    {
        var centre = node.Bounds.Centre;
        if (HitTest(centre) is not Panel { Modal: true } hit) return null;
        for (Node? n = node; n is not null; n = n.Parent)
            if (ReferenceEquals(n, hit)) return null;
        return hit;
    }

    /// <summary>
    /// Enter: the main button of the nearest enclosing form of the focused field; with no field
    /// focused, the main button of the topmost shown popup, else of the topmost form in reach
    /// (the player may have clicked a box or the page last, and the form is still the one on screen).
    /// </summary>
    private void PressDefault()
    {
        DropHiddenFocus();
        for (Node? n = (Node?)Focused ?? TopLayer(); n is not null; n = n.Parent)
        {
            if (n.DefaultButton is { } b)
            {
                Click(b);
                return;
            }
        }
        if (Focused is not null) return;
        Button? topmost = null;
        foreach (var root in _host.Roots)
            foreach (var n in root.Descendants())
                if (n.DefaultButton is { Interactable: true } b && n.ActiveInHierarchy && b.ActiveInHierarchy && CoveringPanel(b) is null)
                    topmost = b;
        // An Enter meant for the form an advert has just covered does not close the advert.
        if (topmost is not null && Guarded(topmost)) return;
        if (topmost is not null) Click(topmost);
    }

    // The topmost shown popup, or page that Esc closes, in drawing order.
    private Panel? TopLayer()
    {
        Panel? top = null;
        foreach (var root in _host.Roots)
            foreach (var n in root.Descendants())
                if (n is Panel p && (p.IsPopup || p.CancelButton is not null) && p.ActiveInHierarchy) top = p;
        return top;
    }

    /// <summary>
    /// Esc: the topmost shown popup or closable page goes, through its own close button when it
    /// has one (so a slide-out or a flow runs as for the mouse), unless only its own buttons may
    /// close it. A layer beneath is covered by the top one, so Esc does not reach past it.
    /// </summary>
    public bool Cancel()
    {
        var top = TopLayer();
        if (top is not { Dismissible: true }) return false;
        if (top.CancelButton is { } close) return Click(close);
        if (!top.IsPopup) return false;
        top.SetActive(false);
        return true;
    }


    internal void Reset()
    {
        _hovered = null;
        _pressed = null;
        Focused = null;
    }

    // A field hidden, or covered by a page or popup shown over it, no longer takes keys.
    private void DropHiddenFocus()
    {
        if (Focused is not null && (!Focused.ActiveInHierarchy || Focused.IsDestroyed || !Focused.Interactable || IsCovered(Focused)))
            Focused = null;
    }
}
