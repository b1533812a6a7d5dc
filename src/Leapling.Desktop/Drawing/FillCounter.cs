namespace Leapling.Desktop;

/// <summary>
/// How many pixels a frame draws, as window areas: the pixels that passed every test and were shaded, counted by
/// the card itself, over the window's pixel count. A software driver's frame costs about this many times a full
/// window of shading, so it shows at once what a change of drawing saves. Results are read a few frames late, so
/// asking never waits for the card.
/// </summary>
public sealed class FillCounter
{
    const int Ring = 4;
    readonly uint[] queries = new uint[Ring];
    readonly long[] windowPixels = new long[Ring];
    readonly bool[] pending = new bool[Ring];
    int next;
    bool open;
    double sum;
    long counted;

    public FillCounter()
    {
        Gl.Load();
        if (!Gl.Ready) return;
        for (int i = 0; i < Ring; i++) queries[i] = Gl.GenQuery();
        Available = true;
    }

    /// <summary>False where the driver cannot count; the figure is then not shown.</summary>
    public bool Available { get; }

    /// <summary>The latest frame's figure, in window areas.</summary>
    public double Last { get; private set; }

    /// <summary>The mean over every frame counted so far; 0 before the first.</summary>
    public double Mean => counted == 0 ? 0 : sum / counted;

    public long Counted => counted;

    /// <summary>Starts counting this frame's pixels; everything drawn until <see cref="End"/> counts.</summary>
    public void Begin(int width, int height)
    {
        if (!Available || open) return;
        Collect(wait: false);
        if (pending[next]) return; // the card is still behind: skip counting this frame rather than wait
        Gl.BeginQuery(Gl.SamplesPassed, queries[next]);
        windowPixels[next] = Math.Max(1L, (long)width * height);
        open = true;
    }

    public void End()
    {
        if (!open) return;
        Batch.Flush();
        Gl.EndQuery(Gl.SamplesPassed);
        pending[next] = true;
        next = (next + 1) % Ring;
        open = false;
    }

    /// <summary>Reads the results that are ready; at exit, waits for them so the mean has every frame.</summary>
    public void Collect(bool wait)
    {
        if (!Available) return;
        for (int k = 0; k < Ring; k++)
        {
            int i = (next + k) % Ring;
            if (!pending[i]) continue;
            if (!wait && Gl.GetQuery(queries[i], Gl.QueryResultAvailable) == 0) break; // later ones are later still
            double fill = Gl.GetQuery(queries[i], Gl.QueryResult) / (double)windowPixels[i];
            pending[i] = false;
            Last = fill;
            sum += fill;
            counted++;
        }
    }

    public void Unload()
    {
        if (!Available) return;
        foreach (var q in queries) Gl.DeleteQuery(q);
    }
}
