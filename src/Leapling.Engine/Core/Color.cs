/*
 * Holds a colour as plain floats for blending, tinting and parsing, and hands it to Color32 when
 * bytes are needed. Nothing here clamps the channels, so values outside 0 to 1 survive until that
 * conversion.
 */
namespace Leapling.Engine;

/// <summary>A colour as four floats from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps t from extrapolating: 1.5 gives b, -1 gives a.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa"; used by scene data and the palette.</summary>
    public static Color Hex(string hex)
    {
        // Leading '#' signs are optional. "#ff8000" gives 1, 128/255 (about 0.502), 0 and alpha 1.
        // Fewer than six digits makes Slice throw, and a seventh digit alone is ignored.
        ReadOnlySpan<char> s = hex.AsSpan().TrimStart('#');
        static float Ch(ReadOnlySpan<char> s, int i) => Convert.ToInt32(s.Slice(i, 2).ToString(), 16) / 255f;
        return new Color(Ch(s, 0), Ch(s, 2), Ch(s, 4), s.Length >= 8 ? Ch(s, 6) : 1f);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public readonly Color32 ToColor32() => Color32.From(this);

    /// <summary>
    /// Exact float comparison, so colours that differ only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
