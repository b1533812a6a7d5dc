using System.Numerics;
using System.Runtime.CompilerServices;
using Leapling.Engine;

namespace Leapling.Art;

/// <summary>
/// The two banks of cloud that roll over the view while the scenery is swapped: one hangs from above, one rises
/// from below, and where they meet their puffy edges interlock. Each is one picture, painted in a single pass:
/// rows of puffs that grow softer and cooler with depth, round light from the upper left, a faint mottle, and a
/// soft shadow that the edge casts on whatever lies beyond it.
/// </summary>
public static class SwapArt
{
    /// <summary>Size of a bank in world units; it covers the whole view wherever the sweep has it.</summary>
    public const float Width = 36f, Height = 15.5f;

    /// <summary>
    /// Distance in world units from the picture's edge side to the straight line where the bank's body ends; the
    /// puffs and their shadow stand out beyond it.
    /// </summary>
    public const float EdgeMargin = 1.4f;

    /// <summary>From that line to the pivot: the sweep's stopping points were set for a pivot this far inside.</summary>
    public const float PivotInside = 1.3f;

    const float PixelsPerUnit = 20f;

    /// <summary>The hanging bank (<paramref name="fromAbove"/>) or the rising one, as a world sprite.</summary>
    public static Sprite Bank(string name, bool fromAbove)
    {
        int w = (int)(Width * PixelsPerUnit), h = (int)(Height * PixelsPerUnit);
        var p = new Painter(name, w, h);
        // The rising bank is the nearer one: brighter, and drawn over the other where they meet.
        var deep = Color.Lerp(Palette.CloudShade, Palette.Track, fromAbove ? 0.3f : 0.2f);
        var near = fromAbove ? Color.Lerp(Palette.Cloud, Palette.CloudShade, 0.5f) : Palette.Cloud;
        var shade = Color.Lerp(Palette.CloudShade, Palette.Track, fromAbove ? 0.45f : 0.38f);
        uint seed = fromAbove ? 17u : 91u;

        for (int y = 0; y < h; y++)
        {
            // Depth into the bank, in units: 0 on the body's edge line, growing into the body.
            float v = fromAbove ? (y + 0.5f) / PixelsPerUnit - EdgeMargin : (h - y - 0.5f) / PixelsPerUnit - EdgeMargin;
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / PixelsPerUnit;
                var c = Shade(u, v, fromAbove, seed, deep, near, shade, out float coverage, out float shadow);
                // The cast shadow lies under the bank's own soft edge, so the edge blends into it, never steps.
                if (shadow > 0) p.Blend(x, y, Palette.PanelEdge, shadow);
                if (coverage > 0) p.Blend(x, y, c, coverage);
            }
        }

