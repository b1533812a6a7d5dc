using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Leapling.Desktop.TestSupport;

/// <summary>
/// A window of the game's size that draws nothing but its background, as fast as it is allowed to: what a frame
/// costs before the game draws anything. The benchmarks set the game's drawn frame time against it. Given a number
/// of window areas to fill, it also draws that many pixels and nothing else, in full-window rectangles of the
/// library's plain shading (a colour times its white texture, blended): the floor of a scene with that fill. The
/// library's clear leaves a packed depth-and-stencil buffer to be cleared under a mask, most of this window's
/// processor time on a software driver; asked to, it clears every buffer at once, as the game does.
/// </summary>
public static class EmptyWindow
{
    public static int Run(LaunchOptions options, float fillAreas = 0, bool wholeClear = false)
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
            if (wholeClear) WindowHost.Clear(Color.SkyBlue); else Raylib.ClearBackground(Color.SkyBlue);
            for (float left = fillAreas; left > 0; left -= 1)
            {
                int h = (int)MathF.Round(WindowHost.DefaultHeight * MathF.Min(1, left));
                Raylib.DrawRectangle(0, 0, WindowHost.DefaultWidth, h, new Color(250, 240, 200, 255));
            }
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
                $"{{\"frames\":{stats.Frames},\"first_frame_ms\":{firstFrameMs ?? 0:0.0},\"frame_ms_mean\":{stats.MeanMs:0.###},\"frame_ms_p99\":{stats.PercentileMs(0.99):0.###},\"cpu_s\":{Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds:0.##},\"peak_working_set_mb\":{Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0}}}"));
        return 0;
    }
}
