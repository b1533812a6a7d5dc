using System.Numerics;
using Leapling.Engine;
using static Leapling.Art.Painter;

namespace Leapling.Art;

/// <summary>
/// The title picture: "Leapling" in round bubble letters made of thick strokes, each letter bobbing a little, with a
/// dotted jump arc that lands on the i as a ball.
/// </summary>
static class LogoArt
{
    const int W = 760, H = 320;
    const float Baseline = 96, Stroke = 14, Gap = 14;

    /// <summary>A letter: its strokes as distance functions around its own origin (left end of the baseline), and its width.</summary>
    record Letter(float Width, Func<Vector2, float> Shape);

    static Letter Make(char ch) => ch switch
    {
        'L' => new(52, q => Union(Segment(q, new(0, 120), new(0, 0), Stroke), Segment(q, new(0, 0), new(52, 0), Stroke))),
        'e' => new(64, q => Union(Arc(q, new(32, 35), 32, 0, MathF.PI * 1.72f, Stroke), Segment(q, new(0, 35), new(64, 35), Stroke * 0.9f))),
        'a' => new(64, q => Union(Ring(q, new(32, 35), 30, Stroke), Segment(q, new(64, 66), new(64, 0), Stroke))),
        'p' => new(64, q => Union(Ring(q, new(32, 35), 30, Stroke), Segment(q, new(0, 66), new(0, -46), Stroke))),
        'l' => new(0, q => Segment(q, new(0, 124), new(0, 0), Stroke)),
        'i' => new(0, q => Segment(q, new(0, 66), new(0, 0), Stroke)),
        'n' => new(58, q => Union(Union(Segment(q, new(0, 68), new(0, 0), Stroke), Arc(q, new(29, 39), 29, 0, MathF.PI, Stroke)),
            Segment(q, new(58, 39), new(58, 0), Stroke))),
        _ => new(64, q => Union(Union(Ring(q, new(32, 35), 30, Stroke), Segment(q, new(64, 66), new(64, -18), Stroke)),
            Arc(q, new(32, -18), 32, MathF.PI * 1.15f, MathF.PI * 2, Stroke))), // 'g'
    };

    public static Sprite Logo()
    {
        var p = new Painter("Logo", W, H);
        const string word = "Leapling";
        var letters = new List<(Func<Vector2, float> Shape, Area Box)>();
        float total = 0;
        foreach (char ch in word) total += Make(ch).Width + 2 * Stroke + Gap;
        total -= Gap;
        float x = (W - total) / 2 + Stroke;
        Vector2 iDot = default;
        for (int i = 0; i < word.Length; i++)
        {
            var l = Make(word[i]);
            // Letters bob on a gentle wave and lean with it, as if mid-hop.
            float bob = 9 * MathF.Sin(i * 1.1f + 0.4f);
            float lean = 0.06f * MathF.Cos(i * 1.1f + 0.4f);
            var origin = new Vector2(x, Baseline + bob);
            var mid = origin + new Vector2(l.Width / 2, 40);
            float cs = MathF.Cos(lean), sn = MathF.Sin(lean);
            var shape = l.Shape;
            Func<Vector2, float> placed = q =>
            {
                var d = q - mid;
                var r = new Vector2(d.X * cs + d.Y * sn, -d.X * sn + d.Y * cs) + mid - origin;
                return shape(r);
            };
            letters.Add((placed, new Area(x - Stroke - 6, Baseline + bob - 46 - Stroke - 10, x + l.Width + Stroke + 6, Baseline + bob + 124 + Stroke + 8)));
            if (word[i] == 'i') iDot = origin + new Vector2(0, 104);
            x += l.Width + 2 * Stroke + Gap;
        }

        // The letters' distances are measured once; every layer below reads them at a whole-pixel offset.
        var field = new DistanceField(W, H);
        var all = letters[0].Box;
        foreach (var (s, box) in letters)
        {
            field.Add(s, box);
            all = new Area(MathF.Min(all.X0, box.X0), MathF.Min(all.Y0, box.Y0), MathF.Max(all.X1, box.X1), MathF.Max(all.Y1, box.Y1));
        }
        // Back to front: soft shadow, a darker extrusion below, then the glossy faces and a highlight near their tops.
        var depth = new Vector2(0, -9);
        p.Soft(q => field.At(q - depth - new Vector2(0, -6)), Palette.Shadow.WithAlpha(0.4f), 6, all.Offset(new Vector2(0, -15)));
        p.Outlined(q => field.At(q - depth), Palette.Darken(Palette.LogoShade, 0.35f), Palette.PanelEdge, all.Offset(depth));
        p.Outlined(field.At, Vertical(Palette.LogoShade, Palette.Lighten(Palette.Logo, 0.15f), Baseline - 10, Baseline + 100), Palette.PanelEdge, all);
        p.Fill(q => Intersect(field.At(q + new Vector2(2, -5)) + Palette.Outline + 5, field.At(q) + Palette.Outline + 1), Color.White.WithAlpha(0.4f), null, all);

        // The jump: a dotted arc from the top of the L that lands on the i, whose dot is the ball.
        var start = new Vector2((W - total) / 2 + Stroke, Baseline + 150);
        var ctrl = new Vector2((start.X + iDot.X) / 2, H - 6);
        for (int k = 1; k < 9; k++)
        {
            float t = k / 10f;
            var b = (1 - t) * (1 - t) * start + 2 * t * (1 - t) * ctrl + t * t * iDot;
            float r = 4 + 2 * t;
            p.Fill(q => Circle(q, b, r), Color.White.WithAlpha(0.95f), null, Area.Around(b.X, b.Y, r + 1));
            p.Fill(q => Ring(q, b, r, 1), Palette.PanelEdge.WithAlpha(0.5f), null, Area.Around(b.X, b.Y, r + 2));
        }
        p.Soft(q => Circle(q, iDot + new Vector2(0, -8), 20), Palette.Shadow, 4, Area.Around(iDot.X, iDot.Y - 8, 20));
        p.Outlined(q => Circle(q, iDot, 20), Vertical(Palette.Darken(Palette.Ball, 0.15f), Palette.Lighten(Palette.Ball, 0.3f), iDot.Y - 20, iDot.Y + 20),
            Palette.PanelEdge, Area.Around(iDot.X, iDot.Y, 21));
        p.Fill(q => Ellipse(q, iDot + new Vector2(-6, 8), new(7, 4)), Color.White.WithAlpha(0.6f), null, Area.Around(iDot.X, iDot.Y, 20));
        return new Sprite("Logo", p.Texture, new RectInt(0, 0, W, H), new Vector2(0.5f, 0.5f), 1f);
    }
}
