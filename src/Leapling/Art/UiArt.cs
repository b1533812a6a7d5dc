/*
 * Paints the interface pictures, each from shapes given as signed-distance functions: position in,
 * distance out, negative inside. The Sprites table calls a method here when its picture is first
 * asked for and keeps the result. Each method makes its own Painter and lays its layers from back
 * to front, commonly shadow, outlined body, then highlights, so the order of the paint calls is
 * part of the picture. Y grows upward, so a negative offset drops a shadow. Most results leave
 * through Ui at one pixel per unit, while Dot, AimDot and Sparkle build sprites at world scale.
 * The class holds no state, so pictures can be drawn in any order.
 */
using System.Numerics;
using Leapling.Engine;
using static Leapling.Art.Painter;

namespace Leapling.Art;

/// <summary>
/// Interface pictures at one pixel per canvas unit: chunky rounded shapes with a darker lip under them, so a press
/// (the lip gone, the face sunk) reads as the button going down.
/// </summary>
static class UiArt
{
    /// <summary>
    /// Pressed changes the geometry of a button. Disabled keeps the Normal geometry in Button and
    /// just loses the gradient and the gloss; IconButton tells Pressed apart from the rest and
    /// nothing more.
    /// </summary>
    public enum Look { Normal, Pressed, Disabled }

    /// <summary>
    /// Wraps the whole picture with its pivot in the middle and takes the sprite's name from the
    /// texture, so the name given to the Painter is the one that counts. The border runs left,
    /// bottom, right, top, as Button's uneven values show; left out, it is zero on all four sides.
    /// </summary>
    static Sprite Ui(Painter p, Vector4 border = default) =>
        new(p.Texture.Name, p.Texture, new RectInt(0, 0, p.Width, p.Height), new Vector2(0.5f, 0.5f), 1f) { Border = border };

    /// <summary>
    /// The nine-slice works as long as the rounded corners end inside Sprites.PanelBorder, 44
    /// pixels. The tightest case is the inner rim at the bottom: its box starts at 66 - 46 = 20 and
    /// its radius is 22, so the curve ends at 42. A larger radius or inset here needs a wider
    /// border there.
    /// </summary>
    public static Sprite Panel(string name, Color fill)
    {
        const int S = 128;
        var p = new Painter(name, S, S);
        // The body sits 2 pixels above the middle to leave room for the shadow: its lower edge is
        // at 66 - 56 = 10, the shadow's is 5 lower, and the remaining 5 take the shadow's
        // softness.
        var c = new Vector2(S / 2f, S / 2f + 2);
        var half = new Vector2(S / 2f - 8);
        p.Soft(q => RoundedBox(q, c + new Vector2(0, -5), half, 30), Palette.Shadow.WithAlpha(0.35f), 5);
        p.Outlined(q => RoundedBox(q, c, half, 30), Vertical(Palette.Darken(fill, 0.06f), Palette.Lighten(fill, 0.3f), c.Y - half.Y, c.Y + half.Y),
            Palette.PanelEdge);
        // A faint inner rim keeps large panels from looking flat.
        p.Fill(q => MathF.Abs(RoundedBox(q, c, half - new Vector2(10), 22)) - 1.2f,
            Palette.Darken(fill, 0.12f).WithAlpha(0.5f));
        float b = Sprites.PanelBorder;
        return Ui(p, new Vector4(b, b, b, b));
    }

