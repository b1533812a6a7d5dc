using System.Diagnostics;
using System.Runtime.CompilerServices;
using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenes;

namespace Leapling.Bench;

/// <summary>
/// The headless figures of the play scene with autoplay playing: frame cost (median and p99) and managed bytes
/// allocated per frame in steady play. Not a BenchmarkDotNet job: a run of the real game, measured frame by frame.
/// </summary>
public static class PlayFigures
{
    public readonly record struct Result(double MedianMicros, double P99Micros, double AllocBytesPerFrame, int Frames, int SteadyFrames, int Deaths, int Best);

    /// <summary>How long play runs before measuring, at least.</summary>
    public static double WarmUpSeconds = double.TryParse(Environment.GetEnvironmentVariable("LEAPLING_WARMUP_S"), out var s) ? s : 2.0;

    public static Result Measure(int frames = 20_000, int seed = 7)
    {
        using var host = new HeadlessHost(GameScenes.BuildList, seed: seed);
        host.Boot(GameScenes.Game);
        var auto = new AutoPlayer(host.Runtime, seed) { Variety = false };

        // Warm up: the first copies of every template, the first fades, and the JIT. The first compile of a method is
        // a quick one; the optimised one replaces it only after the method has run a while, in the background, so
        // frames are played for a while in wall-clock time too, not only for a number of frames.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 600 || warm.Elapsed.TotalSeconds < WarmUpSeconds; i++) { auto.BeforeFrame(); host.Frame(); auto.AfterFrame(); }
        // The warm-up plays tens of thousands of frames, mostly in one run, and a run's recording outgrows the nine
        // minutes it keeps ready (growing once, as designed). Play is measured from a new run, as a player's begins.
        host.Runtime.Scenes.Load(GameScenes.Game);

        using var probe = Environment.GetEnvironmentVariable("LEAPLING_ALLOC_PROBE") == "1" ? new AllocProbe() : null;
        var times = new double[frames];
        long allocated = 0;
        int steady = 0;
        int logged = 0;
        int lastLoad = host.Runtime.Scenes.LoadCount, sinceLoad = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            auto.BeforeFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            PlayFrame(host);
            sw.Stop();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            auto.AfterFrame();
            times[i] = sw.Elapsed.TotalMicroseconds;

            // Steady play: a run under way, not the frames around a scene change or a game over.
            int load = host.Runtime.Scenes.LoadCount;
            if (load != lastLoad) { lastLoad = load; sinceLoad = 0; }
            sinceLoad++;
            var gm = GameManager.instance;
            if (sinceLoad > 300 && gm is not null && !gm.GameOver)
            {
                allocated += used; steady++;
                if (used > 0 && probe is not null && logged++ < 60)
                    Console.WriteLine($"frame {i}: {used} bytes; score {gm.score}, ahead {gm.AheadPlatforms.Count}, flying coin {gm.FlyingCoin?.ActiveSelf}, objects {CountObjects(host.Runtime)}");
            }
        }
        if (probe is not null) lock (probe.ByType) foreach (var kv in probe.ByType) Console.WriteLine($"{kv.Value,6} {kv.Key}");
        Array.Sort(times);
        return new Result(times[frames / 2], times[(int)(frames * 0.99)], steady == 0 ? 0 : (double)allocated / steady,
            frames, steady, auto.Deaths, auto.Best);
    }

    /// <summary>One measured frame, a call of its own so an instruction counter can count these frames alone
    /// (bench/instructions.sh).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PlayFrame(HeadlessHost host) => host.Frame();

    static int CountObjects(Runtime rt)
    {
        int n = 0;
        void Walk(SceneObject o) { n++; for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i)); }
        foreach (var r in rt.Scenes.Current.Roots) Walk(r);
        return n;
    }

    /// <summary>How well the autoplayer plays: its best score in five minutes of play (restarts, continues and menu
    /// trips included, as <c>--autoplay</c> plays), for each of the seeds 1 to <paramref name="seeds"/>, and their median.</summary>
    public static (double Median, int[] Bests) MedianBest(int seeds = 20, int frames = 18_000)
    {
        var bests = new int[seeds];
        // One after another: the game's single instances are shared statics.
        for (int i = 0; i < seeds; i++)
        {
            int seed = i + 1;
            using var host = new HeadlessHost(GameScenes.BuildList, seed: seed);
            host.Boot(GameScenes.Splash);
            var auto = new AutoPlayer(host.Runtime, seed);
            for (int f = 0; f < frames; f++) { auto.BeforeFrame(); host.Frame(); auto.AfterFrame(); }
            bests[i] = auto.Best;
        }
        var sorted = bests.OrderBy(b => b).ToArray();
        return ((sorted[(seeds - 1) / 2] + sorted[seeds / 2]) / 2.0, bests);
    }

    /// <summary>The figures; with <paramref name="frameOnly"/>, the frame's cost and allocation alone (no autoplay scores).</summary>
    public static void Print(bool frameOnly = false)
    {
        var r = Measure(frames: int.TryParse(Environment.GetEnvironmentVariable("LEAPLING_FRAMES"), out int n) ? n : 20_000);
        Console.WriteLine($"headless play frame, autoplay: median {r.MedianMicros:0.0} µs, p99 {r.P99Micros:0.0} µs over {r.Frames} frames (deaths {r.Deaths}, best {r.Best})");
        Console.WriteLine($"managed bytes per frame in steady play: {r.AllocBytesPerFrame:0.###} over {r.SteadyFrames} frames");
        if (frameOnly) return;
        var (median, bests) = MedianBest();
        Console.WriteLine($"autoplay best in five minutes, seeds 1-20: median {median:0.#} ({string.Join(" ", bests)})");
    }
}
