using System.Numerics;
using System.Runtime.CompilerServices;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// Small builders for the screen design. Every coordinate is the top-left corner of the new node
/// relative to its parent's top-left corner, in design units of the 1920x1080 canvas; the builder
/// turns it into the pivot position the engine keeps.
/// </summary>
internal static class DesignKit
{
    public const float CanvasWidth = 1920;
    public const float CanvasHeight = 1080;
    public const float TopBarHeight = 120;

    public static readonly Rgba Backdrop = Rgba.Hex("#0B1020");
    public static readonly Rgba Surface = Rgba.Hex("#121A2E");
    public static readonly Rgba Card = Rgba.Hex("#18223A");
    public static readonly Rgba CardInner = Rgba.Hex("#0F1627");
    public static readonly Rgba Line = Rgba.Hex("#2B3A5C");
    public static readonly Rgba Cyan = Rgba.Hex("#88FFFF");
    public static readonly Rgba Tip = Rgba.Hex("#00CFFF");
    public static readonly Rgba Yellow = Rgba.Hex("#FFFF00");
    public static readonly Rgba Ink = Rgba.Hex("#E6F0FF");
    public static readonly Rgba Muted = Rgba.Hex("#8A93A8");
    public static readonly Rgba Danger = Rgba.Hex("#FF6B6B");
    public static readonly Rgba Good = Rgba.Hex("#7CFF9B");
    public static readonly Rgba Accent = Rgba.Hex("#1F7A8C");
    public static readonly Rgba Neutral = Rgba.Hex("#2A3550");
    public static readonly Rgba Dim = Rgba.Hex("#000000B4");

    /// <summary>Adds <paramref name="node"/> under <paramref name="parent"/> with its top-left at (x, y) and the given size.</summary>
    public static T Place<T>(this T node, Node parent, float x, float y, float w, float h) where T : Node
    {
        node.Size = new Vector2(w, h);
        node.Offset = new Vector2(x, y);
        parent.Add(node);
        return node;
    }

    /// <summary>The root of a scene: the whole canvas, children placed from its top-left corner.</summary>
    public static Node Root(string name) =>
        new(name) { RelativeSize = Vector2.One };

    /// <summary>A plain group that only positions its children.</summary>
    public static Node Group(Node parent, string name, float x, float y, float w, float h) =>
        new Node(name).Place(parent, x, y, w, h);

    /// <summary>
    /// A page; its children are placed from its top-left corner. While shown it takes every click
    /// inside it, so nothing of a page beneath reacts.
    /// </summary>
    public static Panel Page(Node parent, string name, float x, float y, float w, float h, Rgba? background = null, float radius = 0) =>
        new Panel(name) { Background = background ?? Rgba.Transparent, CornerRadius = radius, Modal = true }
            .Place(parent, x, y, w, h);

    public static Label Text(Node parent, string name, string text, float x, float y, float w, float h,
        float size = 32, Rgba? color = null, TextAlign align = TextAlign.Left, bool wrap = false) =>
        new Label(name, text)
        {
            FontSize = size,
            Color = color ?? Ink,
            Align = align,
            Wrap = wrap,
            VerticalCenter = !wrap,
        }.Place(parent, x, y, w, h);

    public static Image Picture(Node parent, string name, string picture, float x, float y, float w, float h,
        Rgba? tint = null, float radius = 0) =>
        new Image(name, picture) { Tint = tint ?? Rgba.White, CornerRadius = radius }.Place(parent, x, y, w, h);

    public static Button Button(Node parent, string name, string caption, float x, float y, float w, float h,
        Rgba? background = null, float size = 32) =>
        new Button(name, caption) { Background = background ?? Neutral, FontSize = size }.Place(parent, x, y, w, h);

    /// <summary>
    /// A text link: no box, the accent colour, a light outline while hovered. A link aligned
    /// right ends on its box's right edge, lining up with the fields above it.
    /// </summary>
    public static Button Link(Node parent, string name, string caption, float x, float y, float w, float h, float size = 26,
        TextAlign align = TextAlign.Center) =>
        new Button(name, caption) { Background = Rgba.Transparent, CaptionColor = Cyan, FontSize = size, CaptionAlign = align }
            .Place(parent, x, y, w, h);

    /// <summary>A main action button: the accent colour with dark text reads as the thing to press.</summary>
    public static Button MainButton(Node parent, string name, string caption, float x, float y, float w, float h, float size = 34) =>
        new Button(name, caption) { Background = Cyan, CaptionColor = Backdrop, FontSize = size }.Place(parent, x, y, w, h);

    public static InputField Input(Node parent, string name, string placeholder, float x, float y, float w, float h,
        bool password = false, int maxLength = 64) =>
        new InputField(name, placeholder) { Password = password, MaxLength = maxLength, FontSize = 32 }
            .Place(parent, x, y, w, h);

    public static Toggle Check(Node parent, string name, string caption, float x, float y, float w, float h) =>
        new Toggle(name, caption) { FontSize = 28 }.Place(parent, x, y, w, h);

