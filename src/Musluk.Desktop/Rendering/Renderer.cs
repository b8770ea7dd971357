using System.Numerics;
using System.Runtime.CompilerServices;
using Musluk.Desktop.Window;
using Musluk.Engine;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;
using Raylib_cs;
using Image = Musluk.Engine.Widgets.Image;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// Draws the laid-out node tree: the scene, then the nodes kept across loads, each subtree in
/// order so later siblings are on top, through one camera of the window's scale from its
/// top-left corner. A node's rotation turns its own drawing about its centre (positive is
/// counter-clockwise on screen); children are placed, not turned.
/// </summary>
public sealed class Renderer(TextPainter text, ScissorStack scissor)
{
    public static readonly Color Canvas = new(14, 18, 32, 255);
    private static readonly Color FocusRing = new(136, 255, 255, 255);
    private static readonly Color FieldBorder = new(58, 69, 96, 255);
    private static readonly Color Shadow = new(0, 0, 0, 110);

    private readonly Codepoints _cps = new();
    private readonly ConditionalWeakTable<InputField, StrongBox<float>> _scroll = new();
    private InputField? _focused;
    private bool _caretOn;

    /// <summary>Draws a whole frame between BeginDrawing and EndDrawing.</summary>
    public void Draw(GameHost host, ScreenView view, float dpiScale, bool caretOn) =>
        Draw(host, view, dpiScale, caretOn, view.WindowPixels);

