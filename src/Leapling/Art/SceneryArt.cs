/*
 * Draws the outdoor pictures as sprites: the wide sky tiles, the repeating scroll layers, the
 * standing scenery objects and the props. A public method starts a Painter of fixed pixel size,
 * picks a drawing by time of day or by name, and paints back to front with y counted upwards, so
 * the order of the paint calls decides what hides what. Shapes are functions giving a point's
 * distance to an edge, negative inside, which the Painter turns into pixels. The hill lines come
 * from Wave and HillWaves, and anything standing on one must use the same base, amplitude and seed
 * as the Hills call that paints it. The class keeps no changing state, and its random numbers
 * start from fixed seeds.
 */
using System.Numerics;
using Leapling.Engine;
using static Leapling.Art.Painter;

namespace Leapling.Art;

/// <summary>
/// Backgrounds, scrolling layers, scenery objects and props. Everything that repeats is built from waves whose
/// periods divide the picture's width, so copies laid side by side meet without a seam.
/// </summary>
static class SceneryArt
{
    const float Ppu = Sprites.PixelsPerUnit;

    /// <summary>
    /// A background tile is 40 by 11 world units, wide enough that a camera lagging behind a long flight never sees
    /// past its edge; drawn at a lower density since it is soft and far.
    /// </summary>
    const int BgW = 1600, BgH = 440;
    /// <summary>
    /// The width alone sets the density, 1600 / 40 = 40 pixels per unit, so the height must follow
    /// it: 440 / 40 = 11 units. Scale both sizes together or the tile changes its height in the
    /// world.
    /// </summary>
    const float BgPpu = BgW / 40f;

    // The tile's picture is laid out on a 1024 by 512 grid and stretched to the tile, while everything round on it
    // is sized by the height alone, so a sun stays a circle.
    const float Sx = BgW / 1024f, Sy = BgH / 512f;
    /// <summary>
    /// Sx is 1.5625 and Sy about 0.859, so At(300, 400) lands on pixel (468.75, 343.75). Use it for
    /// positions only; a radius put through both factors would turn a circle into an ellipse.
    /// </summary>
    static Vector2 At(float x, float y) => new(x * Sx, y * Sy);

    /// <summary>Scrolling layers wrap every 10 units.</summary>
    const float LayerPpu = 512 / 10f;

    record struct Sky(Color Top, Color Horizon, Color HillFar, Color HillNear, Color CloudLit, Color CloudShade);

    /// <summary>
    /// Day shares the default arm, so a time without an arm of its own also gets the day colours.
    /// </summary>
    static Sky SkyOf(SkyTime t) => t switch
    {
        SkyTime.Dusk => new(Palette.SkyDuskTop, Palette.SkyDuskHorizon, Color.Hex("#c98aa0"), Color.Hex("#8a6a9a"),
            Color.Hex("#ffe1d0"), Color.Hex("#e8b0b8")),
        SkyTime.Night => new(Palette.SkyNightTop, Palette.SkyNightHorizon, Color.Hex("#3d4f86"), Color.Hex("#2b3a66"),
            Color.Hex("#6f7cb8"), Color.Hex("#4d5896")),
        _ => new(Palette.SkyDayTop, Palette.SkyDayHorizon, Palette.HillFar, Palette.Hill, Palette.Cloud, Palette.CloudShade),
    };

    /// <summary>A periodic height line: a sum of waves that each fit a whole number of times into <paramref name="width"/>.</summary>
    static float Wave(float x, float width, float baseY, ReadOnlySpan<(int k, float amp, float phase)> waves)
    {
        float y = baseY;
        // k counts whole waves across the width, so moving x by one width adds 2πk to the angle
        // and gives the same height again. A fractional k would leave a step where two copies
        // meet.
        foreach (var (k, amp, phase) in waves) y += amp * MathF.Sin(2 * MathF.PI * k * x / width + phase);
        return y;
    }

