using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// Frame times and allocations of one run, kept without allocating: frame times go into a histogram of
/// 10-microsecond buckets, so the 99th percentile needs no list of every frame.
/// </summary>
public sealed class RunStats
{
    /// <summary>Allocation is measured after this many frames, once start-up work is behind us.</summary>
    public const int WarmupFrames = 300;

    /// <summary>
    /// What a player of the run (the autoplayer) registers in <see cref="Runtime.Services"/> to report what it
    /// counted itself: asked for "score", "best", "coins" and "deaths", it returns the number, or null to leave it
    /// to what is seen here (the run on screen while it is up, then the store).
    /// </summary>
    public delegate int? Reader(string name);

    const double BucketMs = 0.01;
    const int BucketCount = 100_000; // up to one second; longer frames land in the last bucket
    readonly int[] histogram = new int[BucketCount];
    double sumMs;
    long frames;
    long allocAtWarmup = -1, allocNow;
    long framesAtWarmup;
    readonly int warmup;

    public RunStats(int? plannedFrames)
    {
        // A run shorter than the warm-up still reports its second half rather than nothing.
        warmup = plannedFrames is int n && n <= WarmupFrames ? n / 2 : WarmupFrames;
    }

    public long Frames => frames;

    /// <summary>Pixels drawn per frame over the window's pixels, averaged over the run (window only, where counted).</summary>
    public double? FillMean { get; set; }

    /// <summary>Draw calls and vertices sent to the card per frame, averaged over the run (window only).</summary>
    public double? DrawCallsMean { get; set; }

    public double? VerticesMean { get; set; }

    /// <summary>What draws the window, as the graphics driver names it (window only).</summary>
    public string? Renderer { get; set; }

    /// <summary>The most draw calls one frame sent (window only).</summary>
    public int? DrawCallsMost { get; set; }

    /// <summary>Milliseconds from the process's start to the end of its first drawn frame (window only).</summary>
    public double? FirstFrameMs { get; set; }

    // What the run's controller showed last; a scene change away from the run keeps the last numbers.
    int lastScore, lastBest = -1, lastCoins = -1, deaths;
    bool wasOver;

    /// <summary>Looks at the run on screen once a frame: the numbers it shows and each new game over.</summary>
    public void Observe(RunView? seen)
    {
        if (seen is not RunView run) { wasOver = false; return; }
        lastScore = run.Score;
        lastBest = run.Best;
        lastCoins = run.Coins;
        if (run.Over && !wasOver) deaths++;
        wasOver = run.Over;
    }

    /// <summary>Records one finished frame that took <paramref name="ms"/> milliseconds.</summary>
    public void Add(double ms)
    {
        frames++;
        sumMs += ms;
        int b = (int)(ms / BucketMs);
        if (b < 0) b = 0; else if (b >= BucketCount) b = BucketCount - 1;
        histogram[b]++;
        allocNow = GC.GetAllocatedBytesForCurrentThread();
        if (frames == warmup) { allocAtWarmup = allocNow; framesAtWarmup = frames; }
    }

    public double MeanMs => frames == 0 ? 0 : sumMs / frames;

    public double PercentileMs(double p)
    {
        if (frames == 0) return 0;
        long rank = (long)Math.Ceiling(p * frames);
        long seen = 0;
        for (int i = 0; i < BucketCount; i++)
        {
            seen += histogram[i];
            if (seen >= rank) return (i + 1) * BucketMs;
        }
        return BucketCount * BucketMs;
    }

    /// <summary>
    /// Leaves out of the allocation figure what the game thread allocated for something that is not play: the
    /// screenshot asked for at exit reads the whole window into memory once.
    /// </summary>
    public void ExcludeAllocation(long bytes) { if (allocAtWarmup >= 0) excluded += bytes; }

    long excluded;

    public double AllocBytesPerFrame
    {
        get
        {
            long n = frames - framesAtWarmup;
            if (allocAtWarmup < 0 || n <= 0) return 0;
            return (double)(allocNow - allocAtWarmup - excluded) / n;
        }
    }

    /// <summary>The one JSON line printed at exit.</summary>
    public string ToJson(Runtime runtime, Func<KeyValueStore, (int Best, int Coins)> readRecords)
    {
        var reader = runtime.Services.Get<Reader>();
        int Stat(string name, Func<int> fallback) => reader?.Invoke(name) ?? fallback();
        var stored = readRecords(runtime.Store);

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            w.WriteString("scene", runtime.Scenes.Current.Name);
            w.WriteNumber("score", Stat("score", () => lastScore));
            w.WriteNumber("best", Stat("best", () => Math.Max(lastBest, stored.Best)));
            w.WriteNumber("coins", Stat("coins", () => lastCoins >= 0 ? lastCoins : stored.Coins));
            w.WriteNumber("deaths", Stat("deaths", () => deaths));
            if (reader?.Invoke("runs") is int runs) w.WriteNumber("runs", runs);
            if (FirstFrameMs is double first) w.WriteNumber("first_frame_ms", Math.Round(first, 1));
            w.WriteNumber("frame_ms_mean", Math.Round(MeanMs, 3));
            w.WriteNumber("frame_ms_p99", Math.Round(PercentileMs(0.99), 3));
            w.WriteNumber("alloc_bytes_per_frame", Math.Round(AllocBytesPerFrame, 1));
            if (FillMean is double fill) w.WriteNumber("fill_mean", Math.Round(fill, 3));
            if (DrawCallsMean is double calls) w.WriteNumber("draw_calls", Math.Round(calls, 2));
            if (DrawCallsMost is int most) w.WriteNumber("draw_calls_max", most);
            if (VerticesMean is double vertices) w.WriteNumber("vertices", Math.Round(vertices, 0));
            if (Renderer is { } renderer) w.WriteString("renderer", renderer);
            using var self = Process.GetCurrentProcess();
            w.WriteNumber("cpu_s", Math.Round(self.TotalProcessorTime.TotalSeconds, 2));
            w.WriteNumber("peak_working_set_mb", Math.Round(self.PeakWorkingSet64 / (1024.0 * 1024.0), 1));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    internal static string Ms(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
