using CsCheck;
using Kind = Leapling.Desktop.PictureCells.Kind;

namespace Leapling.Desktop.Tests;

public class PictureCellsTests
{
    const int C = PictureCells.CellSize;

    /// <summary>
    /// Rows follow one another from the top, four bytes to a texel in the order R, G, B, A. In a
    /// picture 3 wide, texel (1, 2) starts at byte (2 * 3 + 1) * 4 = 28.
    /// </summary>
    static byte[] Picture(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> at)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var (r, g, b, a) = at(x, y);
            int i = (y * w + x) * 4;
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        return px;
    }

    /// <summary>
    /// Run bounds are half-open: X1 and Y1 are the first column and row outside. A texel in no run
    /// counts as Empty, because empty areas are expected to yield no run.
    /// </summary>
    static Kind KindAt(PictureCells cells, int x, int y)
    {
        foreach (var run in cells.Runs)
            if (x >= run.X0 && x < run.X1 && y >= run.Y0 && y < run.Y1) return run.Kind;
        return Kind.Empty;
    }

    public static TheoryData<string, Kind> Fixtures => new()
    {
        { "nothing", Kind.Empty },
        { "one colour", Kind.Flat },
        { "straight ramp", Kind.Flat },
        { "curved ramp", Kind.Opaque },
        { "stripes across", Kind.Opaque },
        { "see-through", Kind.Partial },
        { "one soft texel", Kind.Partial },
    };

    /// <summary>
    /// Each name in Fixtures needs an arm here, or the test throws. The patterns limit the cell
    /// size: the curve fits a byte only up to y = 63 (63 * 63 / 16 = 248), and the soft texel at
    /// (5, 9) must lie inside the cell.
    /// </summary>
    static (byte, byte, byte, byte) Fixture(string name, int x, int y) => name switch
    {
        "nothing" => (0, 0, 0, 0),
        "one colour" => (40, 90, 200, 255),
        "straight ramp" => ((byte)(y * 2), 100, (byte)(255 - y * 2), 255),
        // A curve bends away from the straight line between its ends by far more than the tolerance.
        "curved ramp" => ((byte)(y * y / 16), 100, 100, 255),
        "stripes across" => ((byte)(x % 2 * 200), 100, 100, 255),
        "see-through" => (255, 255, 255, 128),
        "one soft texel" => (255, 255, 255, (byte)(x == 5 && y == 9 ? 254 : 255)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_cell_is_judged_by_what_drawing_it_needs(string name, Kind expected)
    {
        // The picture is exactly one cell, so the kind found at (10, 10) is the verdict on the
        // whole cell.
        var cells = PictureCells.Analyse(C, C, Picture(C, C, (x, y) => Fixture(name, x, y)));
        Assert.Equal(expected, KindAt(cells, 10, 10));
        // KindAt would also answer Empty for a run whose kind is Empty; this makes sure there is
        // no run.
        if (expected == Kind.Empty) Assert.Empty(cells.Runs.ToArray());
    }

    [Fact]
    public void An_empty_cell_beside_a_drawn_texel_is_drawn_for_the_soft_edge_that_filtering_spills_into_it()
    {
        // The left cell is empty but for its last column; the right cell is empty through and through, yet its
        // first column sits beside that texel.
        var px = Picture(3 * C, C, (x, y) => x == C - 1 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0));
        var cells = PictureCells.Analyse(3 * C, C, px);
        Assert.Equal(Kind.Partial, KindAt(cells, 0, 0));
        Assert.Equal(Kind.Partial, KindAt(cells, C, 0));
        // The third cell begins C + 1 columns from the drawn one, out of reach of filtering, so
        // the spill must not spread further than the direct neighbour.
        Assert.Equal(Kind.Empty, KindAt(cells, 2 * C, 0));
    }

    [Fact]
    public void A_straight_sky_becomes_one_run_and_a_bent_one_a_run_for_each_straight_stretch()
    {
        int w = 5 * C, h = 3 * C;
        // Green climbs to 100 + 3 * C - 1, which stays within a byte only while C is 52 or less; a
        // wrapped value would break the straight ramp.
        var straight = PictureCells.Analyse(w, h, Picture(w, h, (x, y) => ((byte)(50 + y), (byte)(100 + y), 200, 255)));
        var run = Assert.Single(straight.Runs.ToArray());
        Assert.Equal((0, 0, w, h, Kind.Flat), (run.X0, run.Y0, run.X1, run.Y1, run.Kind));
        // The picture's edges are its first and last rows.
        Assert.Equal((50, 50 + h - 1), (run.Top.R, run.Bottom.R));

        // Rising, then flat: the ramp bends where the second row of cells begins.
        var bent = PictureCells.Analyse(w, h, Picture(w, h, (x, y) => ((byte)(50 + Math.Min(y, C) * 3), 100, 200, 255)));
        // Red gains 3 a row through the first row of cells and then stays at 50 + 3 * C. The two
        // lower rows of cells lie on one straight line, so they join, giving two runs and not
        // three.
        Assert.Equal(2, bent.Runs.Length);
        Assert.Equal((0, C), (bent.Runs[0].Y0, bent.Runs[0].Y1));
        Assert.Equal((C, h), (bent.Runs[1].Y0, bent.Runs[1].Y1));
    }

    /// <summary>Small pictures of a few flat areas, ramps, holes and soft texels.</summary>
    static readonly Gen<(int W, int H, byte[] Px)> Pictures =
        from w in Gen.Int[1, 3 * C + 5]
        from h in Gen.Int[1, 3 * C + 5]
        from seed in Gen.Int
        select (w, h, Paint(w, h, seed));

    /// <summary>
    /// The seed decides everything, so a failing sample can be painted again. Style 0 has a fully
    /// clear hole, 1 a ramp down the picture, 2 noise in red, 3 a ramp across in green.
    /// </summary>
    static byte[] Paint(int w, int h, int seed)
    {
        var rnd = new Random(seed);
        int style = rnd.Next(4);
        int holeX = rnd.Next(w), holeY = rnd.Next(h), hole = rnd.Next(0, C);
        byte baseR = (byte)rnd.Next(256);
        return Picture(w, h, (x, y) =>
        {
            // The hole is a square of side 2 * hole - 1, cut off at the picture's edges; with hole
            // at 0 the test is never true and the picture is solid.
            bool inHole = Math.Abs(x - holeX) < hole && Math.Abs(y - holeY) < hole;
            byte a = inHole ? (byte)(style == 0 ? 0 : rnd.Next(256)) : (byte)255;
            byte r = style switch { 1 => (byte)(baseR + y), 2 => (byte)rnd.Next(256), _ => baseR };
            return (r, (byte)(style == 3 ? x : 90), 30, a);
        });
    }

    [Fact]
    public void Runs_cover_every_drawn_texel_once_and_only_opaque_texels_are_drawn_without_blending()
    {
        Pictures.Sample(p =>
        {
            var (w, h, px) = p;
            var cells = PictureCells.Analyse(w, h, px);
            // The finer cut keeps every promise of the coarse one, and blends no texel the coarse one does not.
            long Soft(ReadOnlySpan<PictureCells.Run> runs)
            {
                var cover = new int[w * h];
                long soft = 0;
                foreach (var run in runs)
                {
                    if (run.Kind == Kind.Partial) soft += (long)(run.X1 - run.X0) * (run.Y1 - run.Y0);
                    for (int y = run.Y0; y < run.Y1; y++)
                    for (int x = run.X0; x < run.X1; x++)
                    {
                        cover[y * w + x]++;
                        int i = (y * w + x) * 4;
                        if (run.Kind is Kind.Opaque or Kind.Flat) Assert.Equal(255, px[i + 3]);
                        if (run.Kind != Kind.Flat) continue;
                        // A flat run draws the straight ramp between its edge colours; no texel strays far from it.
                        float t = (y + 0.5f - run.Y0) / (run.Y1 - run.Y0);
                        float expected = run.Top.R + (run.Bottom.R - run.Top.R) * t;
                        Assert.InRange(px[i], expected - PictureCells.GradientTolerance - 1, expected + PictureCells.GradientTolerance + 1);
                    }
                }
                for (int i = 0; i < w * h; i++)
                {
                    Assert.True(cover[i] <= 1, "two runs draw one texel");
                    if (px[i * 4 + 3] != 0) Assert.True(cover[i] == 1, $"texel {i % w},{i / w} is drawn by no run");
                }
                return soft;
            }
            long coarse = Soft(cells.Runs), fine = Soft(cells.FineRuns);
            Assert.True(fine <= coarse, $"the finer cut blends {fine} texels, the coarse one {coarse}");
        }, iter: 300);
    }

    /// <summary>
    /// A picture kept as its textured cells alone: every textured run reads from the packed picture what it reads
    /// from the whole one, the texel around it included (filtering reads across a run's edge, and the whole picture is
    /// clamped at its own), and the flat and empty runs take no room.
    /// </summary>
    static void AssertPackedReadsTheSame(int w, int h, byte[] px)
    {
        var cells = PictureCells.Analyse(w, h, px);
        var packed = PackedCells.Pack(cells, px);
        if (packed is null) return;
        var pp = packed.Pixels!;
        Assert.True(packed.Width * packed.Height < w * h, $"packed {packed.Width}x{packed.Height} from {w}x{h}");
        // The finer cut's runs lie within the coarse ones and read from where those were packed.
        Check(cells.Runs, packed.At);
        Check(cells.FineRuns, packed.FineAt);

        void Check(ReadOnlySpan<PictureCells.Run> runs, Func<int, (int X, int Y)> at)
        {
            for (int r = 0; r < runs.Length; r++)
            {
                var run = runs[r];
                if (run.Kind is not (Kind.Opaque or Kind.Partial)) continue;
                var (ox, oy) = at(r);
                for (int y = run.Y0 - 1; y <= run.Y1; y++)
                for (int x = run.X0 - 1; x <= run.X1; x++)
                {
                    int sx = Math.Clamp(x, 0, w - 1), sy = Math.Clamp(y, 0, h - 1);
                    int px2 = ox + x - run.X0, py2 = oy + y - run.Y0;
                    Assert.InRange(px2, 0, packed.Width - 1);
                    Assert.InRange(py2, 0, packed.Height - 1);
                    for (int c = 0; c < 4; c++)
                        Assert.True(px[(sy * w + sx) * 4 + c] == pp[(py2 * packed.Width + px2) * 4 + c],
                            $"run {r} texel {x},{y} channel {c} reads differently packed");
                }
            }
        }
    }

    [Fact]
    public void A_mostly_flat_picture_packs_its_textured_cells_so_that_each_reads_what_it_read_whole()
    {
        // A sky: a ramp with a few textured patches, one of them a band as wide as the picture.
        const int w = 16 * C, h = 10 * C;
        var sky = Picture(w, h, (x, y) =>
        {
            bool patch = x / C == 2 && y / C == 1 || x / C == 12 && y / C is 3 or 4 || y / C == 9;
            return (patch ? (byte)(x * 7 % 256) : (byte)(y / 2), 120, 200, 255);
        });
        AssertPackedReadsTheSame(w, h, sky);
        Assert.NotNull(PackedCells.Pack(PictureCells.Analyse(w, h, sky), sky));
        // A picture textured all over stays whole.
        var busy = Picture(w, h, (x, y) => ((byte)(x * 7 % 256), 120, 200, 255));
        Assert.Null(PackedCells.Pack(PictureCells.Analyse(w, h, busy), busy));
        Pictures.Sample(p => AssertPackedReadsTheSame(p.W, p.H, p.Px), iter: 300);
    }

    [Fact]
    public void The_finer_cut_blends_only_the_thin_soft_edge_of_a_large_opaque_shape()
    {
        // A hill: opaque below a soft edge of two texels that wanders across the cells.
        int w = 4 * C, h = 2 * C;
        var px = Picture(w, h, (x, y) =>
        {
            int edge = C / 2 + x / 4;
            return (60, 140, 60, (byte)(y < edge ? 0 : y < edge + 2 ? 128 : 255));
        });
        var cells = PictureCells.Analyse(w, h, px);
        long Area(ReadOnlySpan<PictureCells.Run> runs, Kind kind)
        {
            long a = 0;
            foreach (var r in runs) if (r.Kind == kind) a += (long)(r.X1 - r.X0) * (r.Y1 - r.Y0);
            return a;
        }
        Assert.True(Area(cells.FineRuns, Kind.Partial) * 2 < Area(cells.Runs, Kind.Partial),
            $"fine {Area(cells.FineRuns, Kind.Partial)} soft texels against {Area(cells.Runs, Kind.Partial)}");
        Assert.True(Area(cells.FineRuns, Kind.Opaque) > Area(cells.Runs, Kind.Opaque));
    }
}