    /// <summary>
    /// Paints sky, then sun or stars and moon, clouds, birds, trees and last the hills, each over
    /// what came before. Clouds, sun and moon are painted once, without wrapped copies, so they
    /// have to stay clear of the left and right edges to keep the tile seamless.
    /// </summary>
    public static Sprite Background(string name, SkyTime time)
    {
        var sky = SkyOf(time);
        var p = new Painter(name, BgW, BgH);
        // Row 0 is the horizon and the last row the top. The power of 0.8 brings the top colour in
        // sooner: halfway up the mix is already about 0.57 instead of 0.5.
        p.PaintRows(y => Color.Lerp(sky.Horizon, sky.Top, MathF.Pow(y / BgH, 0.8f)));

        switch (time)
        {
            case SkyTime.Day:
            {
                var sun = At(300, 400);
                // The glow goes down before the disc, which then covers its middle and leaves only
                // the halo showing.
                Glow(p, sun, 46 * Sy, Palette.Sun, 70 * Sy);
                p.Disc(sun.X, sun.Y, 46 * Sy, Palette.Sun);
                Cloud(p, At(150, 330), 0.9f * Sy, sky.CloudLit, sky.CloudShade);
                Cloud(p, At(560, 420), 1.2f * Sy, sky.CloudLit, sky.CloudShade);
                Cloud(p, At(850, 300), 0.8f * Sy, sky.CloudLit, sky.CloudShade);
                break;
            }
            case SkyTime.Dusk:
            {
                // This sun is setting: its centre is about 163 pixels up and its radius about 60,
                // while the far hill line passes near 151 here, so the hills painted later hide
                // its lower part.
                var sun = At(620, 190);
                Glow(p, sun, 70 * Sy, Palette.SunDusk, 140 * Sy);
                p.Disc(sun.X, sun.Y, 70 * Sy, Color.Lerp(Palette.SunDusk, Palette.Sun, 0.35f));
                Cloud(p, At(220, 380), 1.1f * Sy, sky.CloudLit, sky.CloudShade);
                Cloud(p, At(820, 410), 0.9f * Sy, sky.CloudLit, sky.CloudShade);
                break;
            }
            case SkyTime.Night:
                // The fixed seed gives the same stars on each run. Each star takes its numbers in
                // the order x, y, radius, so an extra draw anywhere in the loop reshuffles the
                // stars after it.
                var rnd = new Random(11);
                for (int i = 0; i < 140; i++)
                {
                    // Stars keep 10 pixels away from both sides, so none is cut at the seam. Their
                    // heights run from 170 to 502 on the 512 grid, and the hills cover those that
                    // fall behind them.
                    float x = 10 + (float)rnd.NextDouble() * (BgW - 20), y = (170 + (float)rnd.NextDouble() * 332) * Sy;
                    float r = 0.8f + (float)rnd.NextDouble() * 1.8f;
                    // i % 3 steps through three brightnesses, alpha 0.5, 0.75 and 1, without
                    // drawing another random number.
                    p.Fill(q => Circle(q, new Vector2(x, y), r), Palette.Star.WithAlpha(0.5f + 0.5f * (float)(i % 3) / 2), null, Area.Around(x, y, r + 1));
                }
                foreach (var s in new[] { At(180, 420), At(470, 360), At(900, 450) })
                {
                    var tw = StarPoints(s, 4, 7 * Sy, 1.5f * Sy);
                    p.Fill(q => Polygon(q, tw), Palette.Star, null, Area.Around(s.X, s.Y, 8));
                }
                var moon = At(720, 400);
                Glow(p, moon, 36 * Sy, Palette.Moon, 60 * Sy);
                // A smaller circle, shifted up and right, is taken out of the moon's disc. What
                // stays is a crescent open to the upper right, about 21 pixels wide at its
                // thickest.
                p.Fill(q => Cut(Circle(q, moon, 36 * Sy), Circle(q, moon + new Vector2(16, 10) * Sy, 30 * Sy)), Palette.Moon, null,
                    Area.Around(moon.X, moon.Y, 37 * Sy));
                Cloud(p, At(380, 300), 0.8f * Sy, sky.CloudLit, sky.CloudShade);
                break;
        }

        if (time != SkyTime.Night)
        {
            // A few birds far off.
            var bird = Color.Lerp(sky.Top, Palette.PanelEdge, 0.55f);
            foreach (var (bx, by, size) in new[] { (420f, 330f, 1f), (446f, 344f, 0.8f), (470f, 326f, 0.7f), (760f, 380f, 0.9f) })
            {
                var c = At(bx, by);
                float bs = size * Sy;
                // The wings are mirrored arcs: the second one's angles, 0.85 to 2.65, are π minus
                // the first one's, 2.3 and 0.5, up to rounding.
                p.Fill(q => Union(Arc(q, c + new Vector2(-6, -4) * bs, 7 * bs, 0.5f, 2.3f, 1.3f), Arc(q, c + new Vector2(6, -4) * bs, 7 * bs, 0.85f, 2.65f, 1.3f)),
                    bird, null, Area.Around(c.X, c.Y, 16 * bs));
            }
        }

        // Two rows of rolling hills, the far one melting into the horizon, with a wood of small trees along it.
        var far = Color.Lerp(sky.HillFar, sky.Horizon, 0.35f);
        // Amplitude and seed here, and the base of 170 * Sy below, must equal those of the far
        // Hills call further down, or the trees float above the crest or sink into it.
        var farWaves = HillWaves(34 * Sy, 3);
        var treeColour = Color.Lerp(far, sky.HillNear, 0.45f);
        foreach (float gx in new[] { 40f, 58f, 150f, 300f, 318f, 336f, 520f, 690f, 706f, 860f, 960f, 978f })
        {
            float tx = gx * Sx;
            // The foot sits a little under the crest, so the hill painted afterwards covers it and
            // no gap shows on a slope.
            float ty = Wave(tx, BgW, 170 * Sy, farWaves) - 6 * Sy;
            // The position also picks the kind of tree: a multiple of 3, such as 150 or 300, gives
            // a pointed one, the others, such as 40 or 58, a round one. Moving a tree can
            // therefore change its shape.
            int kind = (int)gx % 3;
            // A tree is tried one tile to the left and right as well, so one that overhangs an
            // edge is completed at the opposite edge.
            for (int k = -1; k <= 1; k++)
            {
                var c = new Vector2(tx + k * BgW, ty);
                // Copies more than 30 pixels outside are skipped, as a tree reaches only about 10
                // pixels to either side. The tree at 62.5 has its right copy at 1662.5, beyond
                // 1630, so that copy is dropped.
                if (c.X < -30 || c.X > BgW + 30) continue;
                if (kind == 0)
                {
                    Vector2[] v = [c + new Vector2(-11, 0) * Sy, c + new Vector2(0, 40) * Sy, c + new Vector2(11, 0) * Sy];
                    p.Fill(q => Polygon(q, v, 2), treeColour, null, Area.Around(c.X, c.Y + 20 * Sy, 24 * Sy));
                }
                else
                    p.Fill(q => Union(Circle(q, c + new Vector2(0, 22) * Sy, 12 * Sy), Segment(q, c, c + new Vector2(0, 14) * Sy, 2.5f)), treeColour, null,
                        Area.Around(c.X, c.Y + 18 * Sy, 20 * Sy));
            }
        }
        // The far row goes first, since the near row has the lower base, 105 against 170, and must
        // overlap it.
        Hills(p, BgW, 170 * Sy, 34 * Sy, far, 3);
        Hills(p, BgW, 105 * Sy, 30 * Sy, sky.HillNear, 5);
        float band = 60 * Sy;
        // A shade over the foot of the tile: alpha 0.6 at the bottom row, 0.3 halfway up the band
        // and nothing at its top, about 52 pixels up, so it ends without a line.
        p.PaintRows(y => Palette.Darken(sky.HillNear, 0.25f).WithAlpha(Math.Clamp((band - y) / band, 0, 1) * 0.6f), new Area(0, 0, BgW, (int)MathF.Ceiling(band)));
        // The pivot is the middle of the left edge, so the next copy belongs exactly 40 units to
        // the right.
        return p.ToSprite(new Vector2(0, 0.5f), BgPpu);
    }