    /// <summary>A white stadium, tinted where it is shown; it stretches to any length and height.</summary>
    public static Sprite Pill()
    {
        // R is 24, so the borders take 48 of the 49 rows and leave one to stretch. Across, 96 - 48
        // = 48 columns are left.
        const int W = 96, H = 48, R = H / 2;
        var round = new Painter("Pill", W, H);
        round.RoundedRect(0, 0, W, H, R, Color.White);
        // The ends are half circles that meet in the middle row; that row is drawn twice, so a taller pill stretches
        // it between the two ends (a nine-slice needs a middle to stretch).
        var p = new Painter("Pill", W, H + 1);
        // Length of one pixel row in the array, at four elements per pixel.
        int row = W * 4;
        // Rows 0 to 23 go over unchanged.
        round.Texture.Pixels.AsSpan(0, R * row).CopyTo(p.Texture.Pixels);
        // Row 23 is copied once more, to row 24.
        round.Texture.Pixels.AsSpan(R * row - row, row).CopyTo(p.Texture.Pixels.AsSpan(R * row));
        // Rows 24 to 47 move up by one, to 25 to 48, which fills the taller picture exactly.
        round.Texture.Pixels.AsSpan(R * row).CopyTo(p.Texture.Pixels.AsSpan((R + 1) * row));
        return Ui(p, new Vector4(R, R, R, R));
    }

    /// <summary>
    /// Draws a stretchable button as a body with a face on top of it; the strip of body left
    /// showing below the face is the lip. Border sizes follow from the same numbers as the shapes,
    /// so both move together when a constant changes, but no side may grow past
    /// Sprites.ButtonBorder, which the normal bottom border already reaches at 34.
    /// </summary>
    public static Sprite Button(string name, Color colour, Look look)
    {
        // Laid out so every corner stays inside the nine-slice borders, pressed or not: the face sinks into its
        // lip when pressed, so the pressed look keeps a larger top border.
        const int W = 160, H = 96;
        const float radius = 20, side = 4, bottom = 6, lip = 7, top = 3, sink = 5;
        var p = new Painter(name, W, H);
        var edge = Palette.EdgeOf(colour);
        // Normal, the face runs from 6 + 7 = 13 to 96 - 3 = 93. Pressed, it runs from 6 + 7 - 5 +
        // 1 = 9 to 88, so its top drops by 5 and the visible lip shrinks from 7 pixels to 3.
        float faceBottom = bottom + (look == Look.Pressed ? lip - sink + 1 : lip);
        float faceTop = H - top - (look == Look.Pressed ? sink : 0);
        var face = new Vector2(W / 2f, (faceBottom + faceTop) / 2);
        var faceHalf = new Vector2(W / 2f - side, (faceTop - faceBottom) / 2);
        // The body reaches up behind the face, so their corners meet inside the top border.
        var body = new Vector2(W / 2f, (bottom + faceTop) / 2);
        var bodyHalf = new Vector2(W / 2f - side, (faceTop - bottom) / 2);
        // The shadow lies 3 below the body and is 3 soft, which uses up the 6 pixels under it. A
        // pressed button has none, as it no longer stands off the page.
        if (look != Look.Pressed) p.Soft(q => RoundedBox(q, body + new Vector2(0, -3), bodyHalf, radius), Palette.Shadow, 3);
        // The lip: the body seen from the side, below the face.
        p.Outlined(q => RoundedBox(q, body, bodyHalf, radius), Palette.Darken(colour, 0.28f), edge);
        // With equal colours at both ends the gradient comes out flat, which is how the disabled
        // face is made dull.
        var lit = look == Look.Disabled ? colour : Palette.Lighten(colour, 0.18f);
        p.Outlined(q => RoundedBox(q, face, faceHalf, radius), Vertical(colour, lit, faceBottom, faceTop), edge);
        if (look != Look.Disabled)
        {
            // The gloss must stay inside the top border, or stretching the button would thicken
            // it. Normal, it spans 73.5 to 84.5 and the border starts at 96 - 24 = 72; pressed, it
            // starts at 68.5 and the border at 67.
            var gloss = new Vector2(W / 2f, faceTop - 14);
            p.Fill(q => RoundedBox(q, gloss, new Vector2(faceHalf.X - 16, 5.5f), 5.5f), Color.White.WithAlpha(0.28f));
        }
        float lr = side + radius + 4; // the soft shadow rounds its corners a little further out
        // Each border reaches one pixel past the end of the face's corner curve. That gives 34
        // below and 24 above for a normal button, 30 and 29 for a pressed one.
        float b = faceBottom + radius + 1, t = H - faceTop + radius + 1;
        return Ui(p, new Vector4(lr, b, lr, t));
    }

