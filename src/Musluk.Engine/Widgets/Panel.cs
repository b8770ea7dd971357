using Musluk.Engine.Nodes;

namespace Musluk.Engine.Widgets;

/// <summary>A page or popup: a rectangle shown or hidden as a whole.</summary>
public class Panel : Node
{
    public Panel(string name) : base(name) { }

    public override string Kind => IsPopup ? "popup" : "page";

    /// <summary>Popups are cards over the pages; Esc hides the topmost shown one.</summary>
    public bool IsPopup { get; set; }

    /// <summary>False for a popup that only its own buttons may close: Esc leaves it shown.</summary>
    public bool Dismissible { get; set; } = true;

    /// <summary>The close button that Esc presses while this panel is the topmost shown layer.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>A modal panel swallows clicks on everything drawn below it.</summary>
    public bool Modal { get; set; }

    /// <summary>
    /// The app time this layer appeared at, for one that guards against clicks meant for what
    /// was there before it (an advert); unset for every other panel.
    /// </summary>
    public double? ShownAt { get; set; }

    /// <summary>How long after <see cref="ShownAt"/> the layer takes no press at all.</summary>
    public double IgnoreClicksFor { get; set; }

    private Rgba _background = Rgba.Transparent;
    public Rgba Background { get => _background; set => SetLook(ref _background, value); }
    private Rgba _border = Rgba.Transparent;
    public Rgba Border { get => _border; set => SetLook(ref _border, value); }
    private float _cornerRadius;
    public float CornerRadius { get => _cornerRadius; set => SetLook(ref _cornerRadius, value); }
}