    /// <summary>
    /// The halo has at most 0.35 alpha, and spread sets how softly its edge runs out. Call it
    /// before painting the body it surrounds.
    /// </summary>
    static void Glow(Painter p, Vector2 c, float r, Color colour, float spread) =>
        p.Soft(q => Circle(q, c, r), colour.WithAlpha(0.35f), spread, Area.Around(c.X, c.Y, r));

    /// <summary>
    /// The wave counts 1, 2 and 5 are whole, as Wave needs for a seamless line. The seed only
    /// shifts the phases, so equal amplitude and seed give the same line. The three together stray
    /// at most 1.73 times amp from the base.
    /// </summary>
    static (int, float, float)[] HillWaves(float amp, int seed) => [(1, amp, seed * 0.7f), (2, amp * 0.55f, seed * 1.9f), (5, amp * 0.18f, seed * 0.3f)];

    /// <summary>
    /// Fills everything under a hill line, with an outline along the crest or, when outline is 0,
    /// with a soft light rim instead. The width is the period of the waves and should be the
    /// picture's width, or the hills won't wrap.
    /// </summary>
    static void Hills(Painter p, int width, float baseY, float amp, Color colour, int seed, float outline = 0)
    {
        var waves = HillWaves(amp, seed);
        var lit = Palette.Lighten(colour, 0.12f);
        var dark = Palette.Darken(colour, 0.12f);
        // The shading goes by height: dark from three amplitudes below the base, fully lit one
        // amplitude above it. With base 110 and amplitude 30 it runs from 20 to 140.
        p.FillBelow(x => Wave(x, width, baseY, waves), y => Color.Lerp(dark, lit, Math.Clamp((y - (baseY - amp * 3)) / (amp * 4), 0, 1)),
            outline, Palette.EdgeOf(colour));
        if (outline > 0) return;
        // Without an outline, a faint sunlit rim along the crest keeps the hill from looking cut out.
        var rim = Palette.Lighten(colour, 0.3f).WithAlpha(0.5f);
        float band = 5;
        for (int x = 0; x < p.Width; x++)
        {
            float h = Wave(x + 0.5f, width, baseY, waves);
            // Only the few rows just under the crest are visited, and the limits are clamped to
            // the picture because a crest may lie outside it.
            for (int y = Math.Max(0, (int)(h - band - 1)); y < Math.Min(p.Height, (int)h + 1); y++)
            {
                float d = h - (y + 0.5f);
                // d is how far the pixel's centre lies below the crest. Coverage rises over one
                // pixel around the crest and falls over the band's last pixel, which keeps both
                // borders smooth.
                float cov = Math.Clamp(MathF.Min(d + 0.5f, band - d), 0f, 1f);
                // The rim also weakens with depth: at d = 2.5 coverage is 1 and the factor 0.5, on
                // top of the rim colour's own alpha of 0.5.
                if (cov > 0) p.Blend(x, y, rim, cov * (1 - d / band));
            }
        }
    }

    /// <summary>
    /// Four circles melted into one puff. Offsets, radii and blend widths all scale with s, so the
    /// shape is the same at any size.
    /// </summary>
    static Func<Vector2, float> CloudShape(Vector2 c, float s) => q =>
    {
        float d = Circle(q, c + new Vector2(-42, -2) * s, 26 * s);
        d = SmoothUnion(d, Circle(q, c + new Vector2(-6, 14) * s, 36 * s), 8 * s);
        d = SmoothUnion(d, Circle(q, c + new Vector2(36, 2) * s, 28 * s), 8 * s);
        d = SmoothUnion(d, Circle(q, c + new Vector2(60, -10) * s, 16 * s), 6 * s);
        // The second distance is negative only above c.Y - 22 * s, which cuts the puffs off along
        // a flat, softly rounded base.
        return SmoothIntersect(d, c.Y - 22 * s - q.Y, 10 * s);
    };

