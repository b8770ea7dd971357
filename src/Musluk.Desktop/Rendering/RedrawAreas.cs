using Musluk.Desktop.Window;
using Musluk.Engine.Nodes;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// Which window pixels the next frame must draw, from what the nodes marked changed: the whole
/// window, or each marked area with the reach of its drawing, in whole pixels. Drawing the whole
/// tree clipped to those areas gives the very pixels a full frame would, for the price of the
/// areas. Reuses its list: planning a frame allocates nothing.
/// </summary>
public sealed class RedrawAreas
{
    // Beyond a node's rectangle its drawing reaches by at most an outline, a popup's shadow
    // (6, 10) or a pressed caption's step, all well inside this many layout units.
    public const float Reach = 16;
    // Past this many separate areas, the one rectangle around them all is drawn instead.
    private const int MostAreas = 4;

    private readonly List<PixelRect> _areas = [];

    /// <summary>True when the last plan draws the whole window.</summary>
    public bool Whole { get; private set; }

    /// <summary>The areas of the last plan that is not whole, apart from one another.</summary>
    public IReadOnlyList<PixelRect> Areas => _areas;

    /// <summary>True when the last plan draws anything at all.</summary>
    public bool Any => Whole || _areas.Count > 0;

    /// <summary>
    /// Plans the frame: the whole window when <paramref name="whole"/> says so (a back buffer not
    /// kept, a new window size) or the changes ask for it, else the marked areas.
    /// </summary>
    public void Plan(ChangeSet changes, ScreenView view, bool whole)
    {
        _areas.Clear();
        Whole = whole || changes.Whole;
        if (Whole) return;
        var marked = changes.Areas;
        for (var i = 0; i < marked.Count; i++)
            if (view.Pixels(marked[i].Inflate(Reach)) is { } area) Merge(area);
        if (_areas.Count <= MostAreas) return;
        var all = _areas[0];
        for (var i = 1; i < _areas.Count; i++) all = all.Union(_areas[i]);
        _areas.Clear();
        _areas.Add(all);
    }

    private void Merge(PixelRect area)
    {
        for (var i = 0; i < _areas.Count; i++)
        {
            if (!_areas[i].Touches(area)) continue;
            var merged = _areas[i].Union(area);
            _areas.RemoveAt(i);
            Merge(merged);
            return;
        }
        _areas.Add(area);
    }
}
