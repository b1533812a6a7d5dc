/*
 * Paints the menu's sprites in code and keeps them for reuse. Reading a property runs its Lazy,
 * which calls Paint; Paint makes a Painter, lets the lambda draw on it and turns the result into a
 * Sprite. Character pictures take the same route but sit in a dictionary behind a lock, because
 * their names arrive at run time. Shapes other than discs and rounded rectangles are distance
 * functions: subtracting a number grows a shape and rounds its corners, adding one shrinks it.
 * Dark outlines are drawn before the lighter shapes that cover them, so order matters.
 */
using System.Numerics;
using Leapling.Art;
using Leapling.Engine;

namespace Leapling.Menu;

/// <summary>
/// The menu's pictures, painted once per process from the palette. Pictures are tinted by their images, so shapes
/// that change colour in play (buttons, badges, the locked characters) are painted light.
/// </summary>
internal static class MenuArt
{
    /// <summary>
    /// The border of 28 covers the margin of 2 plus the corner radius of 22, so the rounded corners
    /// lie wholly inside it; keep that true when changing either. Lazy remembers a failure too: if
    /// the painting throws, later reads throw the same exception.
    /// </summary>
    static readonly Lazy<Sprite> panel = new(() => Paint("menu-panel", 96, 96, p =>
        p.RoundedRect(2, 2, 92, 92, 22, Palette.Panel, Palette.PanelEdge), border: 28));

    static readonly Lazy<Sprite> button = new(() => Paint("menu-button", 96, 64, p =>
    {
        // The pressed colour goes down first. The white shape starts at y 8 instead of 2 and both
        // end at 62, so a strip 6 deep stays uncovered as the lip.
        p.RoundedRect(2, 2, 92, 60, 20, Palette.ButtonPressed);
        p.RoundedRect(2, 8, 92, 54, 20, Color.White);
    }, border: 24));

    static readonly Lazy<Sprite> round = new(() => Paint("menu-round", 96, 96, p =>
    {
        // The same lip of 6 as the button's: this disc spans y 0 to 88, the white one 6 to 94.
        p.Disc(48, 44, 44, Palette.ButtonPressed);
        p.Disc(48, 50, 44, Color.White);
    }));

    static readonly Lazy<Sprite> coin = new(() => Paint("menu-coin", 64, 64, p =>
    {
        p.Disc(32, 32, 28, Palette.Coin, Palette.CoinShade);
        p.RoundedRect(27, 16, 10, 32, 5, Palette.CoinShade);
    }));

    static readonly Lazy<Sprite> soundOn = new(() => Paint("menu-sound-on", 96, 96, p =>
    {
        Speaker(p);
        // Radius 18 with half-width 4 covers distances 14 to 22 from the centre; the next wave
        // covers 26 to 34, leaving a gap of 4.
        p.FillShape(q => Ring(q, new Vector2(52, 48), 18, 4, -50, 50), Palette.Text);
        p.FillShape(q => Ring(q, new Vector2(52, 48), 30, 4, -50, 50), Palette.Text);
    }));

    static readonly Lazy<Sprite> soundOff = new(() => Paint("menu-sound-off", 96, 96, p =>
    {
        Speaker(p);
        // Taking 4 from the distance to a segment turns it into a round-ended stroke 8 wide.
        p.FillShape(q => Segment(q, new Vector2(58, 34), new Vector2(82, 62)) - 4, Palette.Button);
        p.FillShape(q => Segment(q, new Vector2(58, 62), new Vector2(82, 34)) - 4, Palette.Button);
    }));

    static readonly Lazy<Sprite> arrow = new(() => Paint("menu-arrow", 64, 64, p =>
        p.FillShape(q => Triangle(q, new Vector2(20, 10), new Vector2(54, 32), new Vector2(20, 54)) - 3, Color.White)));

    static readonly Lazy<Sprite> close = new(() => Paint("menu-close", 64, 64, p =>
    {
        p.Disc(32, 32, 30, Palette.Button, Palette.PanelEdge);
        p.FillShape(q => Segment(q, new Vector2(21, 21), new Vector2(43, 43)) - 4, Palette.TextLight);
        p.FillShape(q => Segment(q, new Vector2(21, 43), new Vector2(43, 21)) - 4, Palette.TextLight);
    }));

