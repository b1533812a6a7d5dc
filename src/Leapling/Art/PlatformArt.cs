using System.Numerics;
using Leapling.Engine;
using static Leapling.Art.Painter;

namespace Leapling.Art;

/// <summary>
/// Platforms: a still one is a grassy slab, a circling one is orange with a bolt and turning arrows at its heart,
/// a shuttling one is blue with arrows at both ends and a rail groove. Pivot and track are their own pictures too.
/// </summary>
static class PlatformArt
{
    const int W = 288, H = 112;
    static readonly Vector2 C = new(W / 2f, 64);
    static readonly Vector2 Half = Sprites.PlatformBodySize * Sprites.PixelsPerUnit / 2;

    public static Sprite Platform(string look)
    {
        var p = new Painter("Platform " + look, W, H);
        var area = Area.Around(C, Half.X, Half.Y).Grow(2);
        p.ShadowEllipse(C.X, C.Y - Half.Y - 6, Half.X * 0.92f, 10, 8);

        Color body = look switch
        {
            Sprites.CirclingLook => Palette.PlatformCircle,
            Sprites.ShuttlingLook => Palette.PlatformShuttle,
            _ => Palette.PlatformStill,
        };
        const float radius = 22;
        Func<Vector2, float> slab = q => RoundedBox(q, C, Half, radius);
        p.Outlined(slab, Vertical(Palette.Darken(body, 0.12f), Palette.Lighten(body, 0.15f), C.Y - Half.Y, C.Y + Half.Y),
            Palette.EdgeOf(body), area);
        // The lower lip reads as the slab's thickness.
        p.Fill(q => Intersect(slab(q) + Palette.Outline, -(q.Y - (C.Y - Half.Y + 16))), Palette.Darken(body, 0.2f).WithAlpha(0.6f), null, area);

        switch (look)
        {
            case Sprites.CirclingLook: CirclingFace(p, body); break;
            case Sprites.ShuttlingLook: ShuttlingFace(p, body, slab); break;
            default: StillTop(p, slab); break;
        }

        // A thin light line along the top edge catches the sky.
        p.Fill(q => Intersect(Segment(q, C + new Vector2(-Half.X + 26, Half.Y - 9), C + new Vector2(Half.X - 26, Half.Y - 9), 2.2f), slab(q) + 5),
            Color.White.WithAlpha(0.5f), null, area);
        return p.ToSpriteAt(C.X, C.Y, Sprites.PixelsPerUnit);
    }

    static void StillTop(Painter p, Func<Vector2, float> slab)
    {
        // A cap of grass with a wavy hem over a sandy block, pebbles on the face.
        float top = C.Y + Half.Y;
        Func<Vector2, float> cap = q =>
        {
            float hem = top - 22 + 4 * MathF.Sin((q.X - C.X) * 0.16f) + 2 * MathF.Sin(q.X * 0.41f);
            return Intersect(slab(q) + Palette.Outline, hem - q.Y);
        };
        p.Fill(cap, Palette.Grass, Vertical(Palette.Darken(Palette.Grass, 0.15f), Palette.Lighten(Palette.Grass, 0.2f), top - 24, top), Area.Around(C, Half.X, Half.Y));
        // Outline under the grass hem, same width as the others.
        p.Fill(q =>
        {
            float hem = top - 22 + 4 * MathF.Sin((q.X - C.X) * 0.16f) + 2 * MathF.Sin(q.X * 0.41f);
            return Intersect(slab(q) + Palette.Outline, MathF.Abs(q.Y - hem) - Palette.Outline / 2f);
        }, Palette.Darken(Palette.Grass, 0.45f).WithAlpha(0.8f), null, Area.Around(C, Half.X, Half.Y));
        ReadOnlySpan<Vector2> pebbles = [new(-80, -6), new(-30, -14), new(30, -8), new(84, -14), new(-104, -16), new(6, -18), new(60, -20)];
        foreach (var o in pebbles)
        {
            var c = C + o;
            p.Fill(q => Ellipse(q, c, new Vector2(6, 4)), Palette.Darken(Palette.PlatformStill, 0.22f), null, Area.Around(c, 8, 6));
        }
    }

