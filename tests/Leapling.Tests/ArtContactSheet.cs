/*
 * Paints a grey checker, then places the sprites in name order, left to right and top to bottom,
 * each shrunk to fit its cell and blended over the checker by its alpha.
 */
using Leapling.Art;
using Leapling.Engine;

namespace Leapling.Tests;

/// <summary>Lays every sprite of the catalogue on one picture, to look at the art as a whole.</summary>
static class ArtContactSheet
{
    public static Texture Render(IReadOnlyList<string> names, int width = 1800, int cell = 200)
    {
        int cols = width / cell;
        // Rounds up so that a part-filled row gets its space: with 9 columns, 10 names give (10 +
        // 8) / 9 = 2 rows.
        int rows = (names.Count + cols - 1) / cols;
        var sheet = new Texture("sheet", width, rows * cell);
        var px = sheet.Pixels;
        for (int y = 0; y < sheet.Height; y++)
        for (int x = 0; x < width; x++)
        {
            // A soft checker shows where pictures are transparent.
            byte v = ((x / 16 + y / 16) & 1) == 0 ? (byte)214 : (byte)198;
            int i = (y * width + x) * 4;
            px[i] = v; px[i + 1] = v; px[i + 2] = (byte)(v + 10); px[i + 3] = 255;
        }
        for (int n = 0; n < names.Count; n++)
        {
            var s = Sprites.Get(names[n]);
            int ox = n % cols * cell, oy = n / cols * cell;
            int w = s.Rect.Width, h = s.Rect.Height;
            // A whole step of at least 1, so small sprites are not enlarged. A 256-pixel sprite in
            // a 200-pixel cell has 192 to fit in, giving step 2 and a size of 128.
            int scale = Math.Max(1, (int)Math.Ceiling(Math.Max(w, h) / (cell - 8.0)));
            int dw = w / scale, dh = h / scale;
            int bx = ox + (cell - dw) / 2, by = oy + (cell - dh) / 2;
            for (int y = 0; y < dh; y++)
            for (int x = 0; x < dw; x++)
            {
                var c = s.Texture.GetPixel(s.Rect.X + x * scale, s.Rect.Y + y * scale);
                int i = ((by + y) * width + bx + x) * 4;
                float a = c.A / 255f;
                px[i] = (byte)(c.R * a + px[i] * (1 - a));
                px[i + 1] = (byte)(c.G * a + px[i + 1] * (1 - a));
                px[i + 2] = (byte)(c.B * a + px[i + 2] * (1 - a));
            }
        }
        return sheet;
    }
}
