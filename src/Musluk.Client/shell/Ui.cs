using System.Numerics;
using System.Runtime.CompilerServices;
using Musluk.Engine.Layout;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// Builders for the screen design. A builder adds the new node under its parent with a design
/// size (0 on an axis: as large as its content needs); where it sits comes from its parent's
/// container (a stack, a flow) or from its anchor (<see cref="At"/>), never from coordinates.
/// Sizes are layout units: a landscape window is 1080 of them tall, a portrait one 1080 wide.
/// </summary>
internal static class Ui
{
    /// <summary>The height of a button that a player presses: 44 window pixels even in an 800x600 window.</summary>
    public const float ButtonHeight = 84;

    /// <summary>The side of a round close cross.</summary>
    public const float CrossSize = 80;

    // ---- placement -------------------------------------------------------------------------

    /// <summary>Hangs the node by <paramref name="anchor"/> (its own same point there), moved by (dx, dy).</summary>
    public static T At<T>(this T node, Vector2 anchor, float dx = 0, float dy = 0) where T : Node
    {
        node.Anchor = anchor;
        node.Origin = anchor;
        node.Offset = new Vector2(dx, dy);
        return node;
    }

    /// <summary>Hangs the node's <paramref name="origin"/> at its parent's <paramref name="anchor"/>.</summary>
    public static T At<T>(this T node, Vector2 anchor, Vector2 origin, float dx = 0, float dy = 0) where T : Node
    {
        node.Anchor = anchor;
        node.Origin = origin;
        node.Offset = new Vector2(dx, dy);
        return node;
    }

    public static T Sized<T>(this T node, float w, float h) where T : Node
    {
        node.Size = new Vector2(w, h);
        return node;
    }

    /// <summary>As wide as the parent's content box (less the margin); <paramref name="h"/> 0 fits the content.</summary>
    public static T FillWidth<T>(this T node, float h = -1) where T : Node
    {
        node.RelativeSize = node.RelativeSize with { X = 1 };
        if (h >= 0) node.Size = node.Size with { Y = h };
        return node;
    }

    /// <summary>As tall as the parent's content box (less the margin).</summary>
    public static T FillHeight<T>(this T node, float w = -1) where T : Node
    {
        node.RelativeSize = node.RelativeSize with { Y = 1 };
        if (w >= 0) node.Size = node.Size with { X = w };
        return node;
    }

    /// <summary>The parent's whole content box (less the margin).</summary>
    public static T Fill<T>(this T node) where T : Node
    {
        node.RelativeSize = Vector2.One;
        return node;
    }

    public static T Margins<T>(this T node, float all) where T : Node => node.Margins(Edges.All(all));

    public static T Margins<T>(this T node, float horizontal, float vertical) where T : Node =>
        node.Margins(Edges.Symmetric(horizontal, vertical));

    public static T Margins<T>(this T node, Edges margin) where T : Node
    {
        node.Margin = margin;
        return node;
    }

    public static T Pad<T>(this T node, float all) where T : Node => node.Pad(Edges.All(all));

    public static T Pad<T>(this T node, float horizontal, float vertical) where T : Node =>
        node.Pad(Edges.Symmetric(horizontal, vertical));

    public static T Pad<T>(this T node, Edges padding) where T : Node
    {
        node.Padding = padding;
        return node;
    }

    /// <summary>Takes a share of the room a stack or a flow line leaves over.</summary>
    public static T Grows<T>(this T node, float share = 1) where T : Node
    {
        node.Grow = share;
        return node;
    }

    /// <summary>Placed by its anchor against the parent's whole box, even inside a container.</summary>
    public static T Floats<T>(this T node) where T : Node
    {
        node.Floating = true;
        return node;
    }

    /// <summary>A fixed size that gives way when the parent is smaller.</summary>
    public static T Shrinks<T>(this T node) where T : Node
    {
        node.ShrinkToFit = true;
        return node;
    }

    public static T Hidden<T>(this T node) where T : Node
    {
        node.Active = false;
        return node;
    }

    public static T Arranged<T>(this T node, Container layout) where T : Node
    {
        node.Layout = layout;
        return node;
    }

    // ---- containers ------------------------------------------------------------------------

    /// <summary>The root of a scene: it fills the window.</summary>
    public static Node Root(string name) => new(name) { RelativeSize = Vector2.One };

    /// <summary>A plain group: it only holds and places its children.</summary>
    public static Node Group(Node parent, string name, float w = 0, float h = 0) => parent.Add(new Node(name) { Size = new(w, h) });

    /// <summary>Children one under the other with <paramref name="spacing"/> between them.</summary>
    public static Node Column(Node parent, string name, float spacing = 0, float w = 0, float h = 0) =>
        Group(parent, name, w, h).Arranged(Stack.Vertical(spacing));

