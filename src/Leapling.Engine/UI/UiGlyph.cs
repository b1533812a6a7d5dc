using System.Numerics;

namespace Leapling.Engine;

/// <summary>One glyph of a font atlas, at the font's base size.</summary>
/// <param name="AtlasRect">Where the glyph sits in the atlas texture, in pixels, y from the top. Empty for blanks.</param>
/// <param name="Offset">From the top-left of the line box to the glyph's top-left, in pixels, y pointing DOWN.</param>
/// <param name="Advance">How far the pen moves after the glyph, in pixels.</param>
public readonly record struct UiGlyph(RectInt AtlasRect, Vector2 Offset, float Advance);
