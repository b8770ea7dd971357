using Musluk.Engine.Nodes;

namespace Musluk.Engine.Widgets;

public enum TextAlign { Left, Center, Right }

/// <summary>Text drawn inside the node's rectangle.</summary>
public class Label : Node
{
    public Label(string name, string text = "") : base(name) => Text = text;

    public override string Kind => "label";

    public string Text { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public float FontSize { get; set; } = 32;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public bool VerticalCenter { get; set; } = true;

    /// <summary>Wrap at word boundaries to the node's width; otherwise shrink to fit the width.</summary>
    public bool Wrap { get; set; }
}