    /// <summary>A rounded card with a thin light edge, drawn as two rectangles.</summary>
    public static Node CardBox(Node parent, string name, float x, float y, float w, float h)
    {
        Picture(parent, name + ".kenar", "rect", x, y, w, h, Line, 18);
        Picture(parent, name + ".zemin", "rect", x + 2, y + 2, w - 4, h - 4, Card, 16);
        return Group(parent, name, x, y, w, h);
    }

    /// <summary>A caption on the left and a value label on the right of one row.</summary>
    public static Label Row(Node parent, string name, string caption, string value, float x, float y, float w, float h = 56,
        float size = 30, float captionShare = 0.5f)
    {
        var cw = w * captionShare;
        Text(parent, name + ".baslik", caption, x, y, cw, h, size, Muted);
        return Text(parent, name, value, x + cw, y, w - cw, h, size, Ink, TextAlign.Right);
    }

    /// <summary>
    /// A popup: a dim modal layer over the whole window holding a centred card with a heading and
    /// a close button in the corner. The layer is the popup itself, so hiding it hides the card.
    /// A popup that is not <paramref name="dismissible"/> has no close button and Esc leaves it
    /// shown: only the buttons the caller places act.
    /// </summary>
    public static Panel Popup(Node parent, string name, string heading, float w, float h, out Node card,
        bool dismissible = true)
    {
        var layer = new Panel(name) { IsPopup = true, Modal = true, Background = Dim, Dismissible = dismissible }
            .Place(parent, 0, 0, CanvasWidth, CanvasHeight);
        layer.Active = false;
        var x = (CanvasWidth - w) / 2;
        var y = (CanvasHeight - h) / 2;
        card = CardBox(layer, name + ".kart", x, y, w, h);
        // The strip follows the card's rounded top corners from edge to edge.
        Picture(card, name + ".serit", "strip.top", 0, 0, w, 8, Cyan, 18);
        // Centred like the message below it, clear of the close cross on either side.
        Text(card, name + ".baslik", heading, 108, 24, w - 216, 64, 40, Cyan, TextAlign.Center);
        if (dismissible) CloseButton(card, name + ".kapat", layer, w - 88, 20);
        return layer;
    }

    /// <summary>A popup with a message and one button that closes it.</summary>
    public static Panel Message(Node parent, string name, string heading, string message, float w = 900, float h = 460,
        string okCaption = "OK")
    {
        var popup = Popup(parent, name, heading, w, h, out var card);
        Message(card, name + ".mesaj", message, 40, 100, w - 80, h - 240);
        var ok = MainButton(card, name + ".tamam", okCaption, (w - 320) / 2, h - 120, 320, 84);
        BindBack(ok, popup);
        popup.DefaultButton = ok;
        return popup;
    }

    /// <summary>A 900x460 popup with a message over its buttons, which the caller places on <paramref name="card"/>.</summary>
    public static Panel Notice(Node parent, string name, string heading, string message, out Node card,
        bool dismissible = true)
    {
        var popup = Popup(parent, name, heading, 900, 460, out card, dismissible);
        Message(card, name + ".mesaj", message, 40, 100, 820, 210);
        return popup;
    }

    /// <summary>A notice with one main button, also pressed by Enter, that runs <paramref name="press"/>.</summary>
    public static Panel Notice(Node parent, string name, string heading, string message, string buttonName, string caption,
        Action press, bool dismissible = true, [CallerArgumentExpression(nameof(press))] string handler = "")
    {
        var popup = Notice(parent, name, heading, message, out var card, dismissible);
        var button = MainButton(card, buttonName, caption, 290, 330, 320, 84).Bind(press, handler);
        popup.DefaultButton = button;
        return popup;
    }

    // A popup's message: wrapped, centred both ways in the room between the heading and the buttons.
    private static Label Message(Node card, string name, string message, float x, float y, float w, float h)
    {
        var label = Text(card, name, message, x, y, w, h, 32, Ink, TextAlign.Center, wrap: true);
        label.VerticalCenter = true;
        return label;
    }

    /// <summary>The round close cross, left for the caller to bind.</summary>
    public static Button Cross(Node parent, string name, float x, float y, float size = 68)
    {
        var button = Button(parent, name, "", x, y, size, size, Neutral);
        button.CornerRadius = size / 2;
        Picture(button, name + ".ikon", "icon.close", size * 0.25f, size * 0.25f, size * 0.5f, size * 0.5f, Ink);
        return button;
    }

    /// <summary>The close cross of a popup or page; it hides <paramref name="target"/> and nothing else.</summary>
    public static Button CloseButton(Node parent, string name, Node target, float x, float y, float size = 68)
    {
        var button = Cross(parent, name, x, y, size);
        BindBack(button, target);
        return button;
    }

    /// <summary>Makes <paramref name="button"/> hide <paramref name="target"/> when pressed.</summary>
    public static void BindBack(Button button, Node target)
    {
        var back = Back(button, target);
        button.Bind(back.eksayfabacktikla);
    }

    /// <summary>Attaches (or reuses) the close-button behaviour on <paramref name="button"/>, aimed at <paramref name="target"/>.</summary>
    public static eksayfaback Back(Node button, Node target)
    {
        var back = button.GetComponent<eksayfaback>() ?? button.AddComponent(new eksayfaback());
        back.kapancaksayfa = target;
        return back;
    }
}