    /// <summary>
    /// Icons without a case of their own, such as Home, Close and Plus, take the alternative
    /// colour, so a new icon name is accepted here without an error.
    /// </summary>
    static Color IconColour(string icon) => icon switch
    {
        "Play" or "Restart" => Palette.Button,
        "Sound On" or "Sound Off" or "Pause" => Palette.ButtonBlue,
        "Share" => Palette.ButtonPurple,
        "Trophy" => Palette.ButtonGold,
        "Gear" => Palette.ButtonBlue,
        _ => Palette.ButtonAlt,
    };

    /// <summary>
    /// Draws a round button that is scaled as a whole, since it has no nine-slice border. Face and
    /// body are discs of the same radius, and the face's upward offset alone makes the lip: 7
    /// pixels normally, 1 when pressed.
    /// </summary>
    public static Sprite IconButton(string icon, Look look)
    {
        const int S = 120;
        var p = new Painter("Icon " + icon + (look == Look.Pressed ? " Pressed" : ""), S, S);
        var colour = IconColour(icon);
        var edge = Palette.EdgeOf(colour);
        const float r = 50;
        var body = new Vector2(S / 2f, 56);
        var face = body + new Vector2(0, look == Look.Pressed ? 1 : 7);
        if (look != Look.Pressed) p.Soft(q => Circle(q, body + new Vector2(0, -4), r), Palette.Shadow, 4);
        p.Outlined(q => Circle(q, body, r), Palette.Darken(colour, 0.28f), edge);
        p.Outlined(q => Intersect(Circle(q, face, r), Circle(q, body + new Vector2(0, 4), r + 4)),
            Vertical(colour, Palette.Lighten(colour, 0.2f), face.Y - r, face.Y + r), edge);
        p.Fill(q => Intersect(Ellipse(q, face + new Vector2(0, 26), new Vector2(30, 13)), Circle(q, face, r - 8)), Color.White.WithAlpha(0.22f));
        // The glyph is built around the face's centre, not the body's, so it sinks with the face
        // by 6 pixels. Its shadow reuses the same function, sampled 3 pixels higher, which moves
        // the drawn shape 3 pixels down; it has to be filled before the white glyph.
        var glyph = Glyph(icon, face);
        // The glyph casts a small shadow in the button's own dark tone.
        p.Fill(q => glyph(q + new Vector2(0, 3)), Palette.Darken(colour, 0.35f).WithAlpha(0.6f), null, Area.Around(face.X, face.Y, r));
        p.Fill(glyph, Color.White, null, Area.Around(face.X, face.Y, r));
        return Ui(p);
    }

