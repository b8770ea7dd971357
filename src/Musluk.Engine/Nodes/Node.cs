using System.Numerics;
using LayoutContainer = Musluk.Engine.Layout.Container;

namespace Musluk.Engine.Nodes;

/// <summary>
/// An object of the screen: a name, its own active flag, a parent, children, its placement and
/// components. A node hangs from its parent by an anchor (a point of the parent's content box,
/// <see cref="Anchors"/>) with its own origin point there, moved by an offset; its size is fixed,
/// a share of its parent's content box, or what its content needs, with a margin around it and
/// padding inside. A container <see cref="Layout"/> places its children itself (stacks, a
/// wrapping flow, a box that keeps a shape). The layout pass turns all of that into
/// <see cref="Bounds"/>, in layout units (window pixels over the window's scale).
/// Setting anything that shows marks the node changed, so the window redraws only what did.
/// </summary>
public class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _active = true;
    private Vector2 _anchor, _origin, _offset, _size, _relativeSize;
    private Edges _margin, _padding;
    private float _grow, _rotation;
    private bool _shrinkToFit, _floating, _hovered, _pressed;
    private LayoutContainer? _layout;
    private Rect _bounds;

    public Node(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>Kind name reported by tools ("node", "label", "button", ...).</summary>
    public virtual string Kind => "node";

    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The host this node's tree is attached to (through a scene root or the kept root).</summary>
    public GameHost? Host { get; internal set; }

    /// <summary>The point of the parent's content box this node hangs from (0..1 on each axis).</summary>
    public Vector2 Anchor { get => _anchor; set => SetLayout(ref _anchor, value); }

    /// <summary>The node's own point that hangs at the anchor (0..1 on each axis).</summary>
    public Vector2 Origin { get => _origin; set => SetLayout(ref _origin, value); }

    /// <summary>Moves the node from where its anchor puts it (or its container places it).</summary>
    public Vector2 Offset { get => _offset; set => SetLayout(ref _offset, value); }

    /// <summary>The design size; an axis left at 0 takes what the content needs.</summary>
    public Vector2 Size { get => _size; set => SetLayout(ref _size, value); }

    /// <summary>On an axis above 0, the size is that share of the parent's content box (less the margin).</summary>
    public Vector2 RelativeSize { get => _relativeSize; set => SetLayout(ref _relativeSize, value); }

    public Edges Margin { get => _margin; set => SetLayout(ref _margin, value); }
    public Edges Padding { get => _padding; set => SetLayout(ref _padding, value); }

    /// <summary>In a stack or a flow line, this node's share of the room left over (0: none).</summary>
    public float Grow { get => _grow; set => SetLayout(ref _grow, value); }

    /// <summary>A fixed size that gives way to a smaller parent (a popup in a small window).</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => SetLayout(ref _shrinkToFit, value); }

    /// <summary>Placed by its anchor against the parent's whole box (padding included), even inside a container: a card's background.</summary>
    public bool Floating { get => _floating; set => SetLayout(ref _floating, value); }

    /// <summary>How the children are placed; null places each by its anchor.</summary>
    public LayoutContainer? Layout { get => _layout; set => SetLayout(ref _layout, value); }

    /// <summary>Where the last layout pass put the node, in layout units from the window's top-left.</summary>
    public Rect Bounds
    {
        get
        {
            Host?.EnsureLayout();
            return _bounds;
        }
    }

    /// <summary>The bounds as they stand, without asking for a pass (for the pass itself and the renderer).</summary>
    public Rect LaidOut => _bounds;

    internal void SetBounds(Rect r, bool shown)
    {
        if (r == _bounds) return;
        if (shown && Host is { } host)
        {
            host.Changes.AddArea(VisualArea(_bounds));
            host.Changes.AddArea(VisualArea(r));
        }
        _bounds = r;
    }

    /// <summary>Rotation about the screen's z axis in degrees, positive is counter-clockwise; a node turns about its centre.</summary>
    public float Rotation { get => _rotation; set => SetLook(ref _rotation, value); }

    /// <summary>Set by input handling for the renderer's hover and pressed looks.</summary>
    public bool Hovered { get => _hovered; internal set => SetLook(ref _hovered, value); }
    public bool Pressed { get => _pressed; internal set => SetLook(ref _pressed, value); }

    /// <summary>The button that Enter presses while focus is inside this node (a form's main button).</summary>
    public Widgets.Button? DefaultButton { get; set; }

    /// <summary>True when the node and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _active && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>The node's own flag.</summary>
    public bool Active
    {
        get => _active;
        set => SetActive(value);
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Turns the node about z by <paramref name="degrees"/> (positive is counter-clockwise), kept in [0, 360).</summary>
    public void Rotate(float degrees)
    {
        var r = (Rotation + degrees) % 360f;
        Rotation = r < 0 ? r + 360f : r;
    }

    /// <summary>Moves the offset in a straight line toward <paramref name="target"/> by at most <paramref name="maxDistance"/>.</summary>
    public void MoveTowards(Vector2 target, float maxDistance) =>
        Offset = MoveTowards(Offset, target, maxDistance);

    /// <summary>The point <paramref name="maxDistance"/> along the way from one point to another, or the target itself when it is that close.</summary>
    public static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxDistance)
    {
        var delta = to - from;
        var distance = delta.Length();
        if (distance <= maxDistance || distance == 0f) return to;
        return from + delta / distance * maxDistance;
    }

    public Vector2 WorldTopLeft => Bounds.TopLeft;

    /// <summary>The area the node's own drawing covers at <paramref name="r"/>: a turned node sweeps the circle through its corners.</summary>
    public Rect VisualArea(Rect r)
    {
        if (_rotation == 0 || r.IsEmpty) return r;
        var d = MathF.Sqrt(r.W * r.W + r.H * r.H);
        var c = r.Centre;
        return new Rect(c.X - d / 2, c.Y - d / 2, d, d);
    }

    /// <summary>Marks what this node shows as changed, for the next frame to redraw.</summary>
    public void MarkChanged()
    {
        if (Host is { } host && ActiveInHierarchy) host.Changes.AddArea(VisualArea(_bounds));
    }

    /// <summary>Marks the layout for a new pass, and what this node shows as changed.</summary>
    protected void LayoutChanged()
    {
        if (Host is not { } host) return;
        host.Changes.LayoutDirty = true;
        if (ActiveInHierarchy) host.Changes.AddArea(VisualArea(_bounds));
    }

    /// <summary>Sets a field that changes how the node looks; marks the node when it did change.</summary>
    protected bool SetLook<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        MarkChanged();
        return true;
    }

    /// <summary>Sets a field that changes the node's size or place, or its content's; marks the layout when it did change.</summary>
    protected bool SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        LayoutChanged();
        return true;
    }

    /// <summary>The union of what this node and its shown descendants cover.</summary>
    public Rect ShownExtent()
    {
        if (!_active) return Rect.Empty;
        var r = VisualArea(_bounds);
        foreach (var child in _children) r = r.Union(child.ShownExtent());
        return r;
    }

    public void SetActive(bool active)
    {
        if (_active == active) return;
        var wasShown = ActiveInHierarchy;
        // What it covered is redrawn without it; once shown, the pass after its layout adds where it is.
        if (wasShown && Host is { } host) host.Changes.AddArea(ShownExtent());
        _active = active;
        if (Host is { } h)
        {
            h.Changes.LayoutDirty = true;
            if (ActiveInHierarchy) h.Changes.Reveal(this);
        }
        if (wasShown && !ActiveInHierarchy) NotifyHidden();
    }

    public T Add<T>(T child) where T : Node
    {
        ArgumentNullException.ThrowIfNull(child);
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        child.AttachTo(Host);
        Host?.KeepMarked(child);
        if (Host is { } host)
        {
            host.Changes.LayoutDirty = true;
            if (child.ActiveInHierarchy) host.Changes.Reveal(child);
        }
        return child;
    }

    public void RemoveChild(Node child)
    {
        if (_children.Remove(child))
        {
            if (Host is { } host)
            {
                host.Changes.LayoutDirty = true;
                if (child.ActiveInHierarchy) host.Changes.AddArea(child.ShownExtent());
            }
            child.Parent = null;
            child.AttachTo(null);
        }
    }

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Node = this;
        _components.Add(component);
        component.OnCreate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>Depth-first search of this node and its subtree by exact name.</summary>
    public Node? Find(string name)
    {
        if (string.Equals(Name, name, StringComparison.Ordinal)) return this;
        foreach (var child in _children)
        {
            var found = child.Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    public T? Find<T>(string name) where T : Node => Find(name) as T;

    /// <summary>Every node of the subtree, this one first, in drawing order.</summary>
    public IEnumerable<Node> Descendants()
    {
        yield return this;
        foreach (var child in _children)
            foreach (var d in child.Descendants())
                yield return d;
    }

    /// <summary>
    /// Marks the node to survive scene loads (moved under the host's kept root). A node not yet
    /// attached, e.g. while its scene is being built, moves there when the scene is attached.
    /// </summary>
    public void KeepAcrossLoads()
    {
        if (Host is { } host) host.Keep(this);
        else KeepRequested = true;
    }

    internal bool KeepRequested { get; set; }

    internal void AttachTo(GameHost? host)
    {
        Host = host;
        foreach (var child in _children) child.AttachTo(host);
    }

    internal void NotifyHidden()
    {
        foreach (var c in _components)
        {
            if (!c.Started || c.Destroyed) continue;
            try { c.OnDisable(); }
            catch (Exception ex) when (Host is not null) { Host.ReportComponentFault(c, "disable", ex); }
        }
        foreach (var child in _children)
            if (child._active) child.NotifyHidden();
    }

    internal void DestroyTree()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (var child in _children) child.DestroyTree();
        foreach (var c in _components)
        {
            if (c.Destroyed) continue;
            c.Destroyed = true;
            Host?.Flows.StopOwner(c);
            // One failing hook must not leave the rest of the tree, and its flows, alive.
            try { c.OnDestroy(); }
            catch (Exception ex) when (Host is not null) { Host.ReportComponentFault(c, "destroy", ex); }
        }
    }

    public override string ToString() => $"{Kind} '{Name}'";
}
