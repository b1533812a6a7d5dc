using System.Numerics;
using System.Runtime.CompilerServices;
using Leapling.Engine;

namespace Leapling.Art;

/// <summary>A box in texture pixels, y up, that limits how much of a texture a shape has to visit.</summary>
public readonly record struct Area(float X0, float Y0, float X1, float Y1)
{
    public static Area Around(Vector2 c, float rx, float ry) => new(c.X - rx, c.Y - ry, c.X + rx, c.Y + ry);
    public static Area Around(float cx, float cy, float r) => new(cx - r, cy - r, cx + r, cy + r);
    public Area Grow(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);
    public Area Offset(Vector2 by) => new(X0 + by.X, Y0 + by.Y, X1 + by.X, Y1 + by.Y);
}

/// <summary>A shape's distance stored per pixel; reading it back at whole-pixel offsets is exact.</summary>
public sealed class DistanceField
{
    readonly float[] d;
    public DistanceField(int width, int height)
    {
        Width = width; Height = height;
        d = new float[width * height];
        Array.Fill(d, 1e6f);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Unites a shape into the field, visiting only <paramref name="area"/>; outside it the shape counts as far away.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(Func<Vector2, float> distance, Area area)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(area.X0 - 1)), y0 = Math.Max(0, (int)MathF.Floor(area.Y0 - 1));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(area.X1 + 1)), y1 = Math.Min(Height, (int)MathF.Ceiling(area.Y1 + 1));
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            int i = y * Width + x;
            d[i] = MathF.Min(d[i], distance(new Vector2(x + 0.5f, y + 0.5f)));
        }
    }

    /// <summary>The distance at a point, from the nearest pixel; far away outside the field.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float At(Vector2 p)
    {
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y);
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return 1e6f;
        return d[y * Width + x];
    }
}

/// <summary>
/// Draws shapes into a texture with soft (anti-aliased) edges. Coordinates are texture pixels with y up, so art code
/// reads like the world it ends up in. Shapes are signed distance functions: negative inside, in pixels.
/// </summary>
public sealed class Painter
{
    public Painter(string name, int width, int height) { Texture = new Texture(name, width, height); }

