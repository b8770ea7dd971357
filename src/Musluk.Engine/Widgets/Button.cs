using Musluk.Engine.Nodes;

namespace Musluk.Engine.Widgets;

/// <summary>A clickable rectangle with an optional caption; children may add icons and labels.</summary>
public class Button : Node
{
    public Button(string name, string caption = "") : base(name) => Caption = caption;

    public override string Kind => "button";

    public string Caption { get; set; }
    public Rgba CaptionColor { get; set; } = Rgba.White;
    public float FontSize { get; set; } = 32;
    public Rgba Background { get; set; } = Rgba.Hex("#2A3550");
    public float CornerRadius { get; set; } = 12;

    /// <summary>Where the caption sits; a left or right caption reaches the button's edge.</summary>
    public TextAlign CaptionAlign { get; set; } = TextAlign.Center;

    /// <summary>When false the button draws its disabled look and ignores clicks.</summary>
    public bool Interactable { get; set; } = true;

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
