using System.Numerics;

namespace Musluk.Engine.Nodes;

/// <summary>
/// An object of the screen: a name, its own active flag, a parent, children, a position in design
/// units (the 1920x1080 canvas, x to the right, y down), a rotation about z in degrees, a size used
/// for drawing and hit testing, and components. Position is the node's pivot in its parent's
/// space; the drawn rectangle is Position - Pivot * Size (translation only: a parent's rotation
/// does not turn its children).
/// </summary>
public class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _active = true;

    public Node(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>Kind name reported by tools ("node", "label", "button", ...).</summary>
    public virtual string Kind => "node";

    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The host this node's tree is attached to (through a scene root or the kept root).</summary>
    public GameHost? Host { get; internal set; }

    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Rotation about the screen's z axis in degrees, positive is counter-clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>Set by input handling for the renderer's hover and pressed looks.</summary>
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }

    /// <summary>
    /// Which edge of the window the node keeps to when the window's shape differs from the
    /// canvas's (the top bar keeps to the top edge while the rest is centred below it).
    /// </summary>
    public EdgePin Pin { get; set; }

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

    /// <summary>Moves the position in a straight line toward <paramref name="target"/> by at most <paramref name="maxDistance"/>.</summary>
    public void MoveTowards(Vector2 target, float maxDistance) =>
        Position = MoveTowards(Position, target, maxDistance);

    /// <summary>The point <paramref name="maxDistance"/> along the way from one point to another, or the target itself when it is that close.</summary>
    public static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxDistance)
    {
        var delta = to - from;
        var distance = delta.Length();
        if (distance <= maxDistance || distance == 0f) return to;
        return from + delta / distance * maxDistance;
    }

    public Vector2 WorldPosition => Parent is null ? Position : Parent.WorldPosition + Position;

    public Vector2 WorldTopLeft => WorldPosition - Pivot * Size;

    public void SetActive(bool active)
    {
        if (_active == active) return;
        var wasShown = ActiveInHierarchy;
        _active = active;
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
        return child;
    }

    public void RemoveChild(Node child)
    {
        if (_children.Remove(child))
        {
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