    /// <summary>Children side by side with <paramref name="spacing"/> between them.</summary>
    public static Node Line(Node parent, string name, float spacing = 0, float w = 0, float h = 0) =>
        Group(parent, name, w, h).Arranged(Stack.Horizontal(spacing));

    /// <summary>Children side by side, onto the next line when the next does not fit.</summary>
    public static Node Flow(Node parent, string name, float spacing = 0, float w = 0, float h = 0) =>
        Group(parent, name, w, h).Arranged(new Wrap(spacing));

    /// <summary>
    /// A page filling its parent. While shown it takes every click inside it, so nothing of a
    /// page beneath reacts.
    /// </summary>
    public static Panel Page(Node parent, string name, Rgba? background = null, float radius = 0) =>
        parent.Add(new Panel(name) { Background = background ?? Rgba.Transparent, CornerRadius = radius, Modal = true, RelativeSize = Vector2.One });

    /// <summary>A rounded card with a thin light edge; its two background pictures float behind what it holds.</summary>
    public static Node Card(Node parent, string name, float w = 0, float h = 0)
    {
        var card = Group(parent, name, w, h);
        Picture(card, name + ".kenar", "rect", 0, 0, DesignKit.Line, 18).Fill().Floats();
        Picture(card, name + ".zemin", "rect", 0, 0, DesignKit.Card, 16).Fill().Floats().Margins(2);
        return card;
    }

    /// <summary>
    /// A card that takes its share of its flow's line, holding a column under a heading in the
    /// accent colour (the cards of the claim, home and withdraw pages).
    /// </summary>
    public static Node TitledCard(Node parent, string name, string heading, float w, float padding, float spacing = 8)
    {
        var card = Card(parent, name, w).Grows().Pad(padding).Arranged(Stack.Vertical(spacing));
        Text(card, name + ".baslik", heading, 0, 56, 36, DesignKit.Cyan).FillWidth();
        return card;
    }

    // ---- widgets ---------------------------------------------------------------------------

    public static Label Text(Node parent, string name, string text, float w = 0, float h = 0,
        float size = 32, Rgba? color = null, TextAlign align = TextAlign.Left, bool wrap = false) =>
        parent.Add(new Label(name, text)
        {
            FontSize = size,
            Color = color ?? DesignKit.Ink,
            Align = align,
            Wrap = wrap,
            VerticalCenter = !wrap,
            Size = new(w, h),
        });

    public static Image Picture(Node parent, string name, string picture, float w, float h, Rgba? tint = null, float radius = 0) =>
        parent.Add(new Image(name, picture) { Tint = tint ?? Rgba.White, CornerRadius = radius, Size = new(w, h) });

    public static Button Button(Node parent, string name, string caption, float w, float h = ButtonHeight,
        Rgba? background = null, float size = 32) =>
        parent.Add(new Button(name, caption) { Background = background ?? DesignKit.Neutral, FontSize = size, Size = new(w, h) });

    /// <summary>
    /// A text link: no box, the accent colour, a light outline while hovered. A link aligned
    /// right ends on its box's right edge, lining up with the fields above it.
    /// </summary>
    public static Button Link(Node parent, string name, string caption, float w, float h = ButtonHeight, float size = 26,
        TextAlign align = TextAlign.Center) =>
        parent.Add(new Button(name, caption)
        {
            Background = Rgba.Transparent, CaptionColor = DesignKit.Cyan, FontSize = size, CaptionAlign = align, Size = new(w, h),
        });

    /// <summary>A main action button: the accent colour with dark text reads as the thing to press.</summary>
    public static Button MainButton(Node parent, string name, string caption, float w, float h = ButtonHeight, float size = 34) =>
        parent.Add(new Button(name, caption) { Background = DesignKit.Cyan, CaptionColor = DesignKit.Backdrop, FontSize = size, Size = new(w, h) });

    public static InputField Input(Node parent, string name, string placeholder, float w, float h = ButtonHeight,
        bool password = false, int maxLength = 64) =>
        parent.Add(new InputField(name, placeholder) { Password = password, MaxLength = maxLength, FontSize = 32, Size = new(w, h) });

    public static Toggle Check(Node parent, string name, string caption, float w, float h = ButtonHeight) =>
        parent.Add(new Toggle(name, caption) { FontSize = 28, Size = new(w, h) });

