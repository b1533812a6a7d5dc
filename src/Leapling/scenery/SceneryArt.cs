/*
 * Draws the scenery pictures in code and hands them out through static properties. Each property
 * gives Get a name and a drawing function; Get runs the function on the first request and returns
 * the stored sprite from then on. The functions paint shapes in pixels on a Painter, y counting up
 * from the bottom edge and later shapes covering earlier ones, and end in ToSprite. Because the
 * result is shared, a change to a returned sprite or texture shows wherever it is used.
 */
using System.Numerics;
using Leapling.Art;
using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>
/// The scenery's pictures, drawn once per game and shared by every copy: early, middle and late scenery kinds,
/// wall and ground props, a hill strip and a cloud band.
/// </summary>
internal static class SceneryArt
{
    static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>
    /// The lock is held while drawing, so a second caller waits and gets the same picture. The name
    /// is the whole key: two pictures under one name would both return whichever was drawn first.
    /// If draw throws, nothing is stored and the next request tries again.
    /// </summary>
    static Sprite Get(string name, Func<Sprite> draw)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var s)) cache[name] = s = draw();
            return s;
        }
    }

    /// <summary>
    /// Puts the origin at the middle of the bottom edge, so an object placed on the ground line
    /// stands on it.
    /// </summary>
    static readonly Vector2 BottomCentre = new(0.5f, 0f);

    // ---- scenery kinds ----------------------------------------------------------

    public static Sprite Tree => Get("scenery-tree", static () =>
    {
        var p = new Painter("scenery-tree", 110, 170);
        p.RoundedRect(47, 0, 16, 80, 6, Palette.PlatformEdge);
        p.Disc(55, 104, 46, Palette.HillDark);
        p.Disc(38, 120, 30, Palette.Hill);
        p.Disc(70, 126, 28, Palette.Hill);
        return p.ToSprite(BottomCentre, 100f);
    });

    public static Sprite Bush => Get("scenery-bush", static () =>
    {
        var p = new Painter("scenery-bush", 140, 76);
        p.Disc(40, 30, 30, Palette.HillDark);
        p.Disc(98, 30, 30, Palette.HillDark);
        p.Disc(70, 40, 36, Palette.Hill);
        return p.ToSprite(BottomCentre, 100f);
    });

    public static Sprite Rock => Get("scenery-rock", static () =>
    {
        var p = new Painter("scenery-rock", 100, 64);
        p.RoundedRect(4, 0, 92, 56, 24, Palette.Disabled, Palette.PanelEdge, 3);
        p.Disc(34, 38, 8, Palette.Panel.WithAlpha(0.5f));
        return p.ToSprite(BottomCentre, 100f);
    });

    public static Sprite Flower => Get("scenery-flower", static () =>
    {
        var p = new Painter("scenery-flower", 60, 100);
        p.RoundedRect(27, 0, 6, 64, 3, Palette.HillDark);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            p.Disc(30 + MathF.Cos(a) * 14, 74 + MathF.Sin(a) * 14, 11, Palette.Button);
        }
        p.Disc(30, 74, 9, Palette.Coin);
        return p.ToSprite(BottomCentre, 100f);
    });

    /// <summary>The middle kind: a tall dark pine.</summary>
    public static Sprite Pine => Get("scenery-pine", static () =>
    {
        var p = new Painter("scenery-pine", 120, 220);
        p.RoundedRect(52, 0, 16, 50, 5, Palette.PlatformEdge);
        for (int tier = 0; tier < 3; tier++)
        {
            // Bases lie at 36, 88 and 140 and tips at 126, 168 and 210. Each tier starts below the
            // tip of the one beneath, so no gap shows, and the last tip fits the 220-pixel canvas.
            float baseY = 36 + tier * 52, half = 56 - tier * 12, top = baseY + 90 - tier * 10;
            p.FillShape(q => Triangle(q, new Vector2(60 - half, baseY), new Vector2(60 + half, baseY), new Vector2(60, top)),
                tier % 2 == 0 ? Palette.HillDark : Palette.Hill);
        }
        return p.ToSprite(BottomCentre, 100f);
    });

    /// <summary>The late kind: a glowing lantern on a pole, for the night scenery.</summary>
    public static Sprite Lantern => Get("scenery-lantern", static () =>
    {
        var p = new Painter("scenery-lantern", 80, 220);
        p.RoundedRect(36, 0, 8, 170, 4, Palette.PanelEdge);
        // The faint halo comes before the bright disc; painted after it, the halo would tint the
        // disc and its rim.
        p.Disc(40, 180, 36, Palette.Coin.WithAlpha(0.25f));
        p.Disc(40, 180, 20, Palette.Coin, Palette.CoinShade, 4);
        return p.ToSprite(BottomCentre, 100f);
    });

    // ---- props ------------------------------------------------------------------

    public static Sprite WallWindow => Get("prop-window", static () =>
    {
        var p = new Painter("prop-window", 90, 110);
        p.RoundedRect(0, 0, 90, 110, 14, Palette.SkyNight, Palette.PanelEdge, 5);
        p.RoundedRect(14, 14, 26, 36, 4, Palette.Coin.WithAlpha(0.7f));
        p.RoundedRect(50, 14, 26, 36, 4, Palette.Coin.WithAlpha(0.7f));
        p.RoundedRect(14, 60, 26, 36, 4, Palette.Coin.WithAlpha(0.7f));
        p.RoundedRect(50, 60, 26, 36, 4, Palette.Coin.WithAlpha(0.7f));
        // The pivot is the centre, so the row's height marks the middle of a wall prop, not its
        // foot.
        return p.ToSprite(new Vector2(0.5f, 0.5f), 100f);
    });

    public static Sprite WallBanner => Get("prop-banner", static () =>
    {
        var p = new Painter("prop-banner", 60, 120);
        // The larger of the box's distance and the negated triangle's keeps points inside the box
        // but outside the triangle, cutting a notch from y 22 up to 46.
        p.FillShape(q => MathF.Max(Painter.RoundedBox(q, new Vector2(30, 70), new Vector2(26, 48), 4),
            -Triangle(q, new Vector2(4, 22), new Vector2(56, 22), new Vector2(30, 46))), Palette.ButtonAlt);
        p.RoundedRect(0, 110, 60, 8, 3, Palette.PanelEdge);
        return p.ToSprite(new Vector2(0.5f, 0.5f), 100f);
    });

    public static Sprite Grass => Get("prop-grass", static () =>
    {
        var p = new Painter("prop-grass", 80, 44);
        for (int i = 0; i < 5; i++)
        {
            // The tips lean outwards from the middle blade and alternate in height: for i = 3, x
            // is 55 and the tip is at (57, 42).
            float x = 10 + i * 15;
            p.FillShape(q => Triangle(q, new Vector2(x - 7, 0), new Vector2(x + 7, 0), new Vector2(x + (i - 2) * 2, 30 + (i % 2) * 12)),
                i % 2 == 0 ? Palette.Hill : Palette.HillDark);
        }
        return p.ToSprite(BottomCentre, 100f);
    });

    public static Sprite Pebbles => Get("prop-pebbles", static () =>
    {
        var p = new Painter("prop-pebbles", 90, 36);
        p.Disc(22, 14, 14, Palette.Disabled);
        p.Disc(52, 12, 11, Palette.PlatformStill);
        p.Disc(74, 10, 9, Palette.Disabled);
        return p.ToSprite(BottomCentre, 100f);
    });

    // ---- layers -----------------------------------------------------------------

    /// <summary>A strip of rolling hills, 20 units wide, whose ends meet so copies can stand side by side.</summary>
    public static Sprite Hills => Get("layer-hills", static () =>
    {
        const int w = 1000, h = 180;
        var p = new Painter("layer-hills", w, h);
        // Each sine makes a whole number of cycles over the width (2 and 5 here, 3 below), so both
        // ends have equal height; a fractional count would leave a step between copies.
        p.FillShape(q => q.Y - (110 + 28 * MathF.Sin(q.X / w * MathF.Tau * 2) + 14 * MathF.Sin(q.X / w * MathF.Tau * 5)), Palette.Hill.WithAlpha(0.55f));
        p.FillShape(q => q.Y - (70 + 20 * MathF.Sin(q.X / w * MathF.Tau * 3 + 1)), Palette.HillDark.WithAlpha(0.6f));
        // 1000 pixels at 50 per unit give the 20 units by which AddPlayScenery spaces its strips.
        return p.ToSprite(BottomCentre, 50f);
    });

    /// <summary>A band of soft clouds that repeats sideways, for a texture-scrolled layer.</summary>
    public static Texture Clouds => Get("layer-clouds", static () =>
    {
        var p = new Painter("layer-clouds", 512, 128);
        var white = Color.White.WithAlpha(0.75f);
        // The discs span x 34 to 494 of 512, so no cloud is cut where the texture repeats.
        foreach (var (x, y, r) in new[] { (60f, 60f, 26f), (92f, 70f, 32f), (124f, 58f, 22f), (300f, 80f, 24f), (330f, 88f, 30f), (362f, 78f, 20f), (450f, 50f, 18f), (472f, 56f, 22f) })
            p.Disc(x, y, r, white);
        p.Texture.Repeat = true;
        return p.ToSprite();
    }).Texture;

    /// <summary>A plain white square, tinted by a material (the colour overlay).</summary>
    public static Texture Blank => Get("layer-blank", static () =>
    {
        var p = new Painter("layer-blank", 4, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) p.Blend(x, y, Color.White, 1f);
        return p.ToSprite();
    }).Texture;

    /// <summary>Signed distance to a triangle (negative inside).</summary>
    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        Vector2 e0 = b - a, e1 = c - b, e2 = a - c;
        Vector2 v0 = p - a, v1 = p - b, v2 = p - c;
        // Clamping keeps the nearest point on the edge between its two corners. Equal corners
        // would divide by zero.
        Vector2 pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0, 1);
        Vector2 pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0, 1);
        Vector2 pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0, 1);
        // The sign of the winding, which lets the corners come in either order.
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        // Pairs the smallest squared distance with the smallest side value, which is negative when
        // the point is outside an edge. For corners (0,0), (4,0), (2,4) and point (2,1) the
        // squared distances are 1, 1.8 and 1.8 and the sides are positive, giving -1.
        var d = Vector2.Min(Vector2.Min(
            new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X)),
            new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X))),
            new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X)));
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }
}
