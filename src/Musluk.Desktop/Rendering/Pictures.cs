/*
 * Turns a picture id into immediate raylib drawing, keeping nothing between calls. Draw drops
 * empty work, then hands the box to one private method. The logo, circle and icon methods ask
 * Square for a centre and a side s, and give offsets and strokes as fractions of s, so each
 * picture scales as one piece. The rect, strip.top and fallback cases fill the whole box through
 * Shapes instead. Y grows downwards, so negative offsets lie above the centre, and later calls
 * paint over earlier ones.
 */
using System.Numerics;
using Raylib_cs;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// Pictures drawn from shapes by id, fitted to a box and tinted. Icons take the tint as their
/// colour; the logo keeps its own colours, multiplied by the tint.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// Renderer passes the full box even for a partly filled image and cuts it with the scissor, so
    /// a picture keeps its proportions while it fills.
    /// </summary>
    public static void Draw(string id, Rectangle r, Color tint, float cornerRadius)
    {
        // Past this check both sides of the box are above zero, so the side from Square is too.
        if (tint.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        switch (id)
        {
            case "logo": Logo(r, tint); break;
            case "circle": Circle(r, tint); break;
            // Renderer.CoversScreen counts a full "rect" with an opaque tint and a radius up to
            // 0.5 as hiding all behind it, so this case must keep filling its box.
            case "rect": Shapes.RoundedRect(r, cornerRadius, tint); break;
            case "strip.top": Shapes.TopStrip(r, cornerRadius, tint); break;
            case "icon.home": Home(r, tint); break;
            case "icon.claim": Drop(r, tint); break;
            case "icon.rank": Podium(r, tint); break;
            case "icon.withdraw": Withdraw(r, tint); break;
            case "icon.news": News(r, tint); break;
            case "icon.info": Info(r, tint); break;
            case "icon.fair": Checked(r, tint); break;
            case "icon.user": User(r, tint); break;
            case "icon.menu": Menu(r, tint); break;
            case "icon.close": Close(r, tint); break;
            // An unknown id still shows as a block with visibly round corners: the radius is at
            // least a fifth of the shorter side, so a 100 by 40 box with radius 5 gets 8.
            default: Shapes.RoundedRect(r, Math.Max(cornerRadius, Math.Min(r.Width, r.Height) * 0.2f), tint); break;
        }
    }

    // A square of side s centred in the box: icons keep their proportions in any box.
    private static (Vector2 C, float S) Square(Rectangle r) =>
        (new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), Math.Min(r.Width, r.Height));

    private static void Circle(Rectangle r, Color c)
    {
        var (ctr, s) = Square(r);
        Raylib.DrawCircleV(ctr, s / 2, c);
    }

    /// <summary>
    /// Bytes widen to int before multiplying, so nothing overflows; 255 leaves a channel unchanged,
    /// and 200 with a tint of 128 gives 100, rounded down.
    /// </summary>
    private static Color Mul(Color a, Color t) =>
        new((byte)(a.R * t.R / 255), (byte)(a.G * t.G / 255), (byte)(a.B * t.B / 255), (byte)(a.A * t.A / 255));

    /// <summary>A tap pouring one drop onto a gold coin.</summary>
    private static void Logo(Rectangle r, Color t)
    {
        var (c, s) = Square(r);
        var steel = Mul(new Color(150, 200, 235, 255), t);
        var steelDark = Mul(new Color(70, 120, 160, 255), t);
        var gold = Mul(new Color(247, 186, 48, 255), t);
        var goldDark = Mul(new Color(196, 130, 18, 255), t);
        var water = Mul(new Color(120, 230, 255, 255), t);

        // coin
        var coin = c + new Vector2(0, s * 0.2f);
        // The coin's centre sits 0.2 s below the middle, so this radius puts its lowest point at
        // 0.48 s, just inside the box.
        var rc = s * 0.28f;
        // The dark disc goes first: the smaller gold one leaves its outer 14% showing as a rim.
        Raylib.DrawCircleV(coin, rc, goldDark);
        Raylib.DrawCircleV(coin, rc * 0.86f, gold);
        Raylib.DrawRing(coin, rc * 0.62f, rc * 0.7f, 0, 360, 40, goldDark);
        var bar = s * 0.045f;
        Raylib.DrawRectangleRec(new Rectangle(coin.X - bar / 2, coin.Y - rc * 0.42f, bar, rc * 0.84f), goldDark);
        Raylib.DrawRectangleRec(new Rectangle(coin.X - rc * 0.3f, coin.Y - bar / 2, rc * 0.6f, bar), goldDark);

        // tap: pipe from the left, a bend down into the spout, a handle on top
        var pipeY = c.Y - s * 0.36f;
        var pipeH = s * 0.11f;
        Shapes.RoundedRect(new Rectangle(c.X - s * 0.46f, pipeY, s * 0.5f, pipeH), pipeH * 0.3f, steel);
        // The flange is half as tall again as the pipe and starts a quarter of a pipe higher,
        // which centres it on the pipe.
        Shapes.RoundedRect(new Rectangle(c.X - s * 0.48f, pipeY - pipeH * 0.25f, s * 0.07f, pipeH * 1.5f), pipeH * 0.2f, steelDark);
        var spoutW = s * 0.11f;
        Shapes.RoundedRect(new Rectangle(c.X - spoutW / 2, pipeY, spoutW, s * 0.22f), spoutW * 0.3f, steel);
        Raylib.DrawRectangleRec(new Rectangle(c.X - spoutW * 0.65f, pipeY + s * 0.19f, spoutW * 1.3f, s * 0.04f), steelDark);
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.2f - s * 0.02f, pipeY - s * 0.08f, s * 0.04f, s * 0.08f), steelDark);
        Shapes.RoundedRect(new Rectangle(c.X - s * 0.31f, pipeY - s * 0.11f, s * 0.22f, s * 0.045f), s * 0.02f, steelDark);

        // drop
        var dropTop = new Vector2(c.X, pipeY + s * 0.25f);
        var dr = s * 0.035f;
        var dropC = dropTop + new Vector2(0, s * 0.07f);
        // The drop's tip is at -0.11 s and the coin's top at -0.08 s, so they overlap and the drop
        // must be drawn after the coin. DrawTriangle needs counter-clockwise corners: top, left,
        // right.
        Raylib.DrawTriangle(dropTop, dropC + new Vector2(-dr, 0), dropC + new Vector2(dr, 0), water);
        Raylib.DrawCircleV(dropC, dr, water);
    }

    private static void Home(Rectangle r, Color c)
    {
        var (m, s) = Square(r);
        var t = s * 0.09f;
        var roofTop = m + new Vector2(0, -s * 0.4f);
        Raylib.DrawLineEx(roofTop, m + new Vector2(-s * 0.44f, -s * 0.02f), t, c);
        Raylib.DrawLineEx(roofTop, m + new Vector2(s * 0.44f, -s * 0.02f), t, c);
        var body = new Rectangle(m.X - s * 0.3f, m.Y - s * 0.08f, s * 0.6f, s * 0.48f);
        Raylib.DrawRectangleLinesEx(body, t, c);
        // The door ends at 0.14 + 0.26 = 0.4 s, level with the bottom of the body.
        Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.08f, m.Y + s * 0.14f, s * 0.16f, s * 0.26f), c);
    }

    private static void Drop(Rectangle r, Color c)
    {
        var (m, s) = Square(r);
        var centre = m + new Vector2(0, s * 0.12f);
        var rad = s * 0.28f;
        Raylib.DrawCircleV(centre, rad, c);
        // The lower corners lie almost exactly on the circle (0.97² + 0.25² is about 1), so the
        // point joins the round part without a step.
        Raylib.DrawTriangle(m + new Vector2(0, -s * 0.45f), centre + new Vector2(-rad * 0.97f, -rad * 0.25f),
            centre + new Vector2(rad * 0.97f, -rad * 0.25f), c);
    }

    private static void Podium(Rectangle r, Color c)
    {
        var (m, s) = Square(r);
        var w = s * 0.26f;
        var baseY = m.Y + s * 0.4f;
        // Outer steps are a gap of 0.03 s from the middle one, and each top is measured up from
        // baseY so that they share a floor.
        Raylib.DrawRectangleRec(new Rectangle(m.X - w * 1.5f - s * 0.03f, baseY - s * 0.4f, w, s * 0.4f), c);
        Raylib.DrawRectangleRec(new Rectangle(m.X - w / 2, baseY - s * 0.75f, w, s * 0.75f), c);
        Raylib.DrawRectangleRec(new Rectangle(m.X + w / 2 + s * 0.03f, baseY - s * 0.28f, w, s * 0.28f), c);
    }

    private static void Withdraw(Rectangle r, Color c)
    {
        var (m, s) = Square(r);
        var t = s * 0.09f;
        var tray = new Rectangle(m.X - s * 0.42f, m.Y + s * 0.05f, s * 0.84f, s * 0.36f);
        Raylib.DrawRectangleLinesEx(tray, t, c);
        // The shaft stops 0.06 s below the arrow's tip, where the head is 0.1 s wide, so its 0.09
        // s square end stays hidden.
        Raylib.DrawLineEx(m + new Vector2(0, s * 0.2f), m + new Vector2(0, -s * 0.42f), t, c);
        Raylib.DrawTriangle(m + new Vector2(0, -s * 0.48f), m + new Vector2(-s * 0.2f, -s * 0.24f), m + new Vector2(s * 0.2f, -s * 0.24f), c);
    }

    private static void News(Rectangle r, Color c)
    {
        var (m, s) = Square(r);
        var t = s * 0.08f;
        var page = new Rectangle(m.X - s * 0.36f, m.Y - s * 0.44f, s * 0.72f, s * 0.88f);
        Raylib.DrawRectangleLinesEx(page, t, c);
        for (var i = 0; i < 4; i++)
        {
            var y = page.Y + s * (0.2f + i * 0.17f);
            // The last line is shorter, like the end of a paragraph; the others leave 0.13 s on
            // both sides of the 0.72 s page.
            var w = i == 3 ? s * 0.3f : s * 0.46f;
            Raylib.DrawLineEx(new Vector2(page.X + s * 0.13f, y), new Vector2(page.X + s * 0.13f + w, y), t * 0.9f, c);
        }
    }

    private static void Info(Rectangle r, Color c)
    {
        var (m, s) = Square(r);
        var t = s * 0.09f;
        Raylib.DrawRing(m, s * 0.45f - t, s * 0.45f, 0, 360, 48, c);
        Raylib.DrawCircleV(m + new Vector2(0, -s * 0.2f), t * 0.75f, c);
        Raylib.DrawRectangleRec(new Rectangle(m.X - t / 2, m.Y - s * 0.06f, t, s * 0.3f), c);
    }

    // A draw checked: a tick in a ring.
    private static void Checked(Rectangle r, Color c)
    {
        var (m, s) = Square(r);
        var t = s * 0.09f;
        Raylib.DrawRing(m, s * 0.45f - t, s * 0.45f, 0, 360, 48, c);
        var a = m + new Vector2(-s * 0.2f, 0);
        var b = m + new Vector2(-s * 0.05f, s * 0.16f);
        var d = m + new Vector2(s * 0.22f, -s * 0.16f);
        Raylib.DrawLineEx(a, b, t * 1.2f, c);
        Raylib.DrawLineEx(b, d, t * 1.2f, c);
        // DrawLineEx ends strokes squarely, so a disc of half the stroke's width fills the notch
        // at the corner.
        Raylib.DrawCircleV(b, t * 0.6f, c);
    }

    private static void User(Rectangle r, Color c)
    {
        var (m, s) = Square(r);
        Raylib.DrawCircleV(m + new Vector2(0, -s * 0.17f), s * 0.2f, c);
        // With y downwards, 180 to 360 degrees is the upper half: shoulders peaking at 0.05 s,
        // just under the head's lowest point at 0.03 s.
        Raylib.DrawCircleSector(m + new Vector2(0, s * 0.45f), s * 0.4f, 180, 360, 32, c);
    }

    private static void Menu(Rectangle r, Color c)
    {
        var (m, s) = Square(r);
        var t = s * 0.11f;
        // Steps -1, 0 and 1 put the middle bar on the centre; a radius of half the thickness
        // rounds the ends fully.
        for (var i = -1; i <= 1; i++)
            Shapes.RoundedRect(new Rectangle(m.X - s * 0.4f, m.Y + i * s * 0.28f - t / 2, s * 0.8f, t), t / 2, c);
    }

    private static void Close(Rectangle r, Color c)
    {
        var (m, s) = Square(r);
        var t = s * 0.12f;
        var d = s * 0.32f;
        Raylib.DrawLineEx(m + new Vector2(-d, -d), m + new Vector2(d, d), t, c);
        Raylib.DrawLineEx(m + new Vector2(d, -d), m + new Vector2(-d, d), t, c);
    }
}