    static void CirclingFace(Painter p, Color body)
    {
        var edge = Palette.EdgeOf(body);
        // Two turning arrows around a bolt: this one goes round its pivot.
        for (int k = 0; k < 2; k++)
        {
            float a0 = 0.35f + k * MathF.PI, a1 = a0 + MathF.PI * 0.62f;
            p.Fill(q => Arc(q, C, 19, a0, a1, 3.5f), Color.White.WithAlpha(0.92f), null, Area.Around(C, 26, 26));
            var tip = C + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 19;
            var dir = new Vector2(-MathF.Sin(a1), MathF.Cos(a1));
            var side = new Vector2(dir.Y, -dir.X);
            Vector2[] head = [tip + dir * 9, tip + side * 8, tip - side * 8];
            p.Fill(q => Polygon(q, head, 1), Color.White.WithAlpha(0.92f), null, Area.Around(tip, 14, 14));
        }
        Bolt(p, C, 9, edge);
        // Rivets either side.
        foreach (float dx in new[] { -Half.X + 30, Half.X - 30 })
            p.Disc(C.X + dx, C.Y - 2, 5, Palette.Darken(body, 0.25f));
    }

    static void ShuttlingFace(Painter p, Color body, Func<Vector2, float> slab)
    {
        // A groove along the middle and arrows at both ends: this one slides back and forth.
        var edge = Palette.EdgeOf(body);
        p.Fill(q => Intersect(Segment(q, C + new Vector2(-Half.X + 58, -2), C + new Vector2(Half.X - 58, -2), 4), slab(q)),
            Palette.Darken(body, 0.3f), null, Area.Around(C, Half.X, 10));
        for (int s = -1; s <= 1; s += 2)
        {
            var tip = C + new Vector2(s * (Half.X - 24), -2);
            Vector2[] head = [tip, tip + new Vector2(-s * 20, 14), tip + new Vector2(-s * 20, -14)];
            p.Outlined(q => Polygon(q, head, 2), Color.White, edge, Area.Around(tip, 26, 20));
        }
        foreach (float dx in new[] { -34f, 0f, 34f })
            p.Disc(C.X + dx, C.Y - 2, 4.5f, Color.White.WithAlpha(0.85f));
    }

    static void Bolt(Painter p, Vector2 c, float r, Color edge)
    {
        p.Outlined(q => Circle(q, c, r), Vertical(Palette.Darken(Palette.Metal, 0.2f), Palette.Lighten(Palette.Metal, 0.3f), c.Y - r, c.Y + r), edge,
            Area.Around(c.X, c.Y, r + 1));
        p.Fill(q => Segment(q, c + new Vector2(-r * 0.5f, r * 0.5f), c + new Vector2(r * 0.5f, -r * 0.5f), 1.6f), edge, null, Area.Around(c.X, c.Y, r));
    }

    /// <summary>The point a circling platform turns around: a bolt with a soft ring.</summary>
    public static Sprite Pivot()
    {
        const int S = 64;
        var c = new Vector2(S / 2f, S / 2f);
        var p = new Painter("Pivot", S, S);
        p.Fill(q => Ring(q, c, 24, 3), Palette.Track.WithAlpha(0.45f), null, Area.Around(c.X, c.Y, 28));
        p.Soft(q => Circle(q, c + new Vector2(0, -3), 14), Palette.Shadow, 4, Area.Around(c.X, c.Y - 3, 14));
        Bolt(p, c, 14, Palette.PanelEdge);
        return p.ToSpriteAt(c.X, c.Y, Sprites.PixelsPerUnit);
    }

    /// <summary>The rail a shuttling platform runs along; nine-sliced, so it stretches between the two end points.</summary>
    public static Sprite Track()
    {
        const int W = 96, H = 32;
        var p = new Painter("Track", W, H);
        var a = new Vector2(16, H / 2f);
        var b = new Vector2(W - 16, H / 2f);
        p.Soft(q => Segment(q, a + new Vector2(0, -3), b + new Vector2(0, -3), 6), Palette.Shadow, 3);
        p.Outlined(q => Segment(q, a, b, 8), Vertical(Palette.Darken(Palette.Track, 0.15f), Palette.Lighten(Palette.Track, 0.2f), a.Y - 8, a.Y + 8),
            Palette.PanelEdge, null);
        foreach (var e in new[] { a, b }) p.Disc(e.X, e.Y, 4, Palette.Lighten(Palette.Track, 0.5f));
        var t = p.Texture;
        return new Sprite("Track", t, new RectInt(0, 0, W, H), new Vector2(0.5f, 0.5f), Sprites.PixelsPerUnit)
        {
            Border = new Vector4(24, 0, 24, 0),
        };
    }
}