    static readonly Lazy<Sprite> badge = new(() => Paint("menu-badge", 96, 96, p =>
    {
        // The dark star's tips reach 44 + 2 = 46 from the centre and the next star's 38 + 2 = 40,
        // which leaves the rim.
        p.FillShape(q => Star(q, new Vector2(48, 50), 44, 22, 5) - 2, Palette.PanelEdge);
        p.FillShape(q => Star(q, new Vector2(48, 50), 38, 19, 5) - 2, Palette.Coin);
        p.Disc(48, 50, 14, Palette.TextLight);
    }));

    static readonly Lazy<Sprite> frame = new(() => Paint("menu-frame", 128, 128, p =>
        p.RoundedRect(4, 4, 120, 120, 26, Palette.SkyDay, Palette.PanelEdge)));

    /// <summary>
    /// The radius is half the height of 22, so the ends are half circles. Margin 1 plus radius 11
    /// gives the border of 12.
    /// </summary>
    static readonly Lazy<Sprite> bar = new(() => Paint("menu-bar", 64, 24, p =>
        p.RoundedRect(1, 1, 62, 22, 11, Color.White), border: 12));

    static readonly Lazy<Sprite> logo = new(() => Paint("menu-logo", 256, 256, p =>
    {
        p.Disc(128, 128, 124, Palette.SkyDay, Palette.PanelEdge);
        p.RoundedRect(40, 44, 176, 36, 14, Palette.PlatformStill, Palette.PlatformEdge);
        Dots(p, new Vector2(92, 110), new Vector2(200, 210));
        p.Disc(92, 110, 30, Palette.Button, Palette.PanelEdge);
        p.Disc(102, 118, 7, Palette.TextLight);
        p.Disc(104, 118, 3, Palette.Text);
        p.Disc(200, 200, 14, Palette.Coin, Palette.CoinShade);
    }));

    public static Sprite Panel => panel.Value;
    public static Sprite Button => button.Value;
    public static Sprite Round => round.Value;
    public static Sprite Coin => coin.Value;
    public static Sprite SoundOn => soundOn.Value;
    public static Sprite SoundOff => soundOff.Value;
    /// <summary>Points right; the left arrow is the same picture mirrored by its scale.</summary>
    public static Sprite Arrow => arrow.Value;
    public static Sprite Close => close.Value;
    public static Sprite Badge => badge.Value;
    public static Sprite Frame => frame.Value;
    public static Sprite Bar => bar.Value;
    public static Sprite Logo => logo.Value;

    /// <summary>
    /// Keyed by the name asked for, so two unknown names get separate entries that both show the
    /// ball.
    /// </summary>
    static readonly Dictionary<string, Sprite> characters = new();
    static readonly object gate = new();

    /// <summary>The shop picture of a character, by its template name; unknown names get the ball.</summary>
    public static Sprite Character(string name)
    {
        // Held while painting as well, so two threads asking for one name cannot paint it twice. A
        // painting that throws stores nothing, and the next call tries again.
        lock (gate)
        {
            if (characters.TryGetValue(name, out var s)) return s;
            s = Paint("menu-char-" + name, 128, 128, p => PaintCharacter(p, name));
            characters[name] = s;
            return s;
        }
    }

    static void PaintCharacter(Painter p, string name)
    {
        var edge = Palette.PanelEdge;
        switch (name)
        {
            case "Cube":
                p.RoundedRect(24, 22, 80, 80, 14, Palette.ButtonAlt, edge);
                break;
            case "Tri":
                // The outline is the triangle grown by 6 and the fill is the same triangle shrunk
                // by 1, so the band between them is 7 wide along the sides.
                p.FillShape(q => Triangle(q, new Vector2(16, 22), new Vector2(112, 22), new Vector2(64, 112)) - 6, edge);
                p.FillShape(q => Triangle(q, new Vector2(16, 22), new Vector2(112, 22), new Vector2(64, 112)) + 1, Palette.PlatformShuttle);
                break;
            case "Star":
                p.FillShape(q => Star(q, new Vector2(64, 62), 54, 26, 5) - 3, edge);
                p.FillShape(q => Star(q, new Vector2(64, 62), 48, 23, 5) - 1, Palette.Coin);
                break;
            case "Blob":
                p.FillShape(q => Blob(q, new Vector2(64, 58), 44) - 4, edge);
                p.FillShape(q => Blob(q, new Vector2(64, 58), 44) + 1, Palette.SkyDusk);
                break;
            default:
                p.Disc(64, 62, 44, Palette.Button, edge);
                break;
        }
        // Every character looks the way it jumps.
        p.Disc(76, 72, 11, Palette.TextLight);
        // The pupil sits 3 to the right of the white's centre, which turns the gaze towards +x.
        p.Disc(79, 72, 5, Palette.Text);
    }

