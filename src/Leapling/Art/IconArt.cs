using System.Numerics;
using Leapling.Engine;
using Leapling.Profile;
using static Leapling.Art.Painter;

namespace Leapling.Art;

/// <summary>
/// The application's icon for desktops: the free character standing on a still platform, on a tile of day sky.
/// It is put together from the very pictures the game draws, so a change of the art changes the icon with it.
/// </summary>
public static class IconArt
{
    const int S = 256;

    /// <summary>The icon, <paramref name="size"/> pixels square (drawn at 256 and reduced, so small sizes stay clean).</summary>
    public static Texture Icon(int size)
    {
        if (size < 16 || size > S) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 16 to 256 pixels");
        var p = new Painter("Icon", S, S);
        var centre = new Vector2(S / 2f);
        p.Outlined(q => RoundedBox(q, centre, new Vector2(S / 2f - 6), 52),
            Vertical(Palette.SkyDayHorizon, Palette.SkyDayTop, 6, S - 6), Palette.PanelEdge, null, 6);

        var platform = Sprites.Get("Platform Still");
        var body = Sprites.Get(Records.CharacterNames[0]);
        // The character is the icon: its body takes about half the tile, the platform is cut by the tile's edge.
        float scale = 124f / Sprites.PixelsPerUnit;
        var feet = new Vector2(S / 2f, 78);
        Stamp(p, platform, feet - new Vector2(0, platform.Rect.Height * (1 - platform.Pivot.Y) * scale - 26 * scale), scale, clip: centre);
        var bodyAt = feet + new Vector2(0, Sprites.CharacterBodySize * Sprites.PixelsPerUnit / 2 * scale + 6);
        Stamp(p, body, bodyAt, scale, clip: centre);
        Stamp(p, Sprites.Eye, bodyAt + CharacterArt.EyeOffset(Records.CharacterNames[0]) * scale, scale, clip: centre);
        return size == S ? p.Texture : Reduce(p.Texture, size);
    }

    // Draws a sprite with its pivot at a point of the painter (y up), scaled, sampling its texture smoothly; only
    // inside the tile, so nothing pokes past its rounded corners.
    static void Stamp(Painter p, Sprite sprite, Vector2 at, float scale, Vector2 clip)
    {
        var t = sprite.Texture;
        var r = sprite.Rect;
        float w = r.Width * scale, h = r.Height * scale;
        float x0 = at.X - sprite.Pivot.X * w, y0 = at.Y - sprite.Pivot.Y * h;
        for (int y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y0 + h); y++)
            for (int x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x0 + w); x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                float inside = Math.Clamp(0.5f - RoundedBox(q, clip, new Vector2(S / 2f - 9), 49), 0, 1);
                if (inside <= 0) continue;
                var c = Sample(t, r, (q.X - x0) / scale, (q.Y - y0) / scale);
                if (c.A > 0) p.Blend(x, y, new Color(c.R, c.G, c.B, 1), c.A * inside);
            }
    }

    // Bilinear, on premultiplied colour so see-through edges do not darken; u and v in sprite pixels, v up.
    static Color Sample(Texture t, RectInt r, float u, float v)
    {
        u -= 0.5f; v -= 0.5f;
        int ix = (int)MathF.Floor(u), iy = (int)MathF.Floor(v);
        float fx = u - ix, fy = v - iy;
        Vector4 sum = Vector4.Zero;
        for (int dy = 0; dy < 2; dy++)
            for (int dx = 0; dx < 2; dx++)
            {
                float wgt = (dx == 0 ? 1 - fx : fx) * (dy == 0 ? 1 - fy : fy);
                int sx = ix + dx, sy = iy + dy;
                if (wgt <= 0 || sx < 0 || sy < 0 || sx >= r.Width || sy >= r.Height) continue;
                var px = t.GetPixel(r.X + sx, t.Height - 1 - (r.Y + sy));
                float a = px.A / 255f;
                sum += wgt * new Vector4(px.R / 255f * a, px.G / 255f * a, px.B / 255f * a, a);
            }
        return sum.W <= 0 ? default : new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W);
    }

    // Each small pixel is the premultiplied average of the large pixels it covers, in parts where it covers a part.
    static Texture Reduce(Texture big, int size)
    {
        var small = new Texture("Icon", size, size);
        float f = (float)big.Width / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                float area = 0;
                for (int by = (int)(y * f); by < (int)MathF.Ceiling((y + 1) * f); by++)
                    for (int bx = (int)(x * f); bx < (int)MathF.Ceiling((x + 1) * f); bx++)
                    {
                        float wx = MathF.Min(bx + 1, (x + 1) * f) - MathF.Max(bx, x * f);
                        float wy = MathF.Min(by + 1, (y + 1) * f) - MathF.Max(by, y * f);
                        float wgt = MathF.Max(0, wx) * MathF.Max(0, wy);
                        var px = big.GetPixel(bx, by);
                        float a = px.A / 255f;
                        sum += wgt * new Vector4(px.R / 255f * a, px.G / 255f * a, px.B / 255f * a, a);
                        area += wgt;
                    }
                sum /= area;
                byte B(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);
                small.SetPixel(x, y, sum.W <= 0 ? default : new Color32(B(sum.X / sum.W), B(sum.Y / sum.W), B(sum.Z / sum.W), B(sum.W)));
            }
        return small;
    }
}
