using Musluk.Engine.Nodes;

namespace Musluk.Engine.Widgets;

public enum FillMode { Horizontal, Vertical, Radial }

/// <summary>A picture (by id, drawn by the renderer), tinted and optionally partly filled.</summary>
public class Image : Node
{
    public Image(string name, string picture = "") : base(name) => Picture = picture;

    public override string Kind => "image";

    /// <summary>Picture id such as "logo", "icon.home", "rect", "circle"; unknown ids draw as a tinted rectangle.</summary>
    public string Picture { get; set; }
    public Rgba Tint { get; set; } = Rgba.White;

    private float _fill = 1f;

    /// <summary>Fill fraction 0..1 (a progress gauge); values outside are clamped.</summary>
    public float Fill
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMode FillMode { get; set; } = FillMode.Horizontal;
    public float CornerRadius { get; set; }
}