    /// <summary>A row filling its parent's width: a caption on the left and the value label on the right.</summary>
    public static Label Row(Node parent, string name, string caption, string value, float h = 56, float size = 30,
        float captionShare = 0.5f)
    {
        var row = Line(parent, name + ".satir", 0, 0, h).FillWidth();
        Text(row, name + ".baslik", caption, 0, h, size, DesignKit.Muted).Grows(captionShare);
        return Text(row, name, value, 0, h, size, DesignKit.Ink, TextAlign.Right).Grows(1 - captionShare);
    }

    /// <summary>The round close cross, left for the caller to bind.</summary>
    public static Button Cross(Node parent, string name, float size = CrossSize)
    {
        var button = Button(parent, name, "", size, size, DesignKit.Neutral);
        button.CornerRadius = size / 2;
        Picture(button, name + ".ikon", "icon.close", size * 0.5f, size * 0.5f, DesignKit.Ink).At(Anchors.Centre);
        return button;
    }

    /// <summary>The close cross of a popup or page; it hides <paramref name="target"/> and nothing else.</summary>
    public static Button CloseButton(Node parent, string name, Node target, float size = CrossSize)
    {
        var button = Cross(parent, name, size);
        DesignKit.BindBack(button, target);
        return button;
    }

    // ---- popups ----------------------------------------------------------------------------

    /// <summary>
    /// A popup: a dim modal layer over the whole window holding a centred card of the design
    /// size (smaller when the window is), with a heading and a close button in the corner. The
    /// layer is the popup itself, so hiding it hides the card. <paramref name="body"/> is the room
    /// under the heading, a column for the caller's content. A popup that is not
    /// <paramref name="dismissible"/> has no close button and Esc leaves it shown.
    /// </summary>
    public static Panel Popup(Node parent, string name, string heading, float w, float h, out Node body,
        bool dismissible = true, float spacing = 16)
    {
        var layer = parent.Add(new Panel(name) { IsPopup = true, Modal = true, Background = DesignKit.Dim, Dismissible = dismissible, RelativeSize = Vector2.One });
        layer.Active = false;
        var card = Card(layer, name + ".kart", w, h).At(Anchors.Centre).Shrinks().Margins(24);
        // The strip follows the card's rounded top corners from edge to edge.
        Picture(card, name + ".serit", "strip.top", 0, 8, DesignKit.Cyan, 18).FillWidth().Floats();
        // Centred like the message below it, clear of the close cross on either side.
        Text(card, name + ".baslik", heading, 0, 64, 40, DesignKit.Cyan, TextAlign.Center).FillWidth()
            .At(Anchors.Top).Margins(new Edges(CrossSize + 40, 24, CrossSize + 40, 0));
        if (dismissible) CloseButton(card, name + ".kapat", layer).At(Anchors.TopRight).Margins(20);
        body = Column(card, name + ".govde", spacing).Fill().Margins(new Edges(40, 100, 40, 32));
        return layer;
    }

    /// <summary>A popup with a message and one button that closes it.</summary>
    public static Panel Message(Node parent, string name, string heading, string message, float w = 900, float h = 460,
        string okCaption = "OK")
    {
        var popup = Popup(parent, name, heading, w, h, out var body);
        MessageText(body, name + ".mesaj", message);
        var ok = MainButton(body, name + ".tamam", okCaption, 320).At(Anchors.Top);
        DesignKit.BindBack(ok, popup);
        popup.DefaultButton = ok;
        return popup;
    }

    /// <summary>A 900x460 popup with a message over its buttons, which the caller adds to <paramref name="buttons"/> (a centred line).</summary>
    public static Panel Notice(Node parent, string name, string heading, string message, out Node buttons,
        bool dismissible = true)
    {
        var popup = Popup(parent, name, heading, 900, 460, out var body, dismissible);
        MessageText(body, name + ".mesaj", message);
        buttons = Line(body, name + ".butonlar", 24, 0, ButtonHeight).At(Anchors.Top);
        return popup;
    }

    /// <summary>A notice with one main button, also pressed by Enter, that runs <paramref name="press"/>.</summary>
    public static Panel Notice(Node parent, string name, string heading, string message, string buttonName, string caption,
        Action press, bool dismissible = true, [CallerArgumentExpression(nameof(press))] string handler = "")
    {
        var popup = Notice(parent, name, heading, message, out var buttons, dismissible);
        var button = MainButton(buttons, buttonName, caption, 320).Bind(press, handler);
        popup.DefaultButton = button;
        return popup;
    }

    // A popup's message: wrapped, centred both ways in the room between the heading and the buttons.
    private static Label MessageText(Node body, string name, string message)
    {
        var label = Text(body, name, message, 0, 0, 32, DesignKit.Ink, TextAlign.Center, wrap: true).FillWidth().Grows();
        label.VerticalCenter = true;
        return label;
    }
}
