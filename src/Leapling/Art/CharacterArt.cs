using System.Numerics;
using Leapling.Engine;
using static Leapling.Art.Painter;

namespace Leapling.Art;

/// <summary>The five characters: one simple shape each, a colour of its own, a glossy body and a smile under the eye.</summary>
static class CharacterArt
{
    const int W = 176, H = 168;
    /// <summary>
    /// The body's centre and the sprite's pivot. It sits 8 pixels above the canvas's middle (84),
    /// leaving more room below for the shadow.
    /// </summary>
    static readonly Vector2 C = new(88, 92);
    /// <summary>Half the body size in pixels (a body is one world unit across).</summary>
    const float R = Sprites.PixelsPerUnit / 2;

    public static Color ColourOf(string name) => name switch
    {
        "Ball" => Palette.Ball,
        "Cube" => Palette.Cube,
        "Tri" => Palette.Tri,
        "Star" => Palette.StarCharacter,
        "Blob" => Palette.Blob,
        _ => throw new ArgumentException($"no character named \"{name}\"", nameof(name)),
    };

    /// <summary>In pixels from the body's centre; the eye looks to the right when not turned.</summary>
    public static Vector2 EyeOffset(string name) => name switch
    {
        "Ball" => new(14, 14),
        "Cube" => new(14, 14),
        "Tri" => new(6, -6),
        "Star" => new(4, 4),
        "Blob" => new(14, 4),
        _ => throw new ArgumentException($"no character named \"{name}\"", nameof(name)),
    };

    /// <summary>
    /// The returned function is evaluated at many points, so corner lists and centres are worked
    /// out once, outside the lambdas.
    /// </summary>
    static Func<Vector2, float> ShapeOf(string name)
    {
        switch (name)
        {
            case "Ball":
                return p => Circle(p, C, R - 2);
            case "Cube":
                return p => RoundedBox(p, C, new Vector2(R - 6), 20);
            case "Tri":
            {
                // The base at −44 and the rounding of 16 add up to the −60 that Bottom uses for
                // this shape; change them together.
                Vector2[] v = [C + new Vector2(0, 50), C + new Vector2(-54, -44), C + new Vector2(54, -44)];
                return p => Polygon(p, v, 16);
            }
            case "Star":
            {
                var v = StarPoints(C + new Vector2(0, -2), 5, R + 4, R * 0.52f);
                return p => Polygon(p, v, 7);
            }
            case "Blob":
            {
                var body = C + new Vector2(0, -8);
                var knot = C + new Vector2(-14, 38);
                return p =>
                {
                    var q = p - body;
                    float a = MathF.Atan2(q.Y, q.X);
                    // Pushes the edge in and out by up to 2.5 pixels, six times round. The 6 must
                    // stay a whole number, or the outline would show a step where Atan2 jumps from
                    // π to −π.
                    float wobble = 2.5f * MathF.Sin(a * 6 + 0.5f);
                    float d = Ellipse(p, body, new Vector2(R - 2, R - 12)) + wobble;
                    // Melts the round knot at the upper left into the body instead of leaving a
                    // crease where they meet.
                    return SmoothUnion(d, Circle(p, knot, 20), 18);
                };
            }
            default: throw new ArgumentException($"no character named \"{name}\"", nameof(name));
        }
    }

    /// <summary>
    /// Height of the body's underside, where Body puts the shadow. It is kept by hand beside
    /// ShapeOf, so a shape changed there needs its value changed here or the shadow will float or
    /// be hidden.
    /// </summary>
    static float Bottom(string name) => name switch
    {
        "Blob" => C.Y - (R - 12) - 8,
        "Tri" => C.Y - 60,
        "Star" => C.Y - 58,
        _ => C.Y - R + 4,
    };

