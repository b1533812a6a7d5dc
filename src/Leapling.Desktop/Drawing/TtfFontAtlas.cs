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

    /// <summary>Bakes the atlas from a loaded font; needs the window (the library bakes on the card).</summary>
    public static unsafe TtfFontAtlas From(Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var pixels = new byte[w * h * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            // Coverage lives in alpha; white glyphs take the vertex colour as they are.
            for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255; }
            var texture = new Texture("ui-font-atlas", w, h, pixels) { Smooth = true };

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
        finally { Raylib.UnloadImage(image); }
    }
}
