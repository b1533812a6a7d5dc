using System.Numerics;
using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// The bundled typeface baked into one atlas for the interface: the atlas as an engine texture and each
/// character's rectangle, offset and advance, at a size large enough that titles stay crisp.
/// </summary>
public sealed class TtfFontAtlas : IFontAtlas
{
    readonly Dictionary<int, UiGlyph> glyphs;

    TtfFontAtlas(Texture texture, Dictionary<int, UiGlyph> glyphs, float baseSize)
    {
        Texture = texture;
        this.glyphs = glyphs;
        BaseSize = baseSize;
    }

    public Texture? Texture { get; }
    public float BaseSize { get; }
    // The baked line box is exactly the font size; a little air between lines reads better.
    public float LineHeight => BaseSize * 1.2f;
    public int Version => 1;

    public bool TryGetGlyph(int codepoint, out UiGlyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>
    /// The atlas of a loaded font, drawn with the font's own texture on the card (<see cref="Fonts"/> keeps it as
    /// coverage alone). The engine's copy of its pixels is drawn again from the font's glyph pictures whenever it is
    /// asked for, so it is let go of once the card holds it. Valid while the font is loaded.
    /// </summary>
    public static unsafe TtfFontAtlas From(Font font, GpuTextures textures)
    {
        var onCard = font.Texture;
        // Coverage lives in alpha; white glyphs take the vertex colour as they are.
        byte[] Pixels()
        {
            var coverage = Fonts.Coverage(font);
            var rgba = new byte[coverage.Length * 4];
            for (int i = 0, k = 0; i < coverage.Length; i++, k += 4)
            {
                rgba[k] = 255; rgba[k + 1] = 255; rgba[k + 2] = 255; rgba[k + 3] = coverage[i];
            }
            return rgba;
        }
        var texture = new Texture("ui-font-atlas", onCard.Width, onCard.Height, Pixels()) { Smooth = true, Redraw = Pixels };
        textures.Adopt(texture, onCard);

        var map = new Dictionary<int, UiGlyph>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            var rect = new RectInt((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            float advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            map[g.Value] = new UiGlyph(rect, new Vector2(g.OffsetX, g.OffsetY), advance);
        }
        return new TtfFontAtlas(texture, map, font.BaseSize);
    }
}