    static void Speaker(Painter p)
    {
        p.RoundedRect(14, 36, 18, 24, 4, Palette.Text);
        // The cone's point at x 24 lies inside the box, which spans x 14 to 32, so the two join
        // without a seam.
        p.FillShape(q => Triangle(q, new Vector2(24, 48), new Vector2(50, 76), new Vector2(50, 20)), Palette.Text);
    }

    /// <summary>
    /// Places four dots at fifths of the way, leaving both ends free, and lifts them by a half sine
    /// of height 18. From (92, 110) to (200, 210) the first is at (113.6, 130), raised by about
    /// 10.6.
    /// </summary>
    static void Dots(Painter p, Vector2 from, Vector2 to)
    {
        for (int i = 1; i <= 4; i++)
        {
            var c = Vector2.Lerp(from, to, i / 5f);
            p.Disc(c.X, c.Y + MathF.Sin(i / 5f * MathF.PI) * 18, 5, Palette.TextLight);
        }
    }

    static Sprite Paint(string name, int w, int h, Action<Painter> draw, int border = 0)
    {
        var p = new Painter(name, w, h);
        draw(p);
        var s = p.ToSprite();
        // The sprite is rebuilt around the same texture to carry an equal border on the four
        // sides.
        return border == 0 ? s : new Sprite(s.Name, s.Texture, s.Rect, s.Pivot, s.PixelsPerUnit) { Border = new Vector4(border) };
    }

    // ---- distances (negative inside) ---------------------------------------------------

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The projection is clamped to the segment, so a point past an end is measured to that
        // end. From (0, 0) to (10, 0), the point (13, 4) gives t = 1 and distance 5. The ends must
        // differ, or this divides zero by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        return Inside(p, a, b, c) ? -d : d;
    }

    /// <summary>
    /// The point is inside unless the cross products have mixed signs, so either winding works and
    /// a point on an edge counts as inside.
    /// </summary>
    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// Walks the 2 × points edges, keeping the nearest distance, and tests the wedge from the
    /// centre to each edge; lying in any wedge makes the result negative.
    /// </summary>
    public static float Star(Vector2 p, Vector2 centre, float outer, float inner, int points)
    {
        var q = p - centre;
        float best = float.MaxValue;
        bool inside = false;
        int n = points * 2;
        for (int i = 0; i < n; i++)
        {
            // Starts at 90 degrees, so the first tip points to +y. Even corners use the outer
            // radius and odd ones the inner.
            float a0 = MathF.PI / 2 + i * MathF.PI / points, a1 = MathF.PI / 2 + (i + 1) * MathF.PI / points;
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            var v0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0;
            var v1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1;
            best = MathF.Min(best, Segment(q, v0, v1));
            if (Inside(q, Vector2.Zero, v0, v1)) inside = true;
        }
        return inside ? -best : best;
    }

    /// <summary>
    /// An approximate distance, measured along the ray from the centre to a radius that varies with
    /// the angle. At angle 0 with r 44 the edge is at 44 × 1.06 = 46.64.
    /// </summary>
    static float Blob(Vector2 p, Vector2 centre, float r)
    {
        var q = p - centre;
        float a = MathF.Atan2(q.Y, q.X);
        float wobble = r * (1 + 0.12f * MathF.Sin(a * 3) + 0.06f * MathF.Cos(a * 5));
        return q.Length() - wobble;
    }

    static float Ring(Vector2 p, Vector2 centre, float r, float half, float fromDeg, float toDeg)
    {
        var q = p - centre;
        float a = MathF.Atan2(q.Y, q.X) * 180 / MathF.PI;
        // Atan2 gives -180 to 180, so the range must not cross the ±180 line. The 10 is just a
        // positive value, meaning outside, and not a real distance.
        if (a < fromDeg || a > toDeg) return 10;
        return MathF.Abs(q.Length() - r) - half;
    }
}