        float pivotY = fromAbove ? EdgeMargin + PivotInside : Height - EdgeMargin - PivotInside;
        return p.ToSprite(new Vector2(0.5f, pivotY / Height), PixelsPerUnit);
    }

    // Front puffs: along the edge, about every 1.35 units, their middles just inside the body.
    const float FrontStep = 1.35f, FrontDepth = 0.25f;

    static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.55f, 0.85f));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Shade(float u, float v, bool fromAbove, uint seed, Color deep, Color near, Color shade, out float coverage, out float shadow)
    {
        // Signed distance to the bank: its body, merged smoothly with the row of front puffs.
        // Well inside the body the front row is too far to matter; it is the costliest part, so it is skipped there.
        var normal = -Vector2.UnitY;
        float front = v > 2.4f ? v : Row(u, v, FrontStep, FrontDepth, 0.6f, 1.0f, 0.12f, seed, out normal);
        float d = -SmoothMax(-front, v + 0.1f, 0.2f);
        float px = 1f / PixelsPerUnit;

        // Beyond the edge, the soft shadow it casts, strongest right under the puffs.
        float t = Math.Clamp(1f - d / 0.55f, 0f, 1f);
        shadow = d > -px ? (fromAbove ? 0.3f : 0.2f) * t * t : 0f;
        coverage = Math.Clamp(0.5f - d / px, 0f, 1f);
        if (coverage <= 0) return Palette.PanelEdge;

        // Deeper means cooler and duller, as a bank seen into.
        float depth = Math.Clamp(v / 10f, 0f, 1f);
        var c = Color.Lerp(near, deep, depth * (2 - depth));

        // Light from the upper left rounds the front billow; it fades into the body behind it.
        var outward = fromAbove ? normal : new Vector2(normal.X, -normal.Y);
        float reach = Math.Clamp(-front / 0.2f, 0f, 1f) * Math.Clamp(1f - v / 1.1f, 0f, 1f);
        // The side away from the light only dulls a little: cloud scatters light into its own shade.
        float facing = Vector2.Dot(outward, Light);
        c = Brighten(c, (facing > 0 ? 0.13f : 0.04f) * facing * reach);
        // A warm bright rim along the very edge, and a fold of shade where the billow meets the body.
        c = Color.Lerp(c, Palette.Sun, 0.35f * MathF.Exp(d / 0.06f));
        float fold = MathF.Abs(front);
        if (front > 0) c = Color.Lerp(c, shade, 0.3f * MathF.Exp(-fold / 0.14f) * Math.Clamp(1f - MathF.Abs(v - 0.2f) / 0.6f, 0f, 1f));

        // Billows further in: each row is lit toward its outer rim and leaves a fold of shade in front of it, so the
        // bank reads as puffs behind puffs rather than a flat sheet.
        for (int k = 1; k <= 3; k++)
        {
            float rowDepth = 1.7f + k * 2.4f;
            // Only the band a row's outline can reach is worth measuring.
            if (MathF.Abs(v - rowDepth) > 1.25f + k * 0.25f + 0.2f + 1.1f) continue;
            float dk = Row(u + k * 0.77f, v, 1.5f + k * 0.3f, rowDepth, 0.75f + k * 0.15f, 1.25f + k * 0.25f, 0.2f, seed + (uint)k * 7u, out var nk);
            float fade = 1f - k * 0.2f;
            if (dk > 0.9f) continue;
            // In front of the row's outline a fold of shade, behind it a lit rim; the outline itself is smoothed
            // over a pixel, as every edge of the game's art is.
            var folded = Color.Lerp(c, shade, 0.3f * fade * MathF.Exp(-MathF.Max(dk, 0f) / 0.18f));
            var o = fromAbove ? nk : new Vector2(nk.X, -nk.Y);
            float rim = Math.Clamp(1f + MathF.Min(dk, 0f) / 0.8f, 0f, 1f);
            var lit = Brighten(c, fade * rim * (0.05f + 0.06f * Vector2.Dot(o, Light)));
            c = Color.Lerp(folded, lit, Math.Clamp(0.5f - dk / px, 0f, 1f));
        }

        // A faint mottle: cloud, not paint.
        float n = Noise(u * 1.3f, v * 1.3f, seed) * 0.6f + Noise(u * 3.7f, v * 3.7f, seed + 5) * 0.4f;
        c = Brighten(c, (n - 0.5f) * 0.08f);
        return c;
    }

    /// <summary>
    /// Signed distance to a row of circles along u at a depth into the bank, merged smoothly over
    /// <paramref name="blend"/> units, with radii between two limits chosen per circle; also the outward direction of
    /// the merged surface, in the same (u, depth) terms.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Row(float u, float v, float step, float depth, float rMin, float rMax, float blend, uint seed, out Vector2 normal)
    {
        int i0 = (int)MathF.Floor(u / step);
        // A smooth minimum of the neighbours' distances, as a weighted sum, and their directions with the same weights.
        float sum = 0;
        var dir = Vector2.Zero;
        for (int i = i0 - 2; i <= i0 + 2; i++)
        {
            float cu = (i + 0.5f) * step + (Hash(i, seed) - 0.5f) * step * 0.35f;
            float cv = depth + (Hash(i, seed + 3) - 0.5f) * 0.35f;
            float r = rMin + (rMax - rMin) * Hash(i, seed + 11);
            var q = new Vector2(u - cu, v - cv);
            float len = q.Length();
            float w = MathF.Exp(-(len - r) / blend);
            sum += w;
            if (len > 1e-4f) dir += q / len * w;
        }
        normal = dir.LengthSquared() > 1e-8f ? Vector2.Normalize(dir) : -Vector2.UnitY;
        return -blend * MathF.Log(sum);
    }

    static float SmoothMax(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f - 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h + k * h * (1 - h);
    }

    static Color Brighten(Color c, float by) => by >= 0 ? Palette.Lighten(c, by) : Palette.Darken(c, -by);

    static float Hash(int i, uint seed)
    {
        uint h = (uint)i * 0x9E3779B1u ^ seed * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    static float Noise(float x, float y, uint seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi * 7919 + yi, seed), b = Hash((xi + 1) * 7919 + yi, seed);
        float c = Hash(xi * 7919 + yi + 1, seed), d = Hash((xi + 1) * 7919 + yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