    /// <summary>A white symbol around <paramref name="c"/>, about 56 pixels across.</summary>
    static Func<Vector2, float> Glyph(string icon, Vector2 c)
    {
        // Each case returns a distance function that captures its points, so they are worked out
        // once and not for each pixel. A name without a case gets the trophy, so a new entry in
        // Sprites.IconNames needs a case here as well.
        switch (icon)
        {
            case "Play":
            {
                // The tip reaches 22 to the right and the back just 12 to the left, which puts the
                // triangle's centre of mass almost on the middle of the button and makes it look
                // centred.
                Vector2[] v = [c + new Vector2(-12, 20), c + new Vector2(22, 0), c + new Vector2(-12, -20)];
                return q => Polygon(q, v, 5);
            }
            case "Pause":
                return q => Union(RoundedBox(q, c + new Vector2(-11, 0), new(6.5f, 21), 4), RoundedBox(q, c + new Vector2(11, 0), new(6.5f, 21), 4));
            case "Sound On":
            case "Sound Off":
            {
                Vector2[] cone = [c + new Vector2(-24, -8), c + new Vector2(-24, 8), c + new Vector2(-14, 8), c + new Vector2(0, 20), c + new Vector2(0, -20), c + new Vector2(-14, -8)];
                // The sound waves are arcs around a point near the cone, open 0.8 radians, about
                // 46 degrees, to either side of straight right. Sound Off puts a cross in their
                // place.
                var spk = c + new Vector2(-2, 0);
                if (icon == "Sound On")
                    return q => Union(Polygon(q, cone, 2.5f),
                        Union(Arc(q, spk, 12, -0.8f, 0.8f, 3.2f), Arc(q, spk, 23, -0.8f, 0.8f, 3.2f)));
                return q => Union(Polygon(q, cone, 2.5f),
                    Union(Segment(q, c + new Vector2(8, -9), c + new Vector2(24, 9), 3.6f), Segment(q, c + new Vector2(8, 9), c + new Vector2(24, -9), 3.6f)));
            }
            case "Restart":
            {
                // A ring that runs counter-clockwise into an arrow head, with a gap before the head.
                const float head = 0.35f, r = 17;
                // The arrow head sits on the ring at angle head, about 20 degrees. The vector dir
                // is the counter-clockwise tangent there and radial points outward, so the
                // triangle's tip lies 12 ahead along the ring and its base is 22 wide.
                var at = c + new Vector2(MathF.Cos(head), MathF.Sin(head)) * r;
                var dir = new Vector2(-MathF.Sin(head), MathF.Cos(head));
                var radial = new Vector2(MathF.Cos(head), MathF.Sin(head));
                Vector2[] tri = [at + dir * 12, at + radial * 11 - dir * 3, at - radial * 11 - dir * 3];
                // The arc starts 1.1 radians past the head's angle and stops 0.05 short of it
                // after going round. The gap is about 19 pixels long at this radius, and the tip
                // takes up 12 of them.
                return q => Union(Arc(q, c, r, head + 1.1f, head + 2 * MathF.PI - 0.05f, 4.5f), Polygon(q, tri, 1.5f));
            }
            case "Home":
            {
                Vector2[] house = [c + new Vector2(-18, -20), c + new Vector2(-18, 4), c + new Vector2(0, 21), c + new Vector2(18, 4), c + new Vector2(18, -20)];
                // The door reaches from 24 to 4 below the centre while the floor is at 20, so the
                // cut goes through the floor and leaves no sill.
                return q => Cut(Polygon(q, house, 3), RoundedBox(q, c + new Vector2(0, -14), new(6, 10), 3));
            }
            case "Close":
                return q => Union(Segment(q, c + new Vector2(-15, -15), c + new Vector2(15, 15), 5.5f), Segment(q, c + new Vector2(-15, 15), c + new Vector2(15, -15), 5.5f));
            case "Left":
            case "Right":
            {
                // The sign mirrors one chevron for both directions: for Right the tip is at +10
                // and the arms end at -8, for Left the other way round.
                float s = icon == "Right" ? 1 : -1;
                var t = c + new Vector2(s * 10, 0);
                return q => Union(Segment(q, t, t + new Vector2(-s * 18, 18), 6), Segment(q, t, t + new Vector2(-s * 18, -18), 6));
            }
            case "Share":
            {
                Vector2 a = c + new Vector2(14, 15), b = c + new Vector2(-15, 0), d = c + new Vector2(14, -15);
                return q => Union(Union(Circle(q, a, 8), Circle(q, b, 8)), Union(Circle(q, d, 8), Union(Segment(q, a, b, 3), Segment(q, b, d, 3))));
            }
            case "Gear":
            {
                // Eight teeth round a wheel with a hole through it.
                return q =>
                {
                    // Starts at the largest float so that the first tooth replaces it in the
                    // union.
                    float teeth = float.MaxValue;
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * MathF.PI / 4;
                        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        // Teeth start at radius 14, inside the wheel's 16, so no seam shows
                        // between them. The hole is cut after the union, so it goes through
                        // everything.
                        teeth = Union(teeth, Segment(q, c + d * 14, c + d * 21, 5f));
                    }
                    return Cut(Union(Circle(q, c, 16), teeth), Circle(q, c, 6.5f));
                };
            }
            case "Minus":
                return q => Segment(q, c + new Vector2(-17, 0), c + new Vector2(17, 0), 5.5f);
            case "Plus":
                return q => Union(Segment(q, c + new Vector2(-17, 0), c + new Vector2(17, 0), 5.5f), Segment(q, c + new Vector2(0, -17), c + new Vector2(0, 17), 5.5f));
            default: // "Trophy"
            {
                var cup = c + new Vector2(0, 8);
                return q =>
                {
                    // The second term is negative below its height, so the intersection slices the
                    // disc flat 10 pixels above its middle, which makes the cup's rim.
                    float bowl = Intersect(Circle(q, cup + new Vector2(0, 6), 16), q.Y - (cup.Y + 16));
                    float handles = Union(Ring(q, cup + new Vector2(-16, 8), 7, 2.5f), Ring(q, cup + new Vector2(16, 8), 7, 2.5f));
                    float stem = RoundedBox(q, c + new Vector2(0, -10), new(4, 6), 1);
                    float foot = RoundedBox(q, c + new Vector2(0, -19), new(13, 4), 3);
                    // The handles lose what lies within 14 of the bowl's middle. The bowl's radius
                    // is 16, so they still run 2 pixels under it and join without a gap.
                    return Union(Union(bowl, Cut(handles, Circle(q, cup + new Vector2(0, 6), 14))), Union(stem, foot));
                };
            }
        }
    }

    public static Sprite LoadingBarBack()
    {
        var p = new Painter("Loading Bar Back", 400, 48);
        p.Soft(q => RoundedBox(q, new(200, 21), new(194, 18), 18), Palette.Shadow, 3);
        p.Outlined(q => RoundedBox(q, new(200, 25), new(194, 19), 19), Vertical(Palette.Lighten(Palette.BarBack, 0.1f), Palette.BarBack, 6, 44), Palette.PanelEdge);
        // Zero borders above and below mean that just the length is sliced: the round ends stop at
        // 6 + 19 = 25, inside the 26. A different height scales the ends too.
        return Ui(p, new Vector4(26, 0, 26, 0));
    }

    /// <summary>The part that fills up; it lies exactly inside <see cref="LoadingBarBack"/> when both get one rectangle.</summary>
    public static Sprite LoadingBarFill()
    {
        // Picture size and borders must match LoadingBarBack, or the two would stretch
        // differently. The fill then stays 8 pixels inside the track on all sides, as 194 - 186
        // and 19 - 11 are both 8.
        var p = new Painter("Loading Bar Fill", 400, 48);
        var c = new Vector2(200, 25);
        p.Fill(q => RoundedBox(q, c, new(186, 11), 11), Palette.Coin, Vertical(Palette.CoinShade, Palette.Lighten(Palette.Coin, 0.25f), 14, 36));
        p.Fill(q => RoundedBox(q, c + new Vector2(0, 5), new(176, 2.5f), 2.5f), Color.White.WithAlpha(0.5f));
        return Ui(p, new Vector4(26, 0, 26, 0));
    }

    public static Sprite LoadingBall()
    {
        var p = new Painter("Loading Ball", 96, 96);
        var c = new Vector2(48, 50);
        p.Outlined(q => Circle(q, c, 36), Vertical(Palette.Darken(Palette.Ball, 0.18f), Palette.Lighten(Palette.Ball, 0.28f), 14, 86), Palette.EdgeOf(Palette.Ball));
        p.Fill(q => Ellipse(q, c + new Vector2(-13, 15), new(11, 6)), Color.White.WithAlpha(0.55f));
        return Ui(p);
    }

    /// <summary>
    /// Tiers from 1 up index Palette.Tier directly, so each needs an entry there; Sprites.Badge
    /// caps its argument at 6. Zero and below give the locked picture.
    /// </summary>
    public static Sprite Badge(int tier)
    {
        if (tier <= 0) return LockedBadge();
        const int W = 160, H = 184;
        var p = new Painter("Badge " + tier, W, H);
        var colour = Palette.Tier[tier];
        var edge = Palette.EdgeOf(colour);
        var c = new Vector2(W / 2f, 92);
        // A reached medal shines: a warm halo and rays behind it, which no locked one has, so the two read apart
        // by shape and light as well as by colour.
        p.Soft(q => Circle(q, c, 64), Palette.Coin.WithAlpha(0.45f), 12, Area.Around(c.X, c.Y, 80));
        for (int r = 0; r < 12; r++)
        {
            // Rays are 30 degrees apart, and the extra 15 turn them so that none points straight
            // up or sideways. Tips at 78 stay inside the half width of 80, and the medal later
            // covers the bases.
            float a = r * MathF.PI / 6 + MathF.PI / 12;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 78;
            var side = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 7;
            Vector2[] ray = [c + side, tip, c - side];
            p.Fill(q => Polygon(q, ray, 1), Palette.Lighten(Palette.Coin, 0.35f).WithAlpha(0.55f), null, new Area(0, 0, W, H));
        }
        // Ribbon tails below the medal.
        var ribbon = tier % 2 == 0 ? Palette.Button : Palette.ButtonBlue;
        for (int s = -1; s <= 1; s += 2)
        {
            // The sign mirrors one tail for the two sides. The point at -72, between those at -84
            // and -86, makes the notch, and the straight upper edge disappears behind the medal.
            Vector2[] v = [c + new Vector2(s * 8, -10), c + new Vector2(s * 44, -10), c + new Vector2(s * 50, -84), c + new Vector2(s * 36, -72), c + new Vector2(s * 22, -86)];
            p.Outlined(q => Polygon(q, v, 2), Vertical(Palette.Darken(ribbon, 0.2f), ribbon, c.Y - 86, c.Y), Palette.EdgeOf(ribbon), new Area(0, 0, W, c.Y));
        }
        p.Soft(q => Circle(q, c + new Vector2(0, -5), 56), Palette.Shadow, 4);
        // Higher tiers get a scalloped rim.
        int bumps = tier >= 4 ? 12 + 2 * tier : 0;
        // The scalloped outline is a circle whose radius swings with the angle between 50.5 and
        // 57.5; tier 4 has 20 bumps, tier 6 has 24. The count must be a whole number, or the wave
        // would not meet itself where Atan2 jumps from pi to -pi.
        Func<Vector2, float> medal = q =>
        {
            if (bumps == 0) return Circle(q, c, 56);
            var d = q - c;
            return d.Length() - 54 - 3.5f * MathF.Cos(bumps * MathF.Atan2(d.Y, d.X));
        };
        p.Outlined(medal, Vertical(Palette.Darken(colour, 0.2f), Palette.Lighten(colour, 0.3f), c.Y - 56, c.Y + 56), edge, Area.Around(c.X, c.Y, 62));
        p.Fill(q => Ring(q, c, 40, 2.5f), Palette.Darken(colour, 0.22f), null, Area.Around(c.X, c.Y, 44));
        var star = StarPoints(c + new Vector2(0, -2), 5, 28, 12.5f);
        // The same star sampled 2 pixels higher gives a dark copy 2 pixels lower, which must go
        // down before the bright one.
        p.Fill(q => Polygon(q + new Vector2(0, 2), star, 2), Palette.Darken(colour, 0.3f), null, Area.Around(c.X, c.Y, 34));
        p.Fill(q => Polygon(q, star, 2), Palette.Lighten(colour, 0.55f), null, Area.Around(c.X, c.Y, 34));
        // One pip per tier along the lower rim, so tiers read apart even without colour.
        for (int i = 0; i < tier; i++)
        {
            // Centres the row of pips on straight down: tier 1 has one at -90 degrees, tier 3 has
            // offsets of -0.4, 0 and 0.4 radians. Neighbours are about 15.9 pixels apart for a
            // diameter of 15, so a smaller step would make them overlap.
            float a = -MathF.PI / 2 + (i - (tier - 1) / 2f) * 0.4f;
            var pc = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40;
            p.Outlined(q => Circle(q, pc, 7.5f), Palette.Lighten(colour, 0.7f), edge, Area.Around(pc.X, pc.Y, 9));
        }
        p.Fill(q => Intersect(Ellipse(q, c + new Vector2(-18, 30), new(18, 9)), Circle(q, c, 50)), Color.White.WithAlpha(0.35f), null, Area.Around(c.X, c.Y, 56));
        return Ui(p);
    }

    /// <summary>
    /// A tier not reached: a flat, dull disc with a padlock where the star would be, no ribbon and no shine.
    /// </summary>
    static Sprite LockedBadge()
    {
        // Same picture size and centre as a reached badge, so one can replace the other without
        // moving anything.
        const int W = 160, H = 184;
        var p = new Painter("Badge Locked", W, H);
        var c = new Vector2(W / 2f, 92);
        var face = Palette.Darken(Palette.Disabled, 0.12f);
        var edge = Palette.EdgeOf(face);
        p.Soft(q => Circle(q, c + new Vector2(0, -4), 52), Palette.Shadow.WithAlpha(0.5f), 4);
        p.Outlined(q => Circle(q, c, 50), face, edge, Area.Around(c.X, c.Y, 56));
        p.Fill(q => Ring(q, c, 38, 2.5f), Palette.Darken(face, 0.12f), null, Area.Around(c.X, c.Y, 42));
        var lockColour = Palette.Darken(face, 0.35f);
        var shackle = c + new Vector2(0, 4);
        // The upper half of a ring; its ends are at 4 above the centre, and the lock's body, drawn
        // next, reaches up to 6 and hides them.
        p.Fill(q => Arc(q, shackle, 13, 0, MathF.PI, 4.5f), lockColour, null, Area.Around(shackle.X, shackle.Y, 20));
        p.Fill(q => RoundedBox(q, c + new Vector2(0, -10), new Vector2(21, 16), 5), lockColour, null, Area.Around(c.X, c.Y - 10, 24));
        p.Fill(q => Union(Circle(q, c + new Vector2(0, -7), 4.5f), Segment(q, c + new Vector2(0, -8), c + new Vector2(0, -17), 2.2f)),
            Palette.Darken(face, 0.05f), null, Area.Around(c.X, c.Y - 12, 10));
        return Ui(p);
    }

    /// <summary>
    /// One colour throughout, so four pixels a side can be stretched to any size without showing
    /// it.
    /// </summary>
    public static Sprite Fade()
    {
        var p = new Painter("Fade", 4, 4);
        p.Paint(_ => Color.White);
        return Ui(p);
    }

    /// <summary>White, stronger at the edges: tinted, it flashes the screen without hiding the middle.</summary>
    public static Sprite Flash()
    {
        const int S = 128;
        var p = new Painter("Flash", S, S);
        p.Paint(q =>
        {
            var d = (q - new Vector2(S / 2f)) / (S / 2f);
            // Blends a square distance with a round one, so the glow follows the screen's edges
            // but has soft corners. The middle gives 0 and alpha 0.35, the middle of an edge 0.6 +
            // 0.4 = 1 and full alpha; corners come to about 1.17 and are clamped.
            float t = Math.Clamp(MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) * 0.6f + d.Length() * 0.4f, 0, 1);
            return Color.White.WithAlpha(0.35f + 0.65f * t * t);
        });
        return Ui(p);
    }

    /// <summary>
    /// Built at world scale, not through Ui: 128 / 4 = 32 pixels per unit makes the 32-pixel
    /// picture one world unit across.
    /// </summary>
    public static Sprite Dot()
    {
        var p = new Painter("Dot", 32, 32);
        p.Soft(q => Circle(q, new(16, 16), 9), Color.White, 5);
        return new Sprite("Dot", p.Texture, Sprites.PixelsPerUnit / 4);
    }

    /// <summary>A dot of the jump preview: white with a dark rim, so it reads over pale hills as well as dark sky.</summary>
    public static Sprite AimDot()
    {
        var p = new Painter("Aim Dot", 32, 32);
        // Radius and rim width add up to 16, half the picture, so the rim has room even outside
        // the circle.
        p.Outlined(q => Circle(q, new(16, 16), 11.5f), Color.White, Palette.PanelEdge.WithAlpha(0.9f), Area.Around(16, 16, 16), 4.5f);
        return new Sprite("Aim Dot", p.Texture, Sprites.PixelsPerUnit / 4);
    }

    /// <summary>A four-pointed glint for pickups and praise.</summary>
    public static Sprite Sparkle()
    {
        var p = new Painter("Sparkle", 48, 48);
        var c = new Vector2(24, 24);
        p.Soft(q => Circle(q, c, 6), Color.White.WithAlpha(0.6f), 8);
        var star = StarPoints(c, 4, 22, 4.5f);
        p.Fill(q => Polygon(q, star, 1), Color.White);
        // 48 pixels at 128 / 2 = 64 per unit make the glint three quarters of a world unit wide.
        return new Sprite("Sparkle", p.Texture, Sprites.PixelsPerUnit / 2);
    }

    /// <summary>A light card for list entries and counters, nine-sliced.</summary>
    public static Sprite Card()
    {
        const int S = 96;
        var p = new Painter("Card", S, S);
        var c = new Vector2(S / 2f, S / 2f + 2);
        var half = new Vector2(S / 2f - 6);
        p.Soft(q => RoundedBox(q, c + new Vector2(0, -4), half, 20), Palette.Shadow, 4);
        p.Outlined(q => RoundedBox(q, c, half, 20), Vertical(Palette.Darken(Palette.Panel, 0.08f), Color.White, c.Y - half.Y, c.Y + half.Y), Palette.PanelEdge);
        // The widest corner is at the bottom, where the body starts at 8 and curves for 20, so 30
        // holds it with 2 to spare.
        return Ui(p, new Vector4(30, 30, 30, 30));
    }

    public static Sprite PriceTag()
    {
        var p = new Painter("Price Tag", 160, 80);
        p.Outlined(q => RoundedBox(q, new(80, 40), new(74, 34), 24), Vertical(Palette.BarBack, Palette.Lighten(Palette.BarBack, 0.12f), 6, 74), Palette.PanelEdge);
        // The corners end at 6 + 24 = 30, one pixel inside the border.
        return Ui(p, new Vector4(31, 31, 31, 31));
    }

    public static Sprite SelectedMark()
    {
        var p = new Painter("Selected Mark", 64, 64);
        var c = new Vector2(32, 32);
        p.Outlined(q => Circle(q, c, 27), Vertical(Palette.Darken(Palette.Good, 0.15f), Palette.Lighten(Palette.Good, 0.2f), 5, 59), Palette.EdgeOf(Palette.Good));
        // Both strokes share the point (-3, -9), and their union is filled in one go, so the tick
        // has no seam at its corner.
        p.Fill(q => Union(Segment(q, c + new Vector2(-12, 1), c + new Vector2(-3, -9), 4.5f), Segment(q, c + new Vector2(-3, -9), c + new Vector2(13, 10), 4.5f)), Color.White);
        return Ui(p);
    }
}
