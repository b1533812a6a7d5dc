using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Leapling.Desktop.TestSupport;

/// <summary>
/// A window of the game's size that draws nothing but its background, as fast as it is allowed to: what a frame
/// costs before the game draws anything. The benchmarks set the game's drawn frame time against it.
/// </summary>
public static class EmptyWindow
{
    public static int Run(LaunchOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Fps is null) Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, WindowHost.Title);
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine(DisplayCheck.NoDisplayMessage); return 2; }
        Raylib.SetTargetFPS(options.Fps ?? 0);
        int frames = options.Frames ?? 600;
        var stats = new RunStats(frames);
        long t0 = Stopwatch.GetTimestamp();
        double? firstFrameMs = null;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
            // Measured as the game measures its own, so launch figures compare like with like.
            if (firstFrameMs is null)
            {
                using var self = Process.GetCurrentProcess();
                firstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
            }
            long t1 = Stopwatch.GetTimestamp();
            stats.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            t0 = t1;
        }
        Raylib.CloseWindow();
        if (options.Stats)
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"frames\":{stats.Frames},\"first_frame_ms\":{firstFrameMs ?? 0:0.0},\"frame_ms_mean\":{stats.MeanMs:0.###},\"frame_ms_p99\":{stats.PercentileMs(0.99):0.###}}}"));
        return 0;
    }
}