    static void Cloud(Painter p, Vector2 c, float s, Color lit, Color shade)
    {
        var shape = CloudShape(c, s);
        // The circles span -68 to 76 across and reach up to 50, in units of s, and the base is at
        // -22. The area leaves a small margin around that, so enlarge it along with the shape or
        // the cloud is clipped.
        var area = new Area(c.X - 75 * s, c.Y - 25 * s, c.X + 80 * s, c.Y + 55 * s);
        p.Fill(shape, lit, Vertical(shade, lit, c.Y - 22 * s, c.Y + 10 * s), area);
    }

    /// <summary>Repeating layer textures for scrolling; each wraps around horizontally.</summary>
    public static Sprite Layer(string name)
    {
        // At LayerPpu, 512 / 10 = 51.2 pixels per unit, this width makes exactly one 10 unit wrap.
        const int W = 512;
        Painter p;
        switch (name)
        {
            case "Layer Clouds":
                p = new Painter(name, W, 192);
                // Copies one width to either side carry whatever crosses an edge over to the
                // opposite one.
                foreach (var (x, y, s) in new[] { (70f, 110f, 0.7f), (260f, 140f, 0.9f), (430f, 90f, 0.6f) })
                    for (int k = -1; k <= 1; k++)
                        Cloud(p, new Vector2(x + k * W, y), s, Palette.Cloud.WithAlpha(0.9f), Palette.CloudShade.WithAlpha(0.9f));
                break;
            case "Layer Hills Far":
                p = new Painter(name, W, 192);
                Hills(p, W, 110, 30, Palette.HillFar, 2);
                break;
            case "Layer Hills Near":
            {
                p = new Painter(name, W, 192);
                (int, float, float)[] w = [(1, 26, 4 * 0.7f), (2, 26 * 0.55f, 4 * 1.9f), (5, 26 * 0.18f, 4 * 0.3f)];
                // Little trees stand on the hill line, behind its outline; kept whole across the wrap.
                foreach (float x in new[] { 60f, 84f, 200f, 330f, 450f })
                {
                    // The base of 80 and the waves in w, written out for amplitude 26 and seed 4,
                    // repeat what the Hills call below uses. Change them together or the trees
                    // leave the ground.
                    float y = Wave(x, W, 80, w);
                    // The tree at 84 stands only 24 pixels from the one at 60, so it is drawn at
                    // three quarters size. The exact comparison holds because x comes from the
                    // same literal.
                    float s = x == 84f ? 0.75f : 1f;
                    for (int k = -1; k <= 1; k++)
                    {
                        var c = new Vector2(x + k * W, y);
                        p.Outlined(q => RoundedBox(q, c + new Vector2(0, 8 * s), new Vector2(3.5f, 12 * s), 2), Palette.Trunk, Palette.EdgeOf(Palette.Trunk),
                            Area.Around(c.X, c.Y + 10, 10));
                        p.Outlined(q => SmoothUnion(Circle(q, c + new Vector2(-7, 28) * s, 13 * s), Circle(q, c + new Vector2(7, 34) * s, 15 * s), 6),
                            Vertical(Palette.LeafDark, Palette.Leaf, c.Y + 14, c.Y + 50), Palette.EdgeOf(Palette.Leaf), Area.Around(c.X, c.Y + 32, 32));
                    }
                }
                // Painted after the trees, so that the hill and its outline cover the feet of the
                // trunks, which reach up to 4 pixels below the line.
                Hills(p, W, 80, 26, Palette.Hill, 4, Palette.Outline);
                break;
            }
            // Any name not matched above also ends up here and gets the ground.
            default: // "Layer Ground"
                p = new Painter(name, W, 128);
                p.Paint(q => Color.Lerp(Palette.Darken(Palette.Trunk, 0.25f), Palette.Trunk, q.Y / 100f), new Area(0, 0, W, 100));
                Span<(int, float, float)> g = [(8, 4, 0), (3, 3, 1)];
                // A lambda can't capture a span, so the waves are copied to an array for the grass
                // shape below.
                var gw = g.ToArray();
                // Top and hem follow the same wave, so the grass is 34 pixels thick everywhere.
                // The two amplitudes add up to 7, which keeps the top between 97 and 111 and the
                // hem between 63 and 77, inside the area of 60 to 114.
                p.Fill(q => Intersect(q.Y - Wave(q.X, W, 104, gw), 70 - q.Y + Wave(q.X, W, 0, gw)), Palette.Grass,
                    Vertical(Palette.Darken(Palette.Grass, 0.2f), Palette.Lighten(Palette.Grass, 0.15f), 70, 110), new Area(0, 60, W, 114));
                var rnd = new Random(5);
                for (int i = 0; i < 24; i++)
                {
                    // The pebbles' centres stay between 14 and 58, under the lowest the grass hem
                    // can reach.
                    float x = (float)rnd.NextDouble() * W, y = 14 + (float)rnd.NextDouble() * 44;
                    float r = 3 + (float)rnd.NextDouble() * 4;
                    // Position and radius are drawn before this loop, so the three copies are
                    // identical. Drawing them inside it would give a pebble at the edge two halves
                    // that don't match.
                    for (int k = -1; k <= 1; k++)
                    {
                        var c = new Vector2(x + k * W, y);
                        p.Fill(q => Ellipse(q, c, new Vector2(r * 1.4f, r)), Palette.Darken(Palette.Trunk, 0.35f), null, Area.Around(c, r * 1.5f, r + 1));
                    }
                }
                break;
        }
        // Lets the texture be sampled past its edges, which shows no seam because the drawings
        // above wrap at the same width.
        p.Texture.Repeat = true;
        return p.ToSprite(new Vector2(0.5f, 0.5f), LayerPpu);
    }

