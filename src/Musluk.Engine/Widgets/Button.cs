using Musluk.Engine.Nodes;

namespace Musluk.Engine.Widgets;

/// <summary>A clickable rectangle with an optional caption; children may add icons and labels.</summary>
public class Button : Node
{
    public Button(string name, string caption = "") : base(name) => Caption = caption;

    public override string Kind => "button";

    private string _caption = "";
    public string Caption { get => _caption; set => SetLook(ref _caption, value); }
    private Rgba _captionColor = Rgba.White;
    public Rgba CaptionColor { get => _captionColor; set => SetLook(ref _captionColor, value); }
    private float _fontSize = 32;
    public float FontSize { get => _fontSize; set => SetLook(ref _fontSize, value); }
    private Rgba _background = Rgba.Hex("#2A3550");
    public Rgba Background { get => _background; set => SetLook(ref _background, value); }
    private float _cornerRadius = 12;
    public float CornerRadius { get => _cornerRadius; set => SetLook(ref _cornerRadius, value); }

    /// <summary>Where the caption sits; a left or right caption reaches the button's edge.</summary>
    private TextAlign _captionAlign = TextAlign.Center;
    public TextAlign CaptionAlign { get => _captionAlign; set => SetLook(ref _captionAlign, value); }

    /// <summary>When false the button draws its disabled look and ignores clicks.</summary>
    private bool _interactable = true;
    public bool Interactable { get => _interactable; set => SetLook(ref _interactable, value); }

    /// <summary>Name of the handler the button is bound to (for tools), or null.</summary>
    public string? Handler { get; private set; }

    private Action? _onClick;

    /// <summary>Binds the button to a handler; the name defaults to the expression passed.</summary>
    public Button Bind(Action handler,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(handler))] string name = "")
    {
        _onClick = handler;
        Handler = HandlerName.Clean(name);
        return this;
    }

    /// <summary>How many presses the button acted on, for tools that check no press is lost or doubled.</summary>
    public int Presses { get; private set; }

    /// <summary>Presses the button as the mouse would; does nothing when it is not usable.</summary>
    public bool Click()
    {
        if (!Interactable || !ActiveInHierarchy || _onClick is null) return false;
        Presses++;
        _onClick();
        return true;
    }
}