    public Texture Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Blends a colour over a pixel with a coverage from 0 to 1.</summary>
    // Drawing loops run once at start-up: compile them optimised straight away rather than warming up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0) return;
        int row = Height - 1 - y; // textures store rows from the top
        int i = (row * Width + x) * 4;
        var px = Texture.Pixels;
        if (a >= 0.999f || px[i + 3] == 0)
        {
            // Nothing under it, or fully covering: no mixing to do.
            px[i] = To8(c.R); px[i + 1] = To8(c.G); px[i + 2] = To8(c.B); px[i + 3] = To8(a);
            return;
        }
        float da = px[i + 3] / 255f;
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        float keep = da * (1 - a);
        px[i] = To8((c.R * a + px[i] / 255f * keep) / oa);
        px[i + 1] = To8((c.G * a + px[i + 1] / 255f * keep) / oa);
        px[i + 2] = To8((c.B * a + px[i + 2] / 255f * keep) / oa);
        px[i + 3] = To8(oa);
    }

    static byte To8(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);

    Area Whole => new(0, 0, Width, Height);

    /// <summary>Fills every pixel whose signed distance (negative inside) is below zero, with a one-pixel soft edge.</summary>
    public void FillShape(Func<Vector2, float> distance, Color c, Func<Vector2, Color>? shade = null) =>
        Fill(distance, c, shade, null);

    /// <summary>As <see cref="FillShape"/>, visiting only the pixels of <paramref name="area"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Func<Vector2, float> distance, Color c, Func<Vector2, Color>? shade = null, Area? area = null)
    {
        var (x0, y0, x1, y1) = Clip(area ?? Whole);
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float d = distance(p);
            float cov = Math.Clamp(0.5f - d, 0f, 1f);
            if (cov > 0) Blend(x, y, shade?.Invoke(p) ?? c, cov);
        }
    }

    /// <summary>A shape with the game's outline: one pass, the outline band then the fill inside it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Outlined(Func<Vector2, float> distance, Func<Vector2, Color> shade, Color outline, Area? area = null,
        float width = Palette.Outline)
    {
        var (x0, y0, x1, y1) = Clip(area ?? Whole);
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float d = distance(p);
            float edge = Math.Clamp(0.5f - d, 0f, 1f);
            if (edge <= 0) continue;
            float inner = Math.Clamp(0.5f - (d + width), 0f, 1f);
            if (inner < 1) Blend(x, y, outline, edge);
            if (inner > 0) Blend(x, y, shade(p), inner);
        }
    }

    public void Outlined(Func<Vector2, float> distance, Color fill, Color outline, Area? area = null, float width = Palette.Outline) =>
        Outlined(distance, _ => fill, outline, area, width);

    /// <summary>A blurred shape: full colour well inside, fading to nothing over <paramref name="blur"/> pixels either side of the edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Soft(Func<Vector2, float> distance, Color c, float blur, Area? area = null)
    {
        var (x0, y0, x1, y1) = Clip((area ?? Whole).Grow(blur));
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            float d = distance(new Vector2(x + 0.5f, y + 0.5f));
            float t = Math.Clamp((blur - d) / (2 * blur), 0f, 1f);
            float cov = t * t * (3 - 2 * t);
            if (cov > 0) Blend(x, y, c, cov);
        }
    }

    /// <summary>Paints every pixel with a colour of its position: skies and full-tile gradients.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Paint(Func<Vector2, Color> colour, Area? area = null)
    {
        var (x0, y0, x1, y1) = Clip(area ?? Whole);
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            Blend(x, y, colour(new Vector2(x + 0.5f, y + 0.5f)), 1f);
    }

    /// <summary>
    /// Gives fully clear pixels next to painted ones the colour of their painted neighbours (keeping them clear), so
    /// smooth filtering at a soft edge blends towards the shape's own colour instead of towards black.
    /// </summary>
    /// <remarks>
    /// Done in place: only clear pixels are written, and only their colour, while a pixel's colour is read only
    /// where it is not clear, so nothing written is read again and no copy of the picture is needed.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BleedEdges(Texture t)
    {
        var px = t.Pixels;
        int w = t.Width, h = t.Height;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            if (px[i + 3] != 0) continue;
            int r = 0, g = 0, b = 0, weight = 0;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int j = (ny * w + nx) * 4;
                int a = px[j + 3];
                if (a == 0) continue;
                r += px[j] * a; g += px[j + 1] * a; b += px[j + 2] * a; weight += a;
            }
            if (weight == 0) continue;
            px[i] = (byte)(r / weight); px[i + 1] = (byte)(g / weight); px[i + 2] = (byte)(b / weight);
        }
    }

    /// <summary>Fills whole rows with a colour of their height: fast skies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PaintRows(Func<float, Color> colour, Area? area = null)
    {
        var (x0, y0, x1, y1) = Clip(area ?? Whole);
        for (int y = y0; y < y1; y++)
        {
            var c = colour(y + 0.5f);
            for (int x = x0; x < x1; x++) Blend(x, y, c, 1f);
        }
    }

    /// <summary>
    /// Fills everything under a height line given per column (land, hills, water), with a soft edge and a shade by
    /// height; the line is evaluated once per column, not once per pixel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillBelow(Func<float, float> height, Func<float, Color> shade, float outline = 0, Color outlineColour = default)
    {
        for (int x = 0; x < Width; x++)
        {
            float h = height(x + 0.5f);
            // The line's slope makes the true distance shorter than the vertical one.
            float dx = height(x + 1.5f) - h;
            float k = 1 / MathF.Sqrt(1 + dx * dx);
            int top = Math.Min(Height, (int)MathF.Ceiling(h + 1));
            for (int y = 0; y < top; y++)
            {
                float d = (y + 0.5f - h) * k;
                float edge = Math.Clamp(0.5f - d, 0f, 1f);
                if (edge <= 0) continue;
                if (outline > 0)
                {
                    float inner = Math.Clamp(0.5f - (d + outline), 0f, 1f);
                    if (inner < 1) Blend(x, y, outlineColour, edge);
                    if (inner > 0) Blend(x, y, shade(y + 0.5f), inner);
                }
                else Blend(x, y, shade(y + 0.5f), edge);
            }
        }
    }

    /// <summary>
    /// Samples a shape's distance once per pixel, so art that draws the same shape several times (shadow, extrusion,
    /// face, highlight) pays for it once. Other shapes can be merged in with <see cref="DistanceField.Add"/>.
    /// </summary>
    public DistanceField Measure(Func<Vector2, float> distance, Area? area = null)
    {
        var f = new DistanceField(Width, Height);
        f.Add(distance, area ?? Whole);
        return f;
    }

    internal (int, int, int, int) Clip(Area a) =>
        (Math.Max(0, (int)MathF.Floor(a.X0 - 1)), Math.Max(0, (int)MathF.Floor(a.Y0 - 1)),
         Math.Min(Width, (int)MathF.Ceiling(a.X1 + 1)), Math.Min(Height, (int)MathF.Ceiling(a.Y1 + 1)));

    // Shapes, as signed distances in pixels.

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Circle(Vector2 p, Vector2 center, float r) => Vector2.Distance(p, center) - r;

    /// <summary>Close to the true distance for the gentle ellipses art uses.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ellipse(Vector2 p, Vector2 center, Vector2 radii)
    {
        var q = (p - center) / radii;
        float len = q.Length();
        if (len < 1e-4f) return -MathF.Min(radii.X, radii.Y);
        // Scale by the gradient's length so the edge stays one pixel soft everywhere.
        var g = q / (radii * len);
        return (len - 1) / g.Length();
    }

    /// <summary>A thick line with round ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>A polygon (any simple one, either winding), optionally rounded by <paramref name="round"/> pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v, float round = 0)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        return (inside ? -MathF.Sqrt(d) : MathF.Sqrt(d)) - round;
    }

    /// <summary>Corners of a regular star: <paramref name="points"/> tips at radius r1, notches at r2, first tip up.</summary>
    public static Vector2[] StarPoints(Vector2 c, int points, float r1, float r2, float turn = 0)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = MathF.PI / 2 + turn + i * MathF.PI / points;
            float r = i % 2 == 0 ? r1 : r2;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    /// <summary>A ring between two radii.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>A ring from angle a0 to a1 (radians, counter-clockwise) with round ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Arc(Vector2 p, Vector2 c, float r, float a0, float a1, float halfWidth)
    {
        var q = p - c;
        float a = MathF.Atan2(q.Y, q.X);
        float span = a1 - a0;
        float rel = a - a0;
        rel -= MathF.Floor(rel / (2 * MathF.PI)) * 2 * MathF.PI;
        if (rel <= span) return MathF.Abs(q.Length() - r) - halfWidth;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfWidth;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Cut(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>A blobby union: shapes melt into each other over <paramref name="k"/> pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SmoothUnion(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1 - h);
    }

    /// <summary>An intersection with its crease rounded over <paramref name="k"/> pixels.</summary>
    public static float SmoothIntersect(float a, float b, float k) => -SmoothUnion(-a, -b, k);

    /// <summary>Top to bottom gradient between two heights; used for skies, bodies and buttons.</summary>
    public static Func<Vector2, Color> Vertical(Color bottom, Color top, float y0, float y1) =>
        p => Color.Lerp(bottom, top, (p.Y - y0) / (y1 - y0));

    // Shapes with the game's outline, in the form most art uses.

    public void RoundedRect(float x, float y, float w, float h, float radius, Color fill, Color? outline = null, float outlineWidth = Palette.Outline)
    {
        var c = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2, h / 2);
        var area = new Area(x, y, x + w, y + h);
        if (outline is { } o) Outlined(p => RoundedBox(p, c, half, radius), fill, o, area, outlineWidth);
        else Fill(p => RoundedBox(p, c, half, radius), fill, null, area);
    }

    public void Disc(float cx, float cy, float r, Color fill, Color? outline = null, float outlineWidth = Palette.Outline)
    {
        var c = new Vector2(cx, cy);
        var area = Area.Around(cx, cy, r);
        if (outline is { } o) Outlined(p => Circle(p, c, r), fill, o, area, outlineWidth);
        else Fill(p => Circle(p, c, r), fill, null, area);
    }

    /// <summary>The soft shadow the game puts under platforms and characters.</summary>
    public void ShadowEllipse(float cx, float cy, float rx, float ry, float blur = 6f) =>
        Soft(p => Ellipse(p, new Vector2(cx, cy), new Vector2(rx, ry)), Palette.Shadow, blur, Area.Around(new Vector2(cx, cy), rx, ry));

    public Sprite ToSprite(float pixelsPerUnit = 100f) => new(Texture.Name, Texture, pixelsPerUnit);

    public Sprite ToSprite(Vector2 pivot, float pixelsPerUnit) =>
        new(Texture.Name, Texture, new RectInt(0, 0, Width, Height), pivot, pixelsPerUnit);

    /// <summary>A sprite whose pivot is the given texture pixel (y up).</summary>
    public Sprite ToSpriteAt(float pivotX, float pivotY, float pixelsPerUnit) =>
        ToSprite(new Vector2(pivotX / Width, pivotY / Height), pixelsPerUnit);
}
