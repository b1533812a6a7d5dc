using System.Numerics;

namespace Leapling.Engine;

/// <summary>A fixed-pitch metric with no atlas: every printable character is a box of the same advance.</summary>
public sealed class MonospaceFont : IFontAtlas
{
    public static readonly MonospaceFont Instance = new();

    public Texture? Texture => null;
    public float BaseSize => 32f;
    public float LineHeight => 38f;
    public int Version => 0;

    /// <summary>Advance of every character at base size.</summary>
    public const float Advance = 19f;

    public bool TryGetGlyph(int codepoint, out UiGlyph glyph)
    {
        if (codepoint < 32) { glyph = default; return false; }
        glyph = codepoint == ' '
            ? new UiGlyph(default, Vector2.Zero, Advance)
            : new UiGlyph(new RectInt(0, 0, 17, 24), new Vector2(1, 7), Advance);
        return true;
    }
}