    /// <summary>Scenery objects stand on the ground: their pivot is the middle of their foot.</summary>
    public static Sprite Scenery(string name)
    {
        Painter p;
        // The cases share the return at the end, except the cloud, which leaves early with its own
        // pivot. A name without a case gets the crystal.
        switch (name)
        {
            case "Hill":
            {
                p = new Painter(name, 384, 200);
                var c = new Vector2(192, 0);
                // The ellipse is centred on the picture's bottom edge, so only its upper half
                // shows, and the second distance cuts it level at y = 6.
                Func<Vector2, float> s = q => Intersect(Ellipse(q, c, new Vector2(180, 180)), -q.Y + 6);
                p.Outlined(s, Vertical(Palette.HillDark, Palette.Lighten(Palette.Hill, 0.12f), 0, 190), Palette.EdgeOf(Palette.Hill), new Area(0, 0, 384, 200));
                var hi = new Vector2(130, 140);
                // Adding to a distance shrinks the shape: a point 4 pixels inside the hill gives
                // -4 + 10 = 6 and counts as outside. The highlight therefore stays about 10 pixels
                // clear of the hill's edge; the tree's crown and the mushroom's spots use the same
                // trick.
                p.Fill(q => Intersect(Ellipse(q, hi, new Vector2(46, 18)), s(q) + 10), Color.White.WithAlpha(0.25f), null, Area.Around(hi, 50, 22));
                foreach (var d in new[] { new Vector2(240, 80), new Vector2(120, 60), new Vector2(290, 40), new Vector2(190, 120) })
                    p.Fill(q => Ellipse(q, d, new Vector2(7, 4)), Palette.HillDark.WithAlpha(0.6f), null, Area.Around(d, 9, 6));
                break;
            }
            case "Tree":
            {
                p = new Painter(name, 192, 264);
                p.ShadowEllipse(96, 10, 54, 7);
                var trunk = new Vector2(96, 60);
                p.Outlined(q => RoundedBox(q, trunk, new Vector2(14, 56), 8), Vertical(Palette.Darken(Palette.Trunk, 0.15f), Palette.Trunk, 0, 110),
                    Palette.EdgeOf(Palette.Trunk), Area.Around(trunk, 16, 60));
                Func<Vector2, float> crown = q =>
                    SmoothUnion(SmoothUnion(Circle(q, new(96, 190), 60), Circle(q, new(52, 150), 40), 14), Circle(q, new(140, 152), 42), 14);
                p.Outlined(crown, Vertical(Palette.LeafDark, Palette.Lighten(Palette.Leaf, 0.15f), 110, 250), Palette.EdgeOf(Palette.Leaf),
                    new Area(8, 104, 186, 254));
                p.Fill(q => Intersect(Ellipse(q, new(76, 214), new(26, 14)), crown(q) + 8), Color.White.WithAlpha(0.3f), null, Area.Around(76, 214, 30));
                foreach (var a in new[] { new Vector2(120, 170), new Vector2(70, 140), new Vector2(100, 200) })
                    p.Disc(a.X, a.Y, 7, Palette.Fruit, Palette.EdgeOf(Palette.Fruit));
                break;
            }
            case "Pine":
            {
                p = new Painter(name, 160, 296);
                p.ShadowEllipse(80, 10, 44, 7);
                p.Outlined(q => RoundedBox(q, new(80, 36), new(12, 30), 6), Palette.Trunk, Palette.EdgeOf(Palette.Trunk), new Area(60, 0, 100, 70));
                // Taking the smallest distance joins the three tiers into one shape, so the
                // outline runs around the whole tree and not across it where the tiers overlap.
                Func<Vector2, float> tree = q =>
                {
                    float d = float.MaxValue;
                    for (int i = 0; i < 3; i++)
                    {
                        // Going up, the tiers start at 56, 118 and 180 with half widths of 70, 56
                        // and 42, and their tips are at 166, 220 and 274. Each tier starts below
                        // the tip of the one before, so no gap opens between them.
                        float by = 56 + i * 62, hw = 70 - i * 14;
                        ReadOnlySpan<Vector2> v = [new(80, by + 110 - i * 8), new(80 - hw, by), new(80 + hw, by)];
                        d = MathF.Min(d, Polygon(q, v, 8));
                    }
                    return d;
                };
                p.Outlined(tree, Vertical(Palette.Darken(Palette.Pine, 0.2f), Palette.Lighten(Palette.Pine, 0.2f), 50, 290), Palette.EdgeOf(Palette.Pine),
                    new Area(0, 40, 160, 296));
                break;
            }
            case "Bush":
            {
                p = new Painter(name, 176, 104);
                p.ShadowEllipse(88, 10, 70, 7);
                // The last distance cuts the three merged circles off level at y = 12, giving the
                // bush a flat foot.
                Func<Vector2, float> bush = q => Intersect(
                    SmoothUnion(SmoothUnion(Circle(q, new(56, 44), 34), Circle(q, new(96, 58), 40), 12), Circle(q, new(134, 42), 30), 12), 12 - q.Y);
                p.Outlined(bush, Vertical(Palette.LeafDark, Palette.Lighten(Palette.Leaf, 0.1f), 10, 100), Palette.EdgeOf(Palette.Leaf), new Area(16, 8, 168, 102));
                foreach (var b in new[] { new Vector2(70, 56), new Vector2(110, 70), new Vector2(134, 44), new Vector2(92, 36) })
                    p.Disc(b.X, b.Y, 5, Palette.Flower, Palette.EdgeOf(Palette.Flower));
                break;
            }
            case "Rock":
            {
                p = new Painter(name, 176, 112);
                p.ShadowEllipse(88, 10, 70, 7);
                Vector2[] v = [new(24, 14), new(40, 70), new(86, 96), new(132, 80), new(154, 14)];
                p.Outlined(q => Polygon(q, v, 8), Vertical(Palette.RockDark, Palette.Lighten(Palette.Rock, 0.15f), 10, 100), Palette.EdgeOf(Palette.Rock), new Area(10, 4, 166, 108));
                Vector2[] facet = [new(52, 64), new(86, 86), new(106, 74), new(74, 52)];
                p.Fill(q => Polygon(q, facet, 4), Color.White.WithAlpha(0.22f), null, new Area(44, 44, 112, 92));
                p.Fill(q => Segment(q, new(120, 60), new(134, 34), 2), Palette.RockDark, null, new Area(110, 28, 140, 66));
                break;
            }
            case "Cloud":
            {
                p = new Painter(name, 256, 128);
                Cloud(p, new Vector2(118, 52), 1.3f, Palette.Cloud, Palette.CloudShade);
                // A cloud floats and has no foot, so its pivot is the centre of the picture.
                return p.ToSprite(new Vector2(0.5f, 0.5f), Ppu);
            }
            case "Mushroom Tree":
            {
                p = new Painter(name, 208, 264);
                p.ShadowEllipse(104, 10, 50, 7);
                var stem = new Vector2(104, 80);
                p.Outlined(q => RoundedBox(q, stem, new(20, 78), 14), Vertical(Color.Hex("#e8dcc8"), Color.Hex("#fff6e6"), 0, 160), Palette.EdgeOf(Color.Hex("#e8dcc8")),
                    Area.Around(stem, 22, 80));
                var capC = new Vector2(104, 150);
                // With equal radii the ellipse is a circle, and the cut at y = 154 leaves its
                // upper part. The stem reaches 158, so the cap, painted after it, hides the joint.
                Func<Vector2, float> cap = q => Intersect(Ellipse(q, capC, new(96, 96)), capC.Y + 4 - q.Y);
                p.Outlined(cap, Vertical(Palette.Darken(Palette.Mushroom, 0.2f), Palette.Lighten(Palette.Mushroom, 0.15f), 150, 250), Palette.EdgeOf(Palette.Mushroom),
                    new Area(4, 140, 204, 252));
                // Spots are held 6 pixels inside the cap. The one at (44, 164) would reach down to
                // 156 but is trimmed at 160.
                foreach (var (x, y, r) in new[] { (70f, 200f, 14f), (124f, 222f, 11f), (150f, 176f, 12f), (100f, 170f, 8f), (44f, 164f, 8f) })
                    p.Fill(q => Intersect(Circle(q, new(x, y), r), cap(q) + 6), Color.White.WithAlpha(0.92f), null, Area.Around(x, y, r + 1));
                break;
            }
            default: // "Crystal"
            {
                p = new Painter(name, 176, 232);
                p.ShadowEllipse(88, 10, 62, 7);
                // The tall middle crystal comes last, so it stands in front of the two that lean
                // away from it.
                foreach (var (x, h, w, lean) in new[] { (56f, 120f, 22f, -14f), (120f, 140f, 22f, 16f), (88f, 200f, 28f, 0f) })
                {
                    // The foot stays at x while the shoulders, at three quarters of the height,
                    // and the tip shift by lean. The left crystal stands at 56 and has its tip at
                    // x = 42, y = 134.
                    Vector2[] v = [new(x - w, 14), new(x - w + lean, 14 + h * 0.75f), new(x + lean, 14 + h), new(x + w + lean, 14 + h * 0.75f), new(x + w, 14)];
                    p.Outlined(q => Polygon(q, v, 3), Vertical(Palette.Darken(Palette.Crystal, 0.3f), Palette.Lighten(Palette.Crystal, 0.4f), 14, 14 + h),
                        Palette.EdgeOf(Palette.Crystal), new Area(x - w - 20, 6, x + w + 20, 20 + h));
                    Vector2[] lit = [new(x - w * 0.4f, 20), new(x - w * 0.4f + lean * 0.8f, 14 + h * 0.7f), new(x + lean * 0.9f, 10 + h), new(x + 2, 20)];
                    p.Fill(q => Polygon(q, lit, 1), Color.White.WithAlpha(0.3f), null, new Area(x - w, 10, x + w + 20, 16 + h));
                }
                break;
            }
        }
        return p.ToSprite(new Vector2(0.5f, 0f), Ppu);
    }