    /// <summary>
    /// Draws the frame inside <paramref name="clip"/> (window pixels) only, leaving every pixel
    /// outside it as it was; inside, the pixels are those a whole frame would have.
    /// </summary>
    public void Draw(GameHost host, ScreenView view, float dpiScale, bool caretOn, PixelRect clip)
    {
        host.EnsureLayout();
        _focused = host.Input.Focused;
        _caretOn = caretOn;
        _viewport = host.Viewport;
        _clip = new Rect(clip.X / view.Scale, clip.Y / view.Scale, clip.W / view.Scale, clip.H / view.Scale);

        // Software GL pays for every pixel of every quad, and a full-screen background costs
        // more than the rest of a typical screen, while a clear of the whole window is nearly
        // free. So the last opaque node covering the whole screen becomes the clear colour and
        // nothing drawn before it is drawn.
        _order = 0;
        _occluder = -1;
        var background = Canvas;
        FindOccluder(host.SceneRoot, ref background);
        FindOccluder(host.KeptRoot, ref background);
        // The clear keeps to the clip as every drawing does.
        scissor.Begin(view, clip);
        Raylib.ClearBackground(background);

        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, view.Scale));
        text.SetPixelGrid(view.Scale * dpiScale, Vector2.Zero);
        Shapes.SetPixelGrid(view.Scale * dpiScale, Vector2.Zero);
        _order = 0;
        _fade = 1;
        DrawTree(host.SceneRoot);
        DrawTree(host.KeptRoot);
        Raylib.EndMode2D();
        scissor.End();
    }

    private Vector2 _viewport;
    // The frame's clip in layout units: a node whose drawing cannot reach it is not drawn at all,
    // since under software GL even a fully clipped quad costs its share of the batch.
    private Rect _clip;
    private int _order;
    private int _occluder;

    private void FindOccluder(Node node, ref Color background)
    {
        if (!node.Active || node.IsDestroyed) return;
        var order = _order++;
        if (CoversScreen(node, _viewport) is { } c)
        {
            _occluder = order;
            background = c;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) FindOccluder(children[i], ref background);
    }

    /// <summary>The colour of an opaque, square-cornered, unturned node that hides the whole screen (<paramref name="viewport"/> in layout units), else null.</summary>
    public static Color? CoversScreen(Node n, Vector2 viewport)
    {
        if (n.Rotation != 0) return null;
        Rgba colour;
        switch (n)
        {
            case Panel { CornerRadius: <= 0.5f } p when p.Border.A == 0: colour = p.Background; break;
            case Image { Picture: "rect", CornerRadius: <= 0.5f, Fill: >= 1 } i: colour = i.Tint; break;
            default: return null;
        }
        if (colour.A != 255) return null;
        var b = n.LaidOut;
        return b.X <= 0 && b.Y <= 0 && b.Right >= viewport.X && b.Bottom >= viewport.Y ? colour.ToColor() : null;
    }

    // What is inside a button that cannot be used (its icon, its labels) fades with it.
    private float _fade = 1;

    private Color Col(Rgba c) => new(c.R, c.G, c.B, (byte)(c.A * _fade));

    private void DrawTree(Node node)
    {
        if (!node.Active || node.IsDestroyed) return;
        var b = node.LaidOut;
        var hidden = _order++ <= _occluder || !node.VisualArea(b).Inflate(RedrawAreas.Reach).Intersects(_clip);
        var r = new Rectangle(b.X, b.Y, b.W, b.H);
        var rotated = node.Rotation != 0 && !hidden;
        if (rotated)
        {
            var c = b.Centre;
            Rlgl.PushMatrix();
            Rlgl.Translatef(c.X, c.Y, 0);
            Rlgl.Rotatef(-node.Rotation, 0, 0, 1);
            Rlgl.Translatef(-c.X, -c.Y, 0);
        }
        if (!hidden) DrawSelf(node, r);
        if (rotated) Rlgl.PopMatrix();

        var fade = _fade;
        if (node is Button { Interactable: false }) _fade *= DisabledFade;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) DrawTree(children[i]);
        _fade = fade;
    }

    private const float DisabledFade = 0.45f;

    private void DrawSelf(Node node, Rectangle r)
    {
        switch (node)
        {
            case Panel p: DrawPanel(p, r); break;
            case Label l: text.DrawBox(l.Text, r, l.FontSize, Col(l.Color), l.Align, l.VerticalCenter, l.Wrap); break;
            case Image i: DrawImage(i, r); break;
            case Button b: DrawButton(b, r); break;
            case InputField f: DrawInput(f, r); break;
            case Toggle t: DrawToggle(t, r); break;
        }
    }

    private void DrawPanel(Panel p, Rectangle r)
    {
        if (p.IsPopup && p.Background.A > 0)
            Shapes.RoundedRect(new Rectangle(r.X + 6, r.Y + 10, r.Width, r.Height), p.CornerRadius, Shadow);
        Shapes.RoundedRect(r, p.CornerRadius, Col(p.Background));
        Shapes.RoundedOutline(r, p.CornerRadius, 2, Col(p.Border));
    }

    private void DrawImage(Image img, Rectangle r)
    {
        var fill = img.Fill;
        if (fill <= 0) return;
        var tint = Col(img.Tint);
        if (fill >= 1)
        {
            Pictures.Draw(img.Picture, r, tint, img.CornerRadius);
            return;
        }
        switch (img.FillMode)
        {
            case FillMode.Horizontal:
                scissor.Push(r with { Width = r.Width * fill });
                Pictures.Draw(img.Picture, r, tint, img.CornerRadius);
                scissor.Pop();
                break;
            case FillMode.Vertical:
                // Fills from the bottom up, as a gauge rises.
                var h = r.Height * fill;
                scissor.Push(r with { Y = r.Y + r.Height - h, Height = h });
                Pictures.Draw(img.Picture, r, tint, img.CornerRadius);
                scissor.Pop();
                break;
            default:
                // A pie from twelve o'clock, clockwise.
                var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                Raylib.DrawCircleSector(c, Math.Min(r.Width, r.Height) / 2, -90, -90 + 360 * fill, 48, tint);
                break;
        }
    }

    private void DrawButton(Button b, Rectangle r)
    {
        var bg = Col(b.Background);
        var fg = Col(b.CaptionColor);
        if (!b.Interactable)
        {
            bg = Shapes.Fade(Shapes.Mix(bg, new Color(110, 110, 118, (int)bg.A), 0.6f), 0.6f);
            fg = Shapes.Fade(fg, DisabledFade);
        }
        else if (b.Pressed) bg = Shapes.Mix(bg, new Color(0, 0, 0, (int)bg.A), 0.25f);
        else if (b.Hovered) bg = Shapes.Mix(bg, new Color(255, 255, 255, (int)bg.A), 0.14f);
        Shapes.RoundedRect(r, b.CornerRadius, bg);
        if (b.Interactable && b.Hovered && bg.A == 0)
            Shapes.RoundedOutline(r, b.CornerRadius, 2, Shapes.Fade(FocusRing, 0.5f));
        if (b.Caption.Length > 0)
        {
            var inner = CaptionBox(b, r);
            var offset = b.Pressed && b.Interactable ? 2 : 0;
            text.DrawBox(b.Caption, inner with { Y = inner.Y + offset }, b.FontSize, fg, b.CaptionAlign, true, false);
        }
    }

    private void DrawInput(InputField f, Rectangle r)
    {
        var focused = ReferenceEquals(f, _focused);
        var alpha = f.Interactable ? 1f : 0.5f;
        Shapes.RoundedRect(r, 10, Shapes.Fade(Col(f.Background), alpha));
        var border = focused ? FocusRing : f.Hovered && f.Interactable ? Shapes.Mix(FieldBorder, FocusRing, 0.4f) : FieldBorder;
        Shapes.RoundedOutline(r, 10, focused ? 3 : 2, Shapes.Fade(border, alpha));

        var pad = 16f;
        var inner = new Rectangle(r.X + pad, r.Y, Math.Max(0, r.Width - 2 * pad), r.Height);
        var size = Math.Min(f.FontSize, r.Height * 0.75f);
        var textY = r.Y + (r.Height - size) / 2;
        var empty = f.Text.Length == 0;

        if (empty)
        {
            if (f.Placeholder.Length > 0)
                text.DrawBox(f.Placeholder, inner, size, Shapes.Fade(Col(f.PlaceholderColor), alpha), TextAlign.Left, true, false);
        }
        if (f.Password) _cps.SetMasked(f.Text);
        else _cps.Set(f.Text);
        var all = _cps.Span;
        var caretCps = f.Password ? f.Caret : Codepoints.CodepointsInElements(f.Text, f.Caret);
        var caretX = text.MeasureDrawn(all[..Math.Min(caretCps, all.Length)], size);
        var width = text.MeasureDrawn(all, size);

        var scroll = _scroll.GetOrCreateValue(f);
        var s = scroll.Value = Scroll(scroll.Value, caretX, width, inner.Width);

        if (!empty || focused)
        {
            scissor.Push(inner with { X = inner.X - 6, Width = inner.Width + 12 });
            if (focused && f.HasSelection)
            {
                var from = text.MeasureDrawn(all[..Math.Min(CodepointsAt(f, f.SelectionStart), all.Length)], size);
                var to = text.MeasureDrawn(all[..Math.Min(CodepointsAt(f, f.SelectionEnd), all.Length)], size);
                var band = Shapes.Snap(new Rectangle(inner.X - s + from, r.Y + (r.Height - size * 1.2f) / 2, to - from, size * 1.2f));
                Raylib.DrawRectangleRec(band, Shapes.Fade(SelectionColor, alpha));
            }
            if (!empty) text.DrawRun(all, new Vector2(inner.X - s, textY), size, Shapes.Fade(Col(f.TextColor), alpha));
            if (focused && _caretOn)
            {
                var caretCount = Math.Min(caretCps, all.Length);
                var caret = Shapes.Snap(new Rectangle(CaretLeft(inner.X - s + caretX, caretCount, all.Length, text.PixelScale),
                    r.Y + (r.Height - size * 1.1f) / 2, CaretWidth(text.PixelScale), size * 1.1f));
                Raylib.DrawRectangleRec(caret, Col(f.TextColor));
            }
            scissor.Pop();
        }
    }

    private static readonly Color SelectionColor = new(47, 111, 196, 255);

    private static int CodepointsAt(InputField f, int elements) => f.Password ? elements : Codepoints.CodepointsInElements(f.Text, elements);

    // Two units wide, never under one pixel.
    private static float CaretWidth(float pixelScale) => Math.Max(2f, 1f / pixelScale);

    /// <summary>
    /// The caret's left edge for the boundary at <paramref name="x"/>: centred between two letters,
    /// but clear of the text before the first letter (Home) and after the last (a password's last
    /// bullet), where a centred caret would touch the glyph.
    /// </summary>
    public static float CaretLeft(float x, int caret, int length, float pixelScale)
    {
        var w = CaretWidth(pixelScale);
        var gap = Math.Max(1f, 1f / pixelScale);
        if (caret <= 0) return x - w - gap;
        if (caret >= length) return x + gap;
        return x - w / 2;
    }

    /// <summary>
    /// How far a field's text is shifted left: just enough to keep the caret in view, kept from
    /// the last frame otherwise (so the text does not jump), never past the end of the text.
    /// </summary>
    public static float Scroll(float previous, float caretX, float textWidth, float visibleWidth)
    {
        const float caretRoom = 4;
        var s = previous;
        if (caretX - s > visibleWidth - caretRoom) s = caretX - visibleWidth + caretRoom;
        if (caretX - s < 0) s = caretX;
        return Math.Clamp(s, 0, Math.Max(0, textWidth - visibleWidth + caretRoom));
    }

    /// <summary>Where a button's caption is drawn: a centred one keeps clear of the rounded ends, a left or right one meets the edge.</summary>
    public static Rectangle CaptionBox(Button b, Rectangle r)
    {
        var pad = b.CaptionAlign == TextAlign.Center ? Math.Min(16, r.Width * 0.08f) : 0;
        return new Rectangle(r.X + pad, r.Y, Math.Max(0, r.Width - 2 * pad), r.Height);
    }

    // The toggle's box is a square beside its caption.
    private static float ToggleBoxSide(Toggle t, Rectangle r) => Math.Min(r.Height, t.FontSize * 1.4f);

    /// <summary>Where a toggle's caption is drawn: right of its box.</summary>
    public static Rectangle CaptionBox(Toggle t, Rectangle r)
    {
        var x = r.X + ToggleBoxSide(t, r) + 16;
        return new Rectangle(x, r.Y, Math.Max(0, r.X + r.Width - x), r.Height);
    }

    private void DrawToggle(Toggle t, Rectangle r)
    {
        var alpha = t.Interactable ? 1f : 0.5f;
        var b = ToggleBoxSide(t, r);
        var box = new Rectangle(r.X, r.Y + (r.Height - b) / 2, b, b);
        var fill = t.IsOn ? new Color(47, 163, 107, 255) : new Color(27, 34, 54, 255);
        if (t.Hovered && t.Interactable) fill = Shapes.Mix(fill, Color.White, 0.12f);
        Shapes.RoundedRect(box, b * 0.2f, Shapes.Fade(fill, alpha));
        Shapes.RoundedOutline(box, b * 0.2f, 2, Shapes.Fade(t.IsOn ? new Color(120, 230, 170, 255) : FocusRing, alpha));
        if (t.IsOn)
        {
            var th = b * 0.12f;
            var p1 = new Vector2(box.X + b * 0.22f, box.Y + b * 0.52f);
            var p2 = new Vector2(box.X + b * 0.42f, box.Y + b * 0.72f);
            var p3 = new Vector2(box.X + b * 0.8f, box.Y + b * 0.28f);
            Raylib.DrawLineEx(p1, p2, th, Shapes.Fade(Color.White, alpha));
            Raylib.DrawLineEx(p2, p3, th, Shapes.Fade(Color.White, alpha));
            Raylib.DrawCircleV(p2, th / 2, Shapes.Fade(Color.White, alpha));
        }
        if (t.Caption.Length > 0)
        {
            text.DrawBox(t.Caption, CaptionBox(t, r), t.FontSize,
                Shapes.Fade(Col(t.CaptionColor), alpha), TextAlign.Left, true, false);
        }
    }
}
