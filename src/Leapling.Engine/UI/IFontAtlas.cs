namespace Leapling.Engine;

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
