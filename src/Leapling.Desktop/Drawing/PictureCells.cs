using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// A picture cut into square cells and sorted by what drawing each costs: cells with nothing in them are not drawn
/// at all, wholly opaque cells are drawn without blending (and hide what lies behind them), and opaque cells of
/// flat colour or a smooth vertical gradient (a sky, a panel) are drawn as coloured geometry with no texture read.
/// Only the cells with soft edges or see-through parts are drawn as before. Neighbouring cells of a kind on one row
/// are merged into one run, and runs of one kind and width in consecutive rows into one taller run (flat ones while
/// their ramp stays straight), so a picture becomes a handful of rectangles: each costs the driver its setup, so
/// fewer and larger is cheaper for the same pixels.
/// </summary>
/// <remarks>
/// <para>A cell is judged with a texel of its neighbours around it, because filtering reads across the cell's edge: an
/// empty cell beside a drawn one would otherwise lose the half texel of soft edge that spills into it.</para>
/// <para>The soft cells are cut again, finer (<see cref="FineRuns"/>), for pictures drawn large: there a soft cell
/// is mostly empty or opaque texels around a thin edge, each texel many pixels, and blending them all is most of a
/// moving frame's fill. Drawn small, the finer cut would only cost the driver more quads for few pixels.</para>
/// </remarks>
public sealed class PictureCells
{
    public const int CellSize = 32;

    /// <summary>The cells the soft ones are cut into again, for <see cref="FineRuns"/>.</summary>
    public const int FineSize = 8;

    /// <summary>How far, in 8-bit steps, a cell's rows may stray from a straight gradient and still count as one.</summary>
    public const int GradientTolerance = 2;

    public enum Kind : byte { Empty, Partial, Opaque, Flat }

    /// <summary>A rectangle of texels, rows from the top; a flat run's colours are those at its top and bottom edges.</summary>
    public readonly record struct Run(int X0, int Y0, int X1, int Y1, Kind Kind, Color32 Top, Color32 Bottom);

    readonly Run[] runs, fine;

    public int Width { get; }
    public int Height { get; }

    /// <summary>The runs, top to bottom; none overlaps another.</summary>
    public ReadOnlySpan<Run> Runs => runs;

    /// <summary>The same picture with every soft run cut again into cells of <see cref="FineSize"/>; none overlaps another.</summary>
    public ReadOnlySpan<Run> FineRuns => fine;

    PictureCells(int width, int height, Run[] runs, Run[] fine)
    {
        Width = width; Height = height; this.runs = runs; this.fine = fine;
    }

    /// <summary>Cuts a picture into runs; large pictures are read over several cores.</summary>
    public static PictureCells Analyse(int width, int height, byte[] pixels)
    {
        int cols = (width + CellSize - 1) / CellSize, rows = (height + CellSize - 1) / CellSize;
        var kinds = new Kind[cols * rows];
        var tops = new Color32[cols * rows];
        var bottoms = new Color32[cols * rows];
        void Row(int cy)
        {
            for (int cx = 0; cx < cols; cx++)
            {
                int i = cy * cols + cx;
                kinds[i] = Judge(pixels, width, height, cx * CellSize, cy * CellSize,
                    Math.Min(width, (cx + 1) * CellSize), Math.Min(height, (cy + 1) * CellSize), out tops[i], out bottoms[i]);
            }
        }
        if ((long)width * height >= 256 * 256) Parallel.For(0, rows, Row);
        else for (int cy = 0; cy < rows; cy++) Row(cy);

        var list = new List<Run>();
        Merge(kinds, tops, bottoms, cols, rows, CellSize, 0, 0, width, height, list);

        var fine = new List<Run>();
        foreach (var run in list)
        {
            if (run.Kind != Kind.Partial) { fine.Add(run); continue; }
            int fc = (run.X1 - run.X0 + FineSize - 1) / FineSize, fr = (run.Y1 - run.Y0 + FineSize - 1) / FineSize;
            var fk = new Kind[fc * fr];
            var ft = new Color32[fc * fr];
            var fb = new Color32[fc * fr];
            for (int cy = 0; cy < fr; cy++)
            for (int cx = 0; cx < fc; cx++)
            {
                int x0 = run.X0 + cx * FineSize, y0 = run.Y0 + cy * FineSize;
                var k = Judge(pixels, width, height, x0, y0, Math.Min(run.X1, x0 + FineSize), Math.Min(run.Y1, y0 + FineSize), out _, out _);
                // Too small to be worth a ramp of its own: an opaque piece of a soft cell reads its texels.
                fk[cy * fc + cx] = k == Kind.Flat ? Kind.Opaque : k;
            }
            Merge(fk, ft, fb, fc, fr, FineSize, run.X0, run.Y0, run.X1, run.Y1, fine);
        }
        return new PictureCells(width, height, list.ToArray(), fine.ToArray());
    }

