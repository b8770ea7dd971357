using System.Globalization;
using Musluk.Engine;
using Musluk.Engine.Layout;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client.Tests.Support;

/// <summary>
/// Checks a laid-out screen as a player would see it in one window shape: every shown text box
/// and control lies inside the window, no two text boxes overlap, every text fits its box (by
/// the layout's text measure), and every button is at least 44 window pixels tall and is what a
/// click on its middle reaches. Answers one line per fault.
/// </summary>
public static class ScreenAudit
{
    /// <summary>The window shapes every screen must fit, in window pixels.</summary>
    public static readonly (int W, int H)[] Windows = [(800, 600), (1280, 720), (1280, 800), (1920, 1080), (2560, 1080), (1080, 1920), (1000, 1000), (1280, 1024)];

    public const float MinButtonPixels = 44;

    /// <summary>Lays the host out for a window of <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public static void UseWindow(GameHost host, int w, int h)
    {
        host.PixelScale = ScreenScale.For(w, h);
        host.Viewport = ScreenScale.Viewport(w, h);
        host.EnsureLayout();
    }

    /// <summary>The faults of what is shown under <paramref name="layers"/>, which are drawn one over the other in this order.</summary>
    public static List<string> Check(GameHost host, params Node[] layers)
    {
        host.EnsureLayout();
        var faults = new List<string>();
        var scale = host.PixelScale;
        var screen = new Rect(0, 0, host.Viewport.X, host.Viewport.Y);
        var measure = host.TextMeasure;
        var texts = new List<Node>();
        foreach (var layer in layers)
        {
            foreach (var n in layer.Descendants())
            {
                if (!n.ActiveInHierarchy || n.IsDestroyed) continue;
                var b = n.Bounds;
                var text = TextOf(n);
                var control = n is Button or InputField or Toggle;
                if ((text is { Length: > 0 } || control) && !screen.Encloses(b, 0.5f))
                    faults.Add($"{n} at {Show(b)} is outside the window {Show(screen)}");
                if (text is { Length: > 0 })
                {
                    texts.Add(n);
                    if (Cut(n, text, measure) is { } why) faults.Add($"{n} cuts \"{text}\": {why}");
                }
                if (n is Button button)
                {
                    if (b.H * scale < MinButtonPixels - 0.01f)
                        faults.Add($"{n} is {(b.H * scale).ToString("0.#", CultureInfo.InvariantCulture)} px tall, under {MinButtonPixels}");
                    var hit = host.Input.HitTest(b.Centre);
                    if (!IsWithin(hit, button)) faults.Add($"{n}: a click on its middle reaches {hit?.ToString() ?? "nothing"}");
                }
            }
        }
        for (var i = 0; i < texts.Count; i++)
            for (var j = i + 1; j < texts.Count; j++)
            {
                var a = texts[i];
                var c = texts[j];
                if (IsWithin(a, c) || IsWithin(c, a)) continue;
                var overlap = a.Bounds.Intersect(c.Bounds);
                if (overlap.W > 0.5f && overlap.H > 0.5f) faults.Add($"{a} {Show(a.Bounds)} overlaps {c} {Show(c.Bounds)}");
            }
        return faults;
    }

    private static string? TextOf(Node n) => n switch
    {
        Label l => l.Text,
        Button b => b.Caption,
        Toggle t => t.Caption,
        InputField f => f.Text.Length > 0 ? f.DisplayText : f.Placeholder,
        _ => null,
    };

    private static float FontOf(Node n) => n switch
    {
        Label l => l.FontSize,
        Button b => b.FontSize,
        Toggle t => t.FontSize,
        InputField f => f.FontSize,
        _ => 32,
    };

    // Why the text does not fit its box, or null when it does. A toggle's caption sits beside its box.
    private static string? Cut(Node n, string text, ITextMeasure measure)
    {
        var b = n.Bounds;
        var size = FontOf(n);
        var room = n is Toggle ? b.W - b.H - 12 : n is InputField ? b.W - 32 : b.W;
        var line = measure.LineHeight(size);
        if (n is Label { Wrap: true })
        {
            var lines = measure.Lines(text, size, room);
            return lines * line > b.H + 0.5f ? $"{lines} lines need {lines * line:0} of {b.H:0} tall" : null;
        }
        var width = measure.Width(text, size);
        if (width > room + 0.5f) return $"{width:0} wide in {room:0}";
        return line > b.H * 1.25f + 0.5f ? $"a line {line:0} tall in {b.H:0}" : null;
    }

    private static bool IsWithin(Node? n, Node ancestor)
    {
        for (var p = n; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private static string Show(Rect r) => string.Create(CultureInfo.InvariantCulture, $"({r.X:0},{r.Y:0} {r.W:0}x{r.H:0})");
}
