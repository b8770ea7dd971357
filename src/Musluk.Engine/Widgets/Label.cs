using Musluk.Engine.Nodes;

namespace Musluk.Engine.Widgets;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Text drawn inside the node's rectangle at its design size (layout units, so it follows the
/// window's scale). Text that does not fit wraps at word boundaries when <see cref="Wrap"/> says
/// so, and otherwise ends in an ellipsis; it never draws outside its box. A label left without a
/// width or a height takes the room its text needs.
/// </summary>
public class Label : Node
{
    private string _text = "";
    private Rgba _color = Rgba.White;
    private float _fontSize = 32;
    private TextAlign _align;
    private bool _verticalCenter = true;
    private bool _wrap;

    public Label(string name, string text = "") : base(name) => Text = text;

    public override string Kind => "label";

    public string Text { get => _text; set => SetContent(ref _text, value ?? ""); }
    public Rgba Color { get => _color; set => SetLook(ref _color, value); }
    public float FontSize { get => _fontSize; set => SetContent(ref _fontSize, value); }
    public TextAlign Align { get => _align; set => SetLook(ref _align, value); }
    public bool VerticalCenter { get => _verticalCenter; set => SetLook(ref _verticalCenter, value); }

    /// <summary>Wrap at word boundaries to the node's width; otherwise one line, ending in an ellipsis when it is too long.</summary>
    public bool Wrap { get => _wrap; set => SetContent(ref _wrap, value); }

    /// <summary>True when the size follows the text on some axis, so a new text may move what is around it.</summary>
    public bool SizedByText => (Size.X <= 0 && RelativeSize.X <= 0) || (Size.Y <= 0 && RelativeSize.Y <= 0);

    private void SetContent<T>(ref T field, T value)
    {
        if (SizedByText) SetLayout(ref field, value);
        else SetLook(ref field, value);
    }
}
