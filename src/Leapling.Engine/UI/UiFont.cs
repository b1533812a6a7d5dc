using System.Numerics;

namespace Leapling.Engine;

/// <summary>One glyph of a font atlas, at the font's base size.</summary>
/// <param name="AtlasRect">Where the glyph sits in the atlas texture, in pixels, y from the top. Empty for blanks.</param>
/// <param name="Offset">From the top-left of the line box to the glyph's top-left, in pixels, y pointing DOWN.</param>
/// <param name="Advance">How far the pen moves after the glyph, in pixels.</param>
public readonly record struct UiGlyph(RectInt AtlasRect, Vector2 Offset, float Advance);

/// <summary>
/// The font seam. The desktop supplies an atlas baked from its TTF; headless runs use <see cref="MonospaceFont"/>,
/// which has no texture but the same layout, so texts measure and hit-test alike everywhere.
/// </summary>
public interface IFontAtlas
{
    /// <summary>The atlas texture; none draws each glyph as a flat box.</summary>
    Texture? Texture { get; }

    /// <summary>The pixel size the metrics are given at; a text of font size s scales them by s / BaseSize.</summary>
    float BaseSize { get; }

    /// <summary>Distance between baselines of consecutive lines, at base size.</summary>
    float LineHeight { get; }

    /// <summary>Glyph for a Unicode code point; false when the font lacks it (drawn as '?' if present, else skipped).</summary>
    bool TryGetGlyph(int codepoint, out UiGlyph glyph);

    /// <summary>Bumped when the atlas is rebuilt, so texts using it rebuild their meshes.</summary>
    int Version { get; }
}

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