    /// <summary>
    /// Cells of a kind merged into runs along each row and down the rows, into <paramref name="list"/>: a grid of
    /// <paramref name="cols"/> by <paramref name="rows"/> cells of <paramref name="size"/> from (x0, y0), cut off at (x1, y1).
    /// </summary>
    static void Merge(Kind[] kinds, Color32[] tops, Color32[] bottoms, int cols, int rows, int size, int x0, int y0, int x1, int y1, List<Run> list)
    {
        // Runs of the row above that may still grow downwards, by their place in the list.
        var open = new List<int>();
        var next = new List<int>();
        for (int cy = 0; cy < rows; cy++)
        {
            next.Clear();
            int top = y0 + cy * size, bottom = Math.Min(y1, top + size);
            for (int cx = 0; cx < cols;)
            {
                int i = cy * cols + cx;
                var k = kinds[i];
                int end = cx + 1;
                while (end < cols && kinds[cy * cols + end] == k &&
                       (k != Kind.Flat || (tops[cy * cols + end] == tops[i] && bottoms[cy * cols + end] == bottoms[i])))
                    end++;
                if (k != Kind.Empty)
                {
                    var run = new Run(x0 + cx * size, top, Math.Min(x1, x0 + end * size), bottom, k, tops[i], bottoms[i]);
                    int grown = -1;
                    foreach (int o in open)
                        if (Continues(list[o], run)) { grown = o; break; }
                    if (grown >= 0) list[grown] = list[grown] with { Y1 = bottom, Bottom = run.Bottom };
                    else { grown = list.Count; list.Add(run); }
                    next.Add(grown);
                }
                cx = end;
            }
            (open, next) = (next, open);
        }
    }

    /// <summary>True when <paramref name="below"/> can become part of <paramref name="above"/>, which ends where it starts.</summary>
    static bool Continues(in Run above, in Run below)
    {
        if (above.Kind != below.Kind || above.X0 != below.X0 || above.X1 != below.X1 || above.Y1 != below.Y0) return false;
        if (above.Kind != Kind.Flat) return true;
        // One straight ramp from the top of the upper run to the bottom of the lower one must pass where they meet.
        if (above.Bottom != below.Top) return false;
        float t = (float)(above.Y1 - above.Y0) / (below.Y1 - above.Y0);
        return !Off(above.Top.R, below.Bottom.R, t, above.Bottom.R) && !Off(above.Top.G, below.Bottom.G, t, above.Bottom.G)
            && !Off(above.Top.B, below.Bottom.B, t, above.Bottom.B);
    }

    static Kind Judge(byte[] px, int w, int h, int x0, int y0, int x1, int y1, out Color32 top, out Color32 bottom)
    {
        top = bottom = default;
        int mx0 = Math.Max(0, x0 - 1), my0 = Math.Max(0, y0 - 1), mx1 = Math.Min(w, x1 + 1), my1 = Math.Min(h, y1 + 1);
        bool empty = true, opaque = true, rowsFlat = true;
        for (int y = my0; y < my1; y++)
        {
            int row = y * w * 4;
            int first = row + mx0 * 4;
            for (int x = mx0; x < mx1; x++)
            {
                int i = row + x * 4;
                byte a = px[i + 3];
                if (a != 0) empty = false;
                if (a != 255) opaque = false;
                if (rowsFlat && (px[i] != px[first] || px[i + 1] != px[first + 1] || px[i + 2] != px[first + 2])) rowsFlat = false;
                if (!empty && !opaque) return Kind.Partial;
            }
        }
        if (empty) return Kind.Empty;
        if (!rowsFlat) return Kind.Opaque;

        // Every row is one colour: a straight ramp from the colour at the top edge to the one at the bottom edge,
        // if the rows between follow it closely. Filtering puts an edge halfway between the rows on either side.
        top = Mid(px, w, Math.Max(0, y0 - 1), y0, mx0);
        bottom = Mid(px, w, y1 - 1, Math.Min(h - 1, y1), mx0);
        int n = y1 - y0;
        for (int y = y0; y < y1; y++)
        {
            float t = (y + 0.5f - y0) / n;
            int i = (y * w + mx0) * 4;
            if (Off(top.R, bottom.R, t, px[i]) || Off(top.G, bottom.G, t, px[i + 1]) || Off(top.B, bottom.B, t, px[i + 2]))
                return Kind.Opaque;
        }
        return Kind.Flat;
    }

    static bool Off(byte a, byte b, float t, byte actual) => MathF.Abs(a + (b - a) * t - actual) > GradientTolerance;

    static Color32 Mid(byte[] px, int w, int ya, int yb, int x)
    {
        int a = (ya * w + x) * 4, b = (yb * w + x) * 4;
        return new Color32((byte)((px[a] + px[b] + 1) / 2), (byte)((px[a + 1] + px[b + 1] + 1) / 2), (byte)((px[a + 2] + px[b + 2] + 1) / 2), 255);
    }
}