    /// <summary>Wall props hang from their top middle; ground props stand on their foot.</summary>
    public static Sprite Prop(string name)
    {
        Painter p;
        // Hanging is the default, so a new ground prop has to set this to false, or it will be
        // placed by its top edge.
        bool hangs = true;
        switch (name)
        {
            case "Prop Lantern":
            {
                p = new Painter(name, 96, 176);
                // The cord runs right up to the picture's top edge, where the pivot is, so no gap
                // shows between the lantern and the point it hangs from.
                p.Fill(q => Segment(q, new(48, 176), new(48, 120), 2), Palette.PanelEdge, null, new Area(40, 116, 56, 176));
                var c = new Vector2(48, 76);
                Glow(p, c, 26, Palette.Lamp, 30);
                p.Outlined(q => RoundedBox(q, new(48, 122), new(20, 6), 3), Palette.WoodDark, Palette.PanelEdge, new Area(24, 112, 72, 132));
                p.Outlined(q => RoundedBox(q, c, new(26, 40), 16), Vertical(Palette.Darken(Palette.Lamp, 0.1f), Palette.Lighten(Palette.Lamp, 0.6f), 36, 116),
                    Palette.EdgeOf(Palette.Lamp), Area.Around(c, 28, 42));
                for (int k = -1; k <= 1; k += 2)
                    p.Fill(q => Segment(q, c + new Vector2(k * 10, -34), c + new Vector2(k * 10, 34), 1.5f), Palette.EdgeOf(Palette.Lamp).WithAlpha(0.5f), null, Area.Around(c, 28, 40));
                p.Outlined(q => RoundedBox(q, new(48, 34), new(18, 5), 3), Palette.WoodDark, Palette.PanelEdge, new Area(26, 24, 70, 44));
                break;
            }
            case "Prop Vine":
            {
                p = new Painter(name, 96, 208);
                // The stem is 6 pixels wide around a sine line. Below y = 20 the added term
                // narrows it until it ends in a point at 17: on the line, y = 18 gives -3 + 2 =
                // -1, still inside, and y = 16 gives 1, outside.
                Func<Vector2, float> stem = q => MathF.Abs(q.X - (48 + 10 * MathF.Sin(q.Y * 0.05f))) - 3 + MathF.Max(0, 20 - q.Y);
                p.Fill(stem, Palette.LeafDark, null, new Area(30, 16, 66, 208));
                for (int i = 0; i < 7; i++)
                {
                    // This must be the same sine as in the stem, or the leaves come loose from it.
                    // Leaves alternate sides, with the even ones on the right.
                    float y = 30 + i * 25, x = 48 + 10 * MathF.Sin(y * 0.05f);
                    float s = i % 2 == 0 ? 1 : -1;
                    var lc = new Vector2(x + s * 14, y);
                    var dir = new Vector2(s, 0.4f);
                    p.Outlined(q => SmoothUnion(Circle(q, lc - dir * 4, 9), Circle(q, lc + dir * 6, 6), 6), Palette.Leaf, Palette.EdgeOf(Palette.Leaf), Area.Around(lc, 22, 16));
                }
                p.Disc(44, 28, 7, Palette.Flower, Palette.EdgeOf(Palette.Flower));
                break;
            }
            case "Prop Banner":
            {
                p = new Painter(name, 104, 176);
                p.Outlined(q => Segment(q, new(10, 166), new(94, 166), 5), Palette.WoodDark, Palette.PanelEdge, new Area(0, 156, 104, 176));
                Vector2[] v = [new(18, 160), new(86, 160), new(86, 40), new(52, 14), new(18, 40)];
                p.Outlined(q => Polygon(q, v, 2), Vertical(Palette.Darken(Palette.ButtonAlt, 0.15f), Palette.Lighten(Palette.ButtonAlt, 0.1f), 14, 160),
                    Palette.EdgeOf(Palette.ButtonAlt), new Area(10, 8, 94, 164));
                var st = StarPoints(new Vector2(52, 96), 5, 22, 10);
                p.Fill(q => Polygon(q, st, 2), Palette.BannerStar, null, new Area(26, 70, 78, 122));
                break;
            }
            case "Prop Flowers":
            {
                hangs = false;
                p = new Painter(name, 136, 96);
                foreach (var (x, h, col) in new[] { (30f, 52f, Palette.Flower), (66f, 70f, Palette.FlowerAlt), (104f, 48f, Palette.FlowerWarm) })
                {
                    p.Fill(q => Segment(q, new(x, 4), new(x, h), 2.5f), Palette.LeafDark, null, new Area(x - 6, 0, x + 6, h + 2));
                    p.Fill(q => Ellipse(q, new(x + 9, h * 0.5f), new(9, 4)), Palette.Leaf, null, Area.Around(x + 9, h * 0.5f, 10));
                    var c = new Vector2(x, h + 6);
                    p.Outlined(q =>
                    {
                        var d = q - c;
                        float a = MathF.Atan2(d.Y, d.X);
                        // The edge's distance from the middle varies with the angle as 11 + 4 *
                        // cos(5a), between 7 and 15 pixels, which makes five petals with the first
                        // pointing right.
                        return d.Length() - (11 + 4 * MathF.Cos(5 * a));
                    }, col, Palette.EdgeOf(col), Area.Around(c.X, c.Y, 17), 3);
                    // The centre is normally FlowerAlt, which would vanish on petals of that same
                    // colour, so that flower gets a brown one.
                    p.Disc(c.X, c.Y, 5, Palette.FlowerAlt == col ? Palette.Trunk : Palette.FlowerAlt);
                }
                break;
            }
            case "Prop Grass":
            {
                hangs = false;
                p = new Painter(name, 104, 64);
                for (int i = 0; i < 7; i++)
                {
                    // Heights vary between 26 and 44 by a fixed formula, so the tuft is the same
                    // each time. The lean goes from -9 to 9, which fans the blades out around an
                    // upright middle one.
                    float x = 16 + i * 12, h = 26 + 18 * MathF.Abs(MathF.Sin(i * 1.7f)), lean = (i - 3) * 3f;
                    Vector2[] v = [new(x - 5, 2), new(x + lean, h), new(x + 5, 2)];
                    p.Fill(q => Polygon(q, v), Palette.Grass, Vertical(Palette.LeafDark, Palette.Lighten(Palette.Grass, 0.2f), 2, h), new Area(x - 8, 0, x + 8 + MathF.Abs(lean), h + 2));
                }
                break;
            }
            case "Prop Fence":
            {
                hangs = false;
                p = new Painter(name, 200, 104);
                // The rails are painted first so that the posts stand in front of them.
                foreach (float y in new[] { 34f, 66f })
                    p.Outlined(q => RoundedBox(q, new(100, y), new(92, 7), 4), Palette.Wood, Palette.EdgeOf(Palette.Wood), new Area(4, y - 10, 196, y + 10));
                foreach (float x in new[] { 26f, 76f, 126f, 176f })
                {
                    Vector2[] v = [new(x - 11, 4), new(x - 11, 82), new(x, 96), new(x + 11, 82), new(x + 11, 4)];
                    p.Outlined(q => Polygon(q, v, 2), Vertical(Palette.WoodDark, Palette.Lighten(Palette.Wood, 0.1f), 4, 96), Palette.EdgeOf(Palette.Wood), new Area(x - 16, 0, x + 16, 100));
                }
                break;
            }
            case "Prop Sign":
            {
                hangs = false;
                p = new Painter(name, 128, 136);
                p.Outlined(q => RoundedBox(q, new(64, 46), new(7, 44), 3), Palette.WoodDark, Palette.EdgeOf(Palette.WoodDark), new Area(50, 0, 78, 94));
                // The board is an arrow pointing right, with its tip at 103, midway between 84 and
                // 122. It is painted over the post, whose top at 90 disappears behind it.
                Vector2[] v = [new(14, 84), new(14, 122), new(96, 122), new(118, 103), new(96, 84)];
                p.Outlined(q => Polygon(q, v, 4), Vertical(Palette.Wood, Palette.Lighten(Palette.Wood, 0.2f), 84, 122), Palette.EdgeOf(Palette.Wood), new Area(4, 76, 124, 130));
                p.Fill(q => Segment(q, new(30, 103), new(82, 103), 3), Palette.WoodDark.WithAlpha(0.6f), null, new Area(24, 96, 90, 110));
                break;
            }
            default: // "Prop Mushroom"
            {
                hangs = false;
                p = new Painter(name, 96, 80);
                foreach (var (x, s) in new[] { (34f, 1f), (66f, 0.7f) })
                {
                    p.Outlined(q => RoundedBox(q, new(x, 20 * s + 2), new(7 * s, 18 * s), 4), Color.Hex("#fff6e6"), Palette.EdgeOf(Color.Hex("#e8dcc8")), new Area(x - 12, 0, x + 12, 44));
                    var cc = new Vector2(x, 36 * s + 2);
                    // Only the upper half of the ellipse is kept. The stem reaches 2 * s pixels
                    // above this cut, 40 against 38 for the large mushroom, so cap and stem
                    // overlap at both sizes.
                    Func<Vector2, float> cap = q => Intersect(Ellipse(q, cc, new(24 * s, 22 * s)), cc.Y - q.Y);
                    p.Outlined(cap, Palette.Mushroom, Palette.EdgeOf(Palette.Mushroom), Area.Around(cc, 26 * s, 24 * s));
                    p.Disc(x - 8 * s, cc.Y + 10 * s, 4 * s, Color.White);
                    p.Disc(x + 9 * s, cc.Y + 6 * s, 3 * s, Color.White);
                }
                break;
            }
        }
        return p.ToSprite(hangs ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f), Ppu);
    }
}
