using System.Numerics;
using Leapling.Engine;
using static Leapling.Art.Painter;

namespace Leapling.Art;

/// <summary>The coin: gold with a raised rim, a star on its face and a diagonal shine with a sparkle.</summary>
static class PickupArt
{
    public static Sprite Coin(string name, int size, float pixelsPerUnit)
    {
        var p = new Painter(name, size, size);
        float s = size / 72f; // drawn for 72 pixels, scaled for other sizes
        var c = new Vector2(size / 2f, size / 2f + 1 * s);
        float r = 30 * s;
        p.Soft(q => Circle(q, c + new Vector2(0, -3 * s), r), Palette.Shadow, 3 * s);
        p.Outlined(q => Circle(q, c, r), Vertical(Palette.CoinShade, Palette.Lighten(Palette.Coin, 0.2f), c.Y - r, c.Y + r),
            Palette.CoinEdge, Area.Around(c.X, c.Y, r + 1));
        float face = r * 0.72f;
        p.Fill(q => Ring(q, c, face, 2.2f * s), Palette.CoinShade, null, Area.Around(c.X, c.Y, face + 3 * s));
        var star = StarPoints(c + new Vector2(0, -0.5f * s), 5, face * 0.62f, face * 0.28f);
        p.Fill(q => Polygon(q, star, 1.5f * s), Palette.Darken(Palette.CoinShade, 0.05f), null, Area.Around(c.X, c.Y, face));
        var starLit = StarPoints(c + new Vector2(-0.8f * s, 0.6f * s), 5, face * 0.58f, face * 0.26f);
        p.Fill(q => Polygon(q, starLit, 1.2f * s), Palette.Lighten(Palette.Coin, 0.35f), null, Area.Around(c.X, c.Y, face));

        // Shine: a crescent of light along the upper left of the rim.
        p.Fill(q => Intersect(Ring(q, c, r - 6.5f * s, 2.2f * s), Vector2.Dot(q - c, Vector2.Normalize(new Vector2(1, -1))) + 4 * s),
            Color.White.WithAlpha(0.7f), null, Area.Around(c.X, c.Y, r));
        var spark = c + new Vector2(17, 17) * s;
        var sparkle = StarPoints(spark, 4, 8 * s, 1.8f * s);
        p.Fill(q => Polygon(q, sparkle), Color.White, null, Area.Around(spark.X, spark.Y, 9 * s));
        return p.ToSpriteAt(c.X, c.Y, pixelsPerUnit);
    }
}
