/*
 * Rasterises shapes by measuring, at every pixel centre, the signed distance to the shape's edge
 * and turning it into coverage. RoundedRect and Disc build distance functions and hand them to
 * FillShape, which passes each touched pixel to Blend, where the texture bytes change. Calls build
 * on the pixels already there, so later shapes cover earlier ones. ToSprite hands over the Texture
 * itself, not a copy.
 */
using System.Numerics;
using Leapling.Engine;

namespace Leapling.Art;

/// <summary>
/// Draws shapes into a texture with soft (anti-aliased) edges. Coordinates are texture pixels with y up, so art code
/// reads like the world it ends up in.
/// </summary>
public sealed class Painter
{
    public Painter(string name, int width, int height) { Texture = new Texture(name, width, height); }

    public Texture Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Blends a colour over a pixel with a coverage from 0 to 1.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        // As uint a negative coordinate becomes huge, so one comparison per axis rejects both
        // sides and shapes may hang over the border.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0) return;
        int row = Height - 1 - y; // textures store rows from the top
        int i = (row * Width + x) * 4;
        var px = Texture.Pixels;
        float da = px[i + 3] / 255f;
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float dst = px[i + k] / 255f;
            // Dividing by the resulting alpha keeps the stored colour unmultiplied: half-covered
            // red on an empty pixel stays full red with alpha 0.5.
            float v = (src * a + dst * da * (1 - a)) / oa;
            px[i + k] = (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);
        }
        px[i + 3] = (byte)Math.Clamp(oa * 255f + 0.5f, 0, 255);
    }

    /// <summary>Fills every pixel whose signed distance (negative inside) is below zero, with a one-pixel soft edge.</summary>
    public void FillShape(Func<Vector2, float> distance, Color c, Func<Vector2, Color>? shade = null)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float d = distance(p);
            // Coverage is 1 from half a pixel inside the edge, 0.5 on it and 0 from half a pixel
            // outside.
            float cov = Math.Clamp(0.5f - d, 0f, 1f);
            if (cov > 0) Blend(x, y, shade?.Invoke(p) ?? c, cov);
        }
    }

    public static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        // The first term measures outside the box shrunk by the radius, the second inside it. With
        // half size (10, 5), radius 2 and a point 13 right of centre, q is (5, -3) and the result
        // 3.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Circle(Vector2 p, Vector2 center, float r) => Vector2.Distance(p, center) - r;

    public void RoundedRect(float x, float y, float w, float h, float radius, Color fill, Color? outline = null, float outlineWidth = Palette.Outline)
    {
        var c = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2, h / 2);
        if (outline is { } o)
        {
            FillShape(p => RoundedBox(p, c, half, radius), o);
            // The outline is a full-size shape with the fill laid over it, inset, so it stays
            // within w by h. The radius shrinks by the same width to keep the band even round the
            // corners: 12 with an outline of 4 becomes 8.
            FillShape(p => RoundedBox(p, c, half - new Vector2(outlineWidth), MathF.Max(0, radius - outlineWidth)), fill);
        }
        else FillShape(p => RoundedBox(p, c, half, radius), fill);
    }

    public void Disc(float cx, float cy, float r, Color fill, Color? outline = null, float outlineWidth = Palette.Outline)
    {
        var c = new Vector2(cx, cy);
        if (outline is { } o)
        {
            FillShape(p => Circle(p, c, r), o);
            FillShape(p => Circle(p, c, r - outlineWidth), fill);
        }
        else FillShape(p => Circle(p, c, r), fill);
    }

    public Sprite ToSprite(float pixelsPerUnit = 100f) => new(Texture.Name, Texture, pixelsPerUnit);

    public Sprite ToSprite(Vector2 pivot, float pixelsPerUnit) =>
        new(Texture.Name, Texture, new RectInt(0, 0, Width, Height), pivot, pixelsPerUnit);
}
