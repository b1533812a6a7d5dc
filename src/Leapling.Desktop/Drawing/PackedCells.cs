namespace Leapling.Desktop;

/// <summary>
/// The textured cells of a picture alone, packed into a smaller picture: what drawing by cells reads of a picture
/// that is mostly flat colour (a sky), whose flat cells are drawn as coloured geometry and read nothing. Each run
/// keeps a texel of what lay around it in the picture (its edge where the picture ends, as a clamped texture gives),
/// so filtering reads the same texels from here as from the whole picture.
/// </summary>
public sealed class PackedCells
{
    /// <summary>Pictures whose textured cells cover more than this share of them are kept whole.</summary>
    public const float MostTextured = 0.5f;

    readonly int[] at, fineAt;

    public int Width { get; }
    public int Height { get; }

    /// <summary>The packed texels, until the card holds them.</summary>
    public byte[]? Pixels { get; private set; }

    PackedCells(int width, int height, int[] at, int[] fineAt, byte[] pixels, (int X, int Y) white)
    {
        Width = width; Height = height; this.at = at; this.fineAt = fineAt; Pixels = pixels; White = white;
    }

    /// <summary>
    /// A point amid a patch of white texels: a flat cell seen through is drawn as a textured quad reading it, whose
    /// corners give the colour, so it stays in the run of the picture's textured cells instead of breaking it in two
    /// at every cell.
    /// </summary>
    public (int X, int Y) White { get; }

    const int WhitePatch = 4;

    /// <summary>Where the first texel of run <paramref name="run"/> is here; runs with no texture have none.</summary>
    public (int X, int Y) At(int run) => (at[2 * run], at[2 * run + 1]);

    /// <summary>The same for run <paramref name="run"/> of the finer cut (<see cref="PictureCells.FineRuns"/>), which lies within one of the others.</summary>
    public (int X, int Y) FineAt(int run) => (fineAt[2 * run], fineAt[2 * run + 1]);

    public void ReleasePixels() => Pixels = null;

    static bool Textured(PictureCells.Kind k) => k is PictureCells.Kind.Opaque or PictureCells.Kind.Partial;

    /// <summary>The textured runs of <paramref name="cells"/> packed, or null when they are most of the picture or packing saves nothing.</summary>
    public static PackedCells? Pack(PictureCells cells, byte[] pixels)
    {
        var runs = cells.Runs;
        int w = cells.Width, h = cells.Height;
        long textured = 0;
        foreach (var r in runs)
            if (Textured(r.Kind)) textured += (long)(r.X1 - r.X0 + 2) * (r.Y1 - r.Y0 + 2);
        if (textured == 0 || textured > MostTextured * w * h) return null;

        // The tallest first: a skyline packs them tighter that way.
        var order = new List<int>();
        for (int i = 0; i < runs.Length; i++) if (Textured(runs[i].Kind)) order.Add(i);
        var all = cells.Runs.ToArray();
        order.Sort((a, b) => (all[b].Y1 - all[b].Y0).CompareTo(all[a].Y1 - all[a].Y0));
        // A run as wide as the picture is two texels wider with what lies around it.
        int packedWidth = w + 2;
        var room = new Skyline(packedWidth, 2 * h);
        var at = new int[2 * runs.Length];
        Array.Fill(at, -1);
        int used = 0;
        if (!room.TryPlace(WhitePatch, WhitePatch, out int wx, out int wy)) return null;
        used = wy + WhitePatch;
        foreach (int i in order)
        {
            var r = runs[i];
            int rw = r.X1 - r.X0 + 2, rh = r.Y1 - r.Y0 + 2;
            if (!room.TryPlace(rw, rh, out int x, out int y)) return null;
            at[2 * i] = x + 1; at[2 * i + 1] = y + 1;
            used = Math.Max(used, y + rh);
        }

        // Only worth it when it is smaller (a small picture's edges can make it larger).
        if ((long)packedWidth * used >= (long)w * h) return null;
        var packed = new byte[packedWidth * used * 4];
        for (int yy = wy; yy < wy + WhitePatch; yy++)
            packed.AsSpan((yy * packedWidth + wx) * 4, WhitePatch * 4).Fill(255);
        foreach (int i in order)
        {
            var r = runs[i];
            int px = at[2 * i] - 1, py = at[2 * i + 1] - 1;
            for (int yy = r.Y0 - 1; yy <= r.Y1; yy++)
            {
                int sy = Math.Clamp(yy, 0, h - 1), dy = py + (yy - (r.Y0 - 1));
                for (int xx = r.X0 - 1; xx <= r.X1; xx++)
                {
                    int sx = Math.Clamp(xx, 0, w - 1), dx = px + (xx - (r.X0 - 1));
                    Buffer.BlockCopy(pixels, (sy * w + sx) * 4, packed, (dy * packedWidth + dx) * 4, 4);
                }
            }
        }
        var fine = cells.FineRuns;
        var fineAt = new int[2 * fine.Length];
        Array.Fill(fineAt, -1);
        for (int j = 0; j < fine.Length; j++)
        {
            var f = fine[j];
            if (!Textured(f.Kind)) continue;
            for (int i = 0; i < runs.Length; i++)
            {
                var r = runs[i];
                if (!Textured(r.Kind) || f.X0 < r.X0 || f.X1 > r.X1 || f.Y0 < r.Y0 || f.Y1 > r.Y1) continue;
                fineAt[2 * j] = at[2 * i] + f.X0 - r.X0;
                fineAt[2 * j + 1] = at[2 * i + 1] + f.Y0 - r.Y0;
                break;
            }
        }
        return new PackedCells(packedWidth, used, at, fineAt, packed, (wx + WhitePatch / 2, wy + WhitePatch / 2));
    }
}
