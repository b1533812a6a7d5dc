using System.Text.Json;

namespace Leapling.Desktop.Tests;

/// <summary>Kept runs from the command line: --replay, its errors, and --daily.</summary>
public class ReplayProcessTests
{
    static JsonElement Stats(Launcher.Result r)
    {
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return JsonDocument.Parse(Assert.Single(lines)).RootElement.Clone();
    }

    [Fact]
    public void A_kept_run_replays_headless_to_its_recorded_score_and_a_bad_file_is_one_line_and_exit_2()
    {
        var dir = Launcher.TempFolder();
        var played = Stats(Launcher.Run(["--headless", "--daily", "2026-12-24", "--autoplay", "--autoplay-miss", "3", "--seed", "6",
            "--frames", "3000", "--data-dir", dir, "--stats"]));
        var last = Path.Combine(dir, "replays", "last.leap");
        var daily = Path.Combine(dir, "replays", "daily.leap");
        Assert.True(File.Exists(last) && File.Exists(daily), "the run and the day's best are kept");
        var run = Leapling.Replay.RunFile.Read(last);
        Assert.True(played.GetProperty("deaths").GetInt32() >= 1);
        Assert.Equal(20261224, run.Daily);

        var watched = Launcher.Run(["--headless", "--replay", last, "--data-dir", Launcher.TempFolder(), "--stats"]);
        var stats = Stats(watched);
        Assert.Equal(run.Score, stats.GetProperty("score").GetInt32());
        Assert.Equal(run.Recording.FrameCount, stats.GetProperty("frames").GetInt32());
        Assert.DoesNotContain("drifts", watched.Stderr);

        var bytes = File.ReadAllBytes(last);
        var bad = Path.Combine(dir, "bad.leap");
        var newer = (byte[])bytes.Clone();
        newer[4] = 9;
        // The same run as a build before the engine's own arithmetic kept it: format 1, no determinism version.
        var formatOne = (byte[])[.. bytes[..4], 1, 0, .. bytes[8..^4]];
        formatOne = [.. formatOne, .. BitConverter.GetBytes(Leapling.Engine.Crc32.Of(formatOne))];
        foreach (var (content, says) in new (byte[], string)[]
        {
            (formatOne, "was recorded with other arithmetic (determinism version 0; this game plays version "),
            ([], "is empty"),
            (bytes[..(bytes.Length / 2)], "is truncated"),
            (new Random(3).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 2000), "is not a Leapling replay"),
            (newer, "was made by a newer version of the game"),
        })
        {
            File.WriteAllBytes(bad, content);
            var r = Launcher.Run(["--headless", "--replay", bad, "--stats"]);
            Assert.Equal(2, r.ExitCode);
            Assert.Equal($"leapling: the replay {bad} {says}", r.Stderr.Trim()[..$"leapling: the replay {bad} {says}".Length]);
            Assert.Single(r.Stderr.Trim().Split('\n'));
            Assert.Equal("", r.Stdout);
        }
        // A run the game no longer plays as recorded (here: one frame's check changed) is told at that frame.
        var frames = run.Recording.Frames.ToArray();
        frames[49] = frames[49] with { Check = (byte)(frames[49].Check ^ 0x5A) };
        var changed = new Leapling.Replay.RunFile
        {
            GameVersion = run.GameVersion, Seed = run.Seed, Character = run.Character, Daily = run.Daily, BestBefore = run.BestBefore,
            AdCounter = run.AdCounter, Score = run.Score, FinalHash = run.FinalHash, Path = run.Path,
            Recording = new Leapling.Engine.InputRecording(run.Recording.Start, frames, run.Recording.Events.ToArray()),
        };
        File.WriteAllBytes(bad, changed.ToBytes());
        var drifted = Launcher.Run(["--headless", "--replay", bad, "--data-dir", Launcher.TempFolder(), "--stats"]);
        Assert.Equal(0, drifted.ExitCode);
        Assert.Contains($"the replay drifts from its recording at frame 50 of {frames.Length}", drifted.Stderr);

        var missing = Launcher.Run(["--headless", "--replay", Path.Combine(dir, "nothing.leap")]);
        Assert.Equal(2, missing.ExitCode);
        Assert.Contains("does not exist", missing.Stderr);
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("--daily", "24-12-2026")]
    [InlineData("--daily", "2026-02-30")]
    public void A_daily_date_must_be_a_real_day_written_year_first(params string[] args)
    {
        var r = Launcher.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--daily needs a date as YYYY-MM-DD", r.Stderr);
    }
}
