using Musluk.Engine.Nodes;

namespace Musluk.Engine.Widgets;

/// <summary>An on/off box with a caption; clicking flips it.</summary>
public class Toggle : Node
{
    public Toggle(string name, string caption = "") : base(name) => Caption = caption;

    public override string Kind => "toggle";

    public string Caption { get; set; }
    public Rgba CaptionColor { get; set; } = Rgba.White;
    public float FontSize { get; set; } = 28;
    public bool IsOn { get; set; }
    public bool Interactable { get; set; } = true;

    public string? Handler { get; private set; }
    private Action<bool>? _changed;

    public Toggle Bind(Action<bool> changed,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(changed))] string name = "")
    {
        _changed = changed;
        Handler = HandlerName.Clean(name);
        return this;
    }

    /// <summary>How many clicks the toggle took, for tools that check no press is lost or doubled.</summary>
    public int Presses { get; private set; }

    public bool Click()
    {
        if (!Interactable || !ActiveInHierarchy) return false;
        Presses++;
        IsOn = !IsOn;
        _changed?.Invoke(IsOn);
        return true;
    }
}