    public static Sprite Body(string name, bool locked)
    {
        var colour = ColourOf(name);
        var shape = ShapeOf(name);
        var p = new Painter(name + (locked ? " Locked" : ""), W, H);
        // Limits the painting to a box round the body. The margin of 8 leaves room for the star's
        // points, which reach R + 4.
        var area = new Area(C.X - R - 8, C.Y - R - 8, C.X + R + 8, C.Y + R + 8);

        // Painted first so that the body covers its upper part.
        p.ShadowEllipse(C.X, Bottom(name) - 2, R * 0.78f, 9, 7);

        if (locked)
        {
            // Locked characters keep their outline but share one dark colour, and return early
            // without gloss or face.
            var dark = Color.Hex("#3a3150");
            p.Outlined(shape, Vertical(Palette.Darken(dark, 0.25f), dark, C.Y - R, C.Y + R), Palette.PanelEdge, area);
            Padlock(p, C + new Vector2(0, -4), Palette.Lighten(dark, 0.35f));
            return p.ToSpriteAt(C.X, C.Y, Sprites.PixelsPerUnit);
        }

        var top = Palette.Lighten(colour, 0.28f);
        var bottom = Palette.Darken(colour, 0.18f);
        p.Outlined(shape, Vertical(bottom, top, C.Y - R, C.Y + R), Palette.EdgeOf(colour), area);

        // A darker belly band near the bottom and a gloss near the top-left give the body its volume.
        p.Fill(q => Intersect(shape(q) + Palette.Outline + 2, -Circle(q, C + new Vector2(0, 4), R * 1.02f)),
            Palette.Darken(colour, 0.3f).WithAlpha(0.35f), null, area);
        // Placed by fractions of R; the fill below is cut to the shape shrunk by 8 pixels, so the
        // gloss can't spill over a narrow outline.
        var gloss = C + new Vector2(-R * 0.38f, R * 0.42f);
        p.Fill(q => Intersect(Ellipse(q, gloss, new Vector2(R * 0.28f, R * 0.16f)), shape(q) + 8),
            Color.White.WithAlpha(0.55f), null, Area.Around(gloss, R * 0.3f, R * 0.2f));
        p.Disc(gloss.X + R * 0.3f, gloss.Y + R * 0.06f, 4.5f, Color.White.WithAlpha(0.6f));

        // Smile and cheek under the eye: the eye itself is a separate sprite that turns with the aim.
        var eye = C + EyeOffset(name);
        // Mouth and cheek are measured from the eye, so changing EyeOffset moves the whole face.
        var mouth = eye + new Vector2(2, -26);
        // The angles run from 207 to 333 degrees, the lower part of the circle with y up, which
        // makes the arc a smile.
        p.Fill(q => Arc(q, mouth, 11, MathF.PI * 1.15f, MathF.PI * 1.85f, 2.6f), Palette.Pupil, null, Area.Around(mouth, 16, 16));
        var cheek = eye + new Vector2(24, -18);
        p.Fill(q => Intersect(Ellipse(q, cheek, new Vector2(8, 5)), shape(q) + 6), Color.Hex("#ff5f8a").WithAlpha(0.4f), null, Area.Around(cheek, 10, 8));
        return p.ToSpriteAt(C.X, C.Y, Sprites.PixelsPerUnit);
    }

    /// <summary>
    /// The ring a ghost wears: a light band just outside the character's shape, with a dark rim on both sides. Drawn
    /// behind a character standing on the same spot, it shows around it and hides nothing of it.
    /// </summary>
    public static Sprite GhostRing(string name)
    {
        var shape = ShapeOf(name);
        // Larger than the body's picture by the ring's width all round.
        const float Pad = 20;
        var shift = new Vector2(Pad);
        var p = new Painter(name + " Ghost", W + 2 * (int)Pad, H + 2 * (int)Pad);
        var c = C + shift;
        var area = new Area(c.X - R - Pad, c.Y - R - Pad, c.X + R + Pad, c.Y + R + Pad);
        // From 2 to 16 pixels outside the body's edge: a dark rim each side of a light band.
        p.Outlined(q => MathF.Abs(shape(q - shift) - 9) - 7, Palette.Panel, Palette.PanelEdge, area, width: 2.5f);
        return p.ToSpriteAt(c.X, c.Y, Sprites.PixelsPerUnit);
    }

    static void Padlock(Painter p, Vector2 c, Color colour)
    {
        // The box is centred 8 below c with a half height of 16, so its top lies at c.Y + 8, just
        // where the half-circle shackle ends.
        var body = c + new Vector2(0, -8);
        p.Fill(q => Arc(q, c + new Vector2(0, 8), 13, 0, MathF.PI, 4.5f), colour, null, Area.Around(c + new Vector2(0, 8), 20, 20));
        p.Fill(q => RoundedBox(q, body, new Vector2(21, 16), 6), colour, null, Area.Around(body, 24, 20));
        // The keyhole repeats the dark of the locked body in Body, so it looks like a hole; change
        // both together.
        p.Disc(body.X, body.Y + 2, 4.5f, Color.Hex("#3a3150"));
        p.Fill(q => Segment(q, body + new Vector2(0, 2), body + new Vector2(0, -8), 2.2f), Color.Hex("#3a3150"), null, Area.Around(body, 8, 12));
    }

    /// <summary>One big friendly eye; its pupil points along +x, so turning the eye turns the gaze.</summary>
    public static Sprite Eye()
    {
        const int S = 56;
        var c = new Vector2(S / 2f, S / 2f);
        var p = new Painter("Eye", S, S);
        p.Outlined(q => Circle(q, c, 21), Vertical(Color.Hex("#e6e4f0"), Palette.EyeWhite, c.Y - 21, c.Y + 8), Palette.PanelEdge,
            Area.Around(c.X, c.Y, 22));
        // The pupil reaches 8 + 10.5 = 18.5 pixels from the centre, inside the white's 21. The
        // pivot is the eye's centre, so turning moves the pupil but not the eye.
        var pupil = c + new Vector2(8, 0);
        p.Disc(pupil.X, pupil.Y, 10.5f, Palette.Pupil);
        p.Disc(pupil.X + 3, pupil.Y + 4, 3.6f, Color.White);
        p.Disc(pupil.X - 4, pupil.Y - 4, 1.6f, Color.White.WithAlpha(0.8f));
        return p.ToSpriteAt(c.X, c.Y, Sprites.PixelsPerUnit);
    }

    /// <summary>A loose soft shadow for anything that needs one under it.</summary>
    public static Sprite Shadow()
    {
        var p = new Painter("Shadow", 128, 40);
        // Even with 8 pixels added to its half-sizes of 50 and 9, the ellipse stays within the
        // canvas's 64 and 20, so its soft edge isn't cut off.
        p.ShadowEllipse(64, 20, 50, 9, 8);
        return p.ToSprite(Sprites.PixelsPerUnit);
    }
}
