namespace Musluk.Engine.Nodes;

/// <summary>
/// What changed on the screen since the window last drew it: areas in layout units that nodes
/// marked when a property that shows was set, or the whole screen. The window redraws those
/// areas (or all of it) and then clears the set. Reuses its lists: a frame allocates nothing.
/// </summary>
public sealed class ChangeSet
{
    // Past this many separate areas they are drawn as the one rectangle around them all.
    private const int MaxAreas = 8;
    private readonly List<Rect> _areas = [];
    private readonly List<Node> _revealed = [];

    /// <summary>Everything must be redrawn (a new scene, a new window size).</summary>
    public bool Whole { get; private set; }

    /// <summary>A property that moves or sizes something was set: a layout pass is due.</summary>
    public bool LayoutDirty { get; set; } = true;

    public IReadOnlyList<Rect> Areas => _areas;

    public bool Any => Whole || _areas.Count > 0;

    public void MarkWhole() => Whole = true;

    public void AddArea(Rect r)
    {
        if (Whole || r.IsEmpty) return;
        for (var i = 0; i < _areas.Count; i++)
        {
            var a = _areas[i];
            if (a.Encloses(r)) return;
            if (a.Intersects(r) || r.Encloses(a))
            {
                _areas.RemoveAt(i);
                AddArea(a.Union(r));
                return;
            }
        }
        if (_areas.Count < MaxAreas)
        {
            _areas.Add(r);
            return;
        }
        var all = r;
        foreach (var a in _areas) all = all.Union(a);
        _areas.Clear();
        _areas.Add(all);
    }

    /// <summary>A node was shown (or attached shown): where it is after the next layout pass is redrawn.</summary>
    internal void Reveal(Node node)
    {
        if (!Whole) _revealed.Add(node);
    }

    /// <summary>After a layout pass: the areas of the nodes shown since the last one.</summary>
    internal void AfterLayout()
    {
        foreach (var n in _revealed)
            if (!n.IsDestroyed && n.ActiveInHierarchy) AddArea(n.ShownExtent());
        _revealed.Clear();
    }

    /// <summary>The window drew what was marked.</summary>
    public void Clear()
    {
        Whole = false;
        _areas.Clear();
        _revealed.Clear();
    }
}
