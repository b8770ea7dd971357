using Musluk.Engine.Nodes;

namespace Musluk.Engine.Widgets;

public enum FillMode { Horizontal, Vertical, Radial }

/// <summary>A picture (by id, drawn by the renderer), tinted and optionally partly filled.</summary>
public class Image : Node
{
    public Image(string name, string picture = "") : base(name) => Picture = picture;

    public override string Kind => "image";

    /// <summary>Picture id such as "logo", "icon.home", "rect", "circle"; unknown ids draw as a tinted rectangle.</summary>
    private string _picture = "";
    public string Picture { get => _picture; set => SetLook(ref _picture, value); }
    private Rgba _tint = Rgba.White;
    public Rgba Tint { get => _tint; set => SetLook(ref _tint, value); }

    private float _fill = 1f;

    /// <summary>Fill fraction 0..1 (a progress gauge); values outside are clamped.</summary>
    public float Fill
    {
        get => _fill;
        set => SetLook(ref _fill, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    private FillMode _fillMode = FillMode.Horizontal;
    public FillMode FillMode { get => _fillMode; set => SetLook(ref _fillMode, value); }
    private float _cornerRadius;
    public float CornerRadius { get => _cornerRadius; set => SetLook(ref _cornerRadius, value); }
}
