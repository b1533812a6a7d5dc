/*
 * Packs a float colour into four bytes and unpacks it again by dividing by 255. The trip through
 * bytes loses precision, so a Color that went through it may no longer equal the one it came from.
 */
namespace Leapling.Engine;

/// <summary>A colour with 8 bits per channel, as UI vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    /// <summary>Each channel clamped to 0..1, times 255, truncated.</summary>
    public static Color32 From(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    /// <summary>
    /// The clamp must come before the cast, which would not saturate. 0.5 becomes 127.5 and is cut
    /// to 127; only 1 or more reaches 255.
    /// </summary>
    static byte To8(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);

    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static Color32 White => new(255, 255, 255, 255);

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override readonly string ToString() => $"({R}, {G}, {B}, {A})";
}
