using System.Text.Json;

namespace Leapling.Desktop.Tests;

/// <summary>Kept runs from the command line: --replay, its errors, and --daily.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // FIFOs, links to devices and file modes
public class ReplayProcessTests
{
    /// <summary>
    /// Insists on exit code 0 and a single line of output before parsing. Clone gives the element
    /// its own data, so it does not depend on the document it was parsed from.
    /// </summary>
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
        // Headless, it stops there: one line, exit 3, and the statistics of the frames that did play as recorded.
        var drifted = Launcher.Run(["--headless", "--replay", bad, "--data-dir", Launcher.TempFolder(), "--stats"]);
        Assert.Equal(3, drifted.ExitCode);
        Assert.Matches($@"^leapling: warning: the replay drifts from its recording at frame 50 of {frames.Length} \(physics step \d+\): the game has changed since it was made$",
            drifted.Stderr.Trim());
        Assert.Equal(50, JsonDocument.Parse(drifted.Stdout.Trim()).RootElement.GetProperty("frames").GetInt32());

        var missing = Launcher.Run(["--headless", "--replay", Path.Combine(dir, "nothing.leap")]);
        Assert.Equal(2, missing.ExitCode);
        Assert.Contains("does not exist", missing.Stderr);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The file's reported size was trusted: a FIFO (size 0) hung the start for ever, a link to /dev/zero read until
    /// memory ran out, and a folder was said not to exist. Each is now said for what it is, at once.
    /// </summary>
    [Theory]
    [InlineData("FIFO", "is a pipe (FIFO), not a file")]
    [InlineData("link to /dev/zero", "is a device, not a file")]
    [InlineData("folder", "is a folder, not a file")]
    public void A_replay_that_is_not_a_file_is_said_for_what_it_is_at_once(string kind, string says)
    {
        var dir = Launcher.TempFolder();
        var path = Path.Combine(dir, "run.leap");
        switch (kind)
        {
            case "FIFO":
                using (var p = System.Diagnostics.Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var r = Launcher.Run(["--headless", "--replay", path, "--stats", "--data-dir", Path.Combine(dir, "data")], timeoutSeconds: 30);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"leapling: the replay {path} {says}", r.Stderr.Trim());
        Assert.Equal("", r.Stdout);
    }

    /// <summary>
    /// A small file with a good checksum may claim any number of frames over a body of deflated zeros. Claiming more
    /// than a recorder keeps, it is refused at once; claiming fewer, it plays, drifts at once (no such run was ever
    /// played) and, headless, stops there instead of playing on for hours.
    /// </summary>
    [Fact]
    public void A_crafted_replay_is_refused_or_stops_at_its_drift()
    {
        var dir = Launcher.TempFolder();
        var path = Path.Combine(dir, "crafted.leap");

        File.WriteAllBytes(path, Crafted(50_000_000));
        Assert.InRange(new FileInfo(path).Length, 1, 1 << 20);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var refused = Launcher.Run(["--headless", "--replay", path, "--stats", "--data-dir", Path.Combine(dir, "data")], timeoutSeconds: 60);
        Assert.Equal(2, refused.ExitCode);
        Assert.Equal($"leapling: the replay {path} is damaged (the recording's frame count is out of range)", refused.Stderr.Trim());
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"took {watch.Elapsed}");

        File.WriteAllBytes(path, Crafted(2_000_000));
        var stopped = Launcher.Run(["--headless", "--replay", path, "--stats", "--data-dir", Path.Combine(dir, "data")], timeoutSeconds: 60);
        Assert.Equal(3, stopped.ExitCode);
        var line = Assert.Single(stopped.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var drift = System.Text.RegularExpressions.Regex.Match(line, "drifts from its recording at frame (\\d+) of 2000000 \\(physics step \\d+\\): ");
        Assert.True(drift.Success, line);
        Assert.Equal(int.Parse(drift.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
            JsonDocument.Parse(stopped.Stdout.Trim()).RootElement.GetProperty("frames").GetInt32());
    }

    /// <summary>
    /// A run of <paramref name="frames"/> empty frames as the game would write it, but made by hand: a real run's
    /// file with the frame count of its recording changed and zeros for the frames, checksum and all made good.
    /// </summary>
    static byte[] Crafted(int frames)
    {
        var start = new Leapling.Engine.RecordingStart(1, 0, 0, 0, 1280, 720, default);
        var run = new Leapling.Replay.RunFile
        {
            GameVersion = Leapling.Replay.Replays.GameVersion, Seed = 1, Character = "Ball", Recording = new Leapling.Engine.InputRecording(start, [], []),
            Path = [],
        };
        var bytes = run.ToBytes();
        // The body is the deflated stretch the length before it names, ending at the checksum.
        int bodyAt = Enumerable.Range(0, bytes.Length - 8).Reverse().First(i => BitConverter.ToInt32(bytes, i) == bytes.Length - 4 - (i + 4)) + 4;
        using var inflated = new MemoryStream();
        using (var z = new System.IO.Compression.DeflateStream(new MemoryStream(bytes, bodyAt, bytes.Length - 4 - bodyAt), System.IO.Compression.CompressionMode.Decompress))
            z.CopyTo(inflated);
        var body = inflated.ToArray();
        // The recording's start, then its frame count (0), the frames (none), the events (none) and the path's length (0).
        int countAt = body.Length - 8;
        Assert.Equal(0, BitConverter.ToInt32(body, countAt));
        using var deflated = new MemoryStream();
        using (var z = new System.IO.Compression.DeflateStream(deflated, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(body, 0, countAt);
            z.Write(BitConverter.GetBytes(frames));
            var zeros = new byte[1 << 20];
            for (long left = 2L * frames; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
            z.Write(BitConverter.GetBytes(0));
        }
        byte[] head = [.. bytes.AsSpan(0, bodyAt - 4), .. BitConverter.GetBytes((int)deflated.Length), .. deflated.ToArray()];
        return [.. head, .. BitConverter.GetBytes(Leapling.Engine.Crc32.Of(head))];
    }

    /// <summary>
    /// Watching writes nothing: from a read-only folder it warned that the save could not be written, and in an
    /// empty one it left a lock file and a save behind. The folder stays exactly as it was, and nothing is said.
    /// </summary>
    [Theory]
    [InlineData("read-only folder with a save")]
    [InlineData("empty folder")]
    public void Watching_a_replay_writes_nothing_and_says_nothing_about_writing(string kind)
    {
        var dir = Launcher.TempFolder();
        var made = Launcher.TempFolder();
        Assert.True(Launcher.Run(["--headless", "--daily", "2026-12-25", "--autoplay", "--autoplay-miss", "3", "--seed", "6",
            "--frames", "1500", "--data-dir", made]).ExitCode == 0);
        var run = Path.Combine(dir, "run.leap");
        File.Copy(Path.Combine(made, "replays", "last.leap"), run);

        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        if (kind != "empty folder")
        {
            File.WriteAllText(Path.Combine(data, "store.json"), """{"version":1,"ints":{"Coins":7,"Best":3},"strings":{"Char":"Ball"}}""");
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        var before = Listing(data);
        try
        {
            var r = Launcher.RunThrough(Launcher.AsPlayer, ["--headless", "--replay", run, "--data-dir", data, "--stats"]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Equal("", r.Stderr);
        }
        finally { File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
        Assert.Equal(before, Listing(data));
    }

    static string Listing(string folder) => string.Join("\n", Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order()
        .Select(f => $"{f} {(File.Exists(f) ? File.ReadAllText(f) : "folder")} {File.GetLastWriteTimeUtc(f):O}"));

    [Theory]
    [InlineData("--daily", "24-12-2026")]
    [InlineData("--daily", "2026-02-30")]
    public void A_daily_date_must_be_a_real_day_written_year_first(params string[] args)
    {
        // The first date has the day in front; the second has the right form but names a day
        // February does not have, so checking the pattern alone would not do.
        var r = Launcher.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--daily needs a date as YYYY-MM-DD", r.Stderr);
    }
}
