using Layer = Leapling.Desktop.FrameBatch.Layer;
using Vertex = Leapling.Desktop.FrameBatch.Vertex;

namespace Leapling.Desktop;

/// <summary>
/// The frame's quads sorted into runs, each run one draw call: the quads that share a way of being drawn
/// (<see cref="Key"/>), in an order that gives the picture the quads were given in.
/// </summary>
/// <remarks>
/// In <see cref="Layer.Opaque"/> every quad carries its own depth, so order does not matter there and a quad
/// joins the run of its kind wherever it is. In the other layers quads blend over one another in the order given,
/// but two quads that do not overlap can be blended in either order with the same result: a quad joins the latest
/// run of its kind when nothing gathered since that run overlaps it, and otherwise starts a new one. Overlap is
/// judged by bounding rectangles, which errs on the side of keeping the order. The quads of a run keep their
/// order.
/// </remarks>
public sealed class QuadRuns
{
    /// <summary>How a run of quads is drawn.</summary>
    public readonly record struct Key(FrameBatch.Shade Shade, uint Texture, bool Blend, bool Washed);

    /// <summary>A run: its quads are <see cref="Count"/> from <see cref="First"/> in <see cref="Sorted"/> once sorted.</summary>
    public struct Run
    {
        public Key Key;
        public Layer Layer;
        public float MinX, MinY, MaxX, MaxY;
        public int Count, First;
    }

    Vertex[] quads, sorted;
    int[] runOf;
    int quadCount;
    Run[] runs = new Run[64];
    int runCount, layerStart;
    Layer layer;
    Key key;
    int keyRun = -1;

    public QuadRuns(int quadsExpected)
    {
        quads = new Vertex[quadsExpected * 4];
        sorted = new Vertex[quadsExpected * 4];
        runOf = new int[quadsExpected];
    }

    public int QuadCount => quadCount;

    public ReadOnlySpan<Run> Runs => runs.AsSpan(0, runCount);

    /// <summary>The quads, four corners each, in the order of their runs; valid after <see cref="Sort"/>.</summary>
    public Span<Vertex> Sorted => sorted.AsSpan(0, quadCount * 4);

    /// <summary>Nothing gathered, the first layer next.</summary>
    public void Clear()
    {
        quadCount = 0;
        runCount = 0;
        layerStart = 0;
        layer = Layer.Opaque;
        keyRun = -1;
    }

    /// <summary>The quads that follow belong to <paramref name="next"/>, which may not come before the current layer.</summary>
    public void BeginLayer(Layer next)
    {
        if (next < layer) throw new InvalidOperationException($"the {next} layer is drawn before the {layer} layer");
        if (next == layer) return;
        layer = next;
        layerStart = runCount;
        keyRun = -1;
    }

    /// <summary>How the quads that follow are drawn.</summary>
    public void Use(Key next)
    {
        if (next == key) return;
        key = next;
        keyRun = -1;
    }

    /// <summary>One quad, its corners in order round it.</summary>
    public void Quad(in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        int r = RunFor(minX, minY, maxX, maxY);
        if (quadCount == runOf.Length) Grow();
        int at = quadCount * 4;
        quads[at] = a; quads[at + 1] = b; quads[at + 2] = c; quads[at + 3] = d;
        runOf[quadCount++] = r;
        ref var run = ref runs[r];
        run.Count++;
        if (minX < run.MinX) run.MinX = minX;
        if (minY < run.MinY) run.MinY = minY;
        if (maxX > run.MaxX) run.MaxX = maxX;
        if (maxY > run.MaxY) run.MaxY = maxY;
    }

    /// <summary>The run a quad of the current key with these bounds joins, made if there is none it may join.</summary>
    int RunFor(float minX, float minY, float maxX, float maxY)
    {
        int last = runCount - 1;
        if (keyRun >= 0 && (keyRun == last || layer == Layer.Opaque)) return keyRun;
        int found = -1;
        for (int i = last; i >= layerStart; i--)
        {
            ref readonly var run = ref runs[i];
            if (run.Key == key) { found = i; break; }
            // In the ordered layers, nothing may move before what it overlaps.
            if (layer != Layer.Opaque && run.MinX < maxX && minX < run.MaxX && run.MinY < maxY && minY < run.MaxY) break;
        }
        if (found < 0)
        {
            if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
            found = runCount++;
            runs[found] = new Run { Key = key, Layer = layer, MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue };
        }
        keyRun = found;
        return found;
    }

    void Grow()
    {
        // Only a frame busier than any before grows these, once.
        int n = runOf.Length * 2;
        Array.Resize(ref quads, n * 4);
        Array.Resize(ref runOf, n);
        Array.Resize(ref sorted, n * 4);
    }

    /// <summary>Lays the quads out run after run in <see cref="Sorted"/>, each run's in the order they came.</summary>
    public void Sort()
    {
        int first = 0;
        for (int r = 0; r < runCount; r++) { runs[r].First = first; first += runs[r].Count; runs[r].Count = 0; }
        for (int q = 0; q < quadCount; q++)
        {
            ref var run = ref runs[runOf[q]];
            int to = (run.First + run.Count++) * 4, from = q * 4;
            sorted[to] = quads[from]; sorted[to + 1] = quads[from + 1]; sorted[to + 2] = quads[from + 2]; sorted[to + 3] = quads[from + 3];
        }
    }
}
