using System.Runtime.CompilerServices;
using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>The bundled typeface, loaded with every character the game writes.</summary>
public sealed class Fonts
{
    public const string FileName = "Comfortaa-Bold.ttf";

    /// <summary>The size the typeface is rasterised at; large enough that titles stay crisp.</summary>
    public const int BakeSize = 64;

    /// <summary>Printable ASCII, Latin-1, typographic quotes and dashes, the bullet, the ellipsis, arrows and the minus sign.</summary>
    public static int[] CodePoints { get; } = MakeCodePoints();

    static int[] MakeCodePoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2122]);
        return list.ToArray();
    }

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FileName);

    Fonts(Font overlay, bool owned) { Overlay = overlay; this.owned = owned; }

    readonly bool owned;

    /// <summary>The loaded typeface on the card: the frame overlay writes with it, the interface's atlas is baked from it.</summary>
    public Font Overlay { get; }

    /// <summary>True when the bundled typeface loaded (otherwise the library's small built-in one stands in).</summary>
    public bool Bundled => owned;

    public static Fonts Load(DebugLog log)
    {
        var path = FontPath;
        if (File.Exists(path))
        {
            var f = Raylib.LoadFontEx(path, BakeSize, CodePoints, CodePoints.Length);
            if (f.GlyphCount > 0)
            {
                f.Texture = AsCoverage(f);
                return new Fonts(f, owned: true);
            }
        }
        log.Warn($"the font {path} could not be loaded; using the built-in one");
        return new Fonts(Raylib.GetFontDefault(), owned: false);
    }

    /// <summary>
    /// The atlas as coverage alone, one byte a texel with rows from the top: the glyphs are white, so their
    /// coverage is all there is to them. Drawn again from the glyphs' own pictures, which the font keeps.
    /// </summary>
    public static unsafe byte[] Coverage(Font font)
    {
        int w = font.Texture.Width, h = font.Texture.Height;
        var coverage = new byte[w * h];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var image = font.Glyphs[i].Image;
            var rec = font.Recs[i];
            // Each glyph's picture is the atlas's own rectangle, coverage in its alpha (or its only channel).
            int step = image.Format switch
            {
                PixelFormat.UncompressedGrayAlpha => 2,
                PixelFormat.UncompressedGrayscale => 1,
                _ => throw new InvalidOperationException($"a glyph picture in format {image.Format}"),
            };
            var data = (byte*)image.Data;
            if (data is null) continue;
            int x0 = (int)rec.X, y0 = (int)rec.Y;
            int cols = Math.Min(image.Width, w - x0), rows = Math.Min(image.Height, h - y0);
            for (int y = 0; y < rows; y++)
                for (int x = 0; x < cols; x++)
                    coverage[(y0 + y) * w + x0 + x] = data[(y * image.Width + x) * step + step - 1];
        }
        return coverage;
    }

    /// <summary>
    /// Puts the atlas on the card as one channel read as white with that channel as alpha: half what the library's
    /// grey-and-alpha atlas takes, a quarter of a colour one. Mipmapped, because the interface draws it far smaller
    /// than it is baked and small text would shimmer. Where the graphics library cannot reorder channels, the
    /// library's own atlas stays, mipmapped by the driver.
    /// </summary>
    static unsafe Texture2D AsCoverage(Font font)
    {
        var atlas = font.Texture;
        Gl.Load();
        if (Gl.Ready)
        {
            var coverage = Coverage(font);
            uint id;
            fixed (byte* p = coverage) id = Rlgl.LoadTexture(p, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
            if (id != 0)
            {
                Rlgl.EnableTexture(id);
                Gl.TexParameter(Gl.SwizzleR, Gl.One);
                Gl.TexParameter(Gl.SwizzleG, Gl.One);
                Gl.TexParameter(Gl.SwizzleB, Gl.One);
                Gl.TexParameter(Gl.SwizzleA, Gl.Red);
                int levels = UploadMipmaps(coverage, atlas.Width, atlas.Height);
                Rlgl.DisableTexture();
                Raylib.UnloadTexture(atlas);
                var own = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
                Raylib.SetTextureFilter(own, TextureFilter.Trilinear);
                return own;
            }
        }
        Raylib.GenTextureMipmaps(ref atlas);
        Raylib.SetTextureFilter(atlas, atlas.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return atlas;
    }

    /// <summary>
    /// The smaller levels of the bound one-channel texture, each the mean of four texels of the one above, down to
    /// a single texel; the count of levels with the first. Made here rather than by the driver, which on a software
    /// renderer spent about 80 ms of the launch on it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static unsafe int UploadMipmaps(byte[] first, int w, int h)
    {
        var above = first;
        int level = 0;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = new byte[nw * nh];
            for (int y = 0; y < nh; y++)
            {
                int r0 = Math.Min(2 * y, h - 1) * w, r1 = Math.Min(2 * y + 1, h - 1) * w;
                for (int x = 0; x < nw; x++)
                {
                    int c0 = Math.Min(2 * x, w - 1), c1 = Math.Min(2 * x + 1, w - 1);
                    next[y * nw + x] = (byte)((above[r0 + c0] + above[r0 + c1] + above[r1 + c0] + above[r1 + c1] + 2) >> 2);
                }
            }
            level++;
            fixed (byte* p = next) Gl.TexImageR8(level, nw, nh, p);
            above = next; w = nw; h = nh;
        }
        Gl.TexParameter(Gl.MaxLevel, level);
        return level + 1;
    }

    public void Unload()
    {
        if (owned) Raylib.UnloadFont(Overlay);
    }
}
