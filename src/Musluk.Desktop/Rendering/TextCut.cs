using Musluk.Engine.Layout;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;
using Raylib_cs;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// Whether a label's, button's or toggle's text is drawn cut: one line wider than its box (so
/// it ends in an ellipsis), or wrapped lines taller than the box. Read with the host's text
/// measure, which in the window is the font's, in the boxes the renderer draws the text in.
/// </summary>
public static class TextCut
{
    /// <summary>Null for a node without text.</summary>
    public static bool? Of(Node n, ITextMeasure measure)
    {
        var b = n.Bounds;
        var r = new Rectangle(b.X, b.Y, b.W, b.H);
        return n switch
        {
            Label { Text.Length: > 0 } l => Cut(measure, l.Text, l.FontSize, r, l.Wrap),
            Button { Caption.Length: > 0 } bt => Cut(measure, bt.Caption, bt.FontSize, Renderer.CaptionBox(bt, r), wrap: false),
            Toggle { Caption.Length: > 0 } t => Cut(measure, t.Caption, t.FontSize, Renderer.CaptionBox(t, r), wrap: false),
            _ => null,
        };
    }

    public static bool Cut(ITextMeasure measure, string text, float size, Rectangle box, bool wrap)
    {
        var step = measure.LineHeight(size);
        if (!wrap)
        {
            var lines = 1 + text.AsSpan().Count('\n');
            return measure.Width(text, size) > box.Width + 0.01f || TextLayout.LinesThatFit(box.Height, size, step, lines) < lines
                || !TextLayout.Fits(1, box.Height, size, step);
        }
        var count = measure.Lines(text, size, box.Width);
        return TextLayout.LinesThatFit(box.Height, size, step, count) < count || !TextLayout.Fits(1, box.Height, size, step);
    }
}
