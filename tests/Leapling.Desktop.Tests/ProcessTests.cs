using System.Text.Json;
using Leapling.Desktop.TestSupport;

namespace Leapling.Desktop.Tests;

/// <summary>The executable as scripts and players start it: exit codes, messages, what it leaves on disk.</summary>
public class ProcessTests
{
    [Fact]
    public void Without_a_display_it_says_so_and_exits_2()
    {
        // Two ways to have no display: the variable is missing, or it names a server that is not
        // there. WAYLAND_DISPLAY goes in both cases, so that the desktop session running the tests
        // does not supply a display after all.
        foreach (var display in new string?[] { null, ":987" })
        {
            var r = Launcher.Run(["--frames", "5"], env =>
            {
                if (display is null) env.Remove("DISPLAY"); else env["DISPLAY"] = display;
                env.Remove("WAYLAND_DISPLAY");
            });
            Assert.Equal(2, r.ExitCode);
            Assert.Equal("no display found: start Leapling from a desktop session, or under xvfb-run", r.Stderr.Trim());
        }
    }

    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--scene", "Nowhere")]
    public void Bad_arguments_print_the_usage_and_exit_2(params string[] args)
    {
        var r = Launcher.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(CommandLine.Usage, r.Stderr);
        // The usage belongs on standard error alone; a script reading the output must not take it
        // for a result.
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var r = Launcher.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        foreach (var opt in new[] { "--scene NAME", "--frames N", "--headless", "--seed N", "--data-dir DIR", "--screenshot FILE", "--stats", "--fps N", "--autoplay", "--version", "--help" })
            Assert.Contains(opt, r.Stdout);
    }

    [Fact]
    public void Version_prints_the_version_the_build_properties_set()
    {
        // Climbs from the test's output folder to the first folder holding the build properties,
        // so the output must lie somewhere below it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Directory.Build.props"))) root = root.Parent!;
        var props = File.ReadAllText(Path.Combine(root.FullName, "Directory.Build.props"));
        var version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // A pattern that finds nothing gives an empty group and no exception. Without this check
        // the failure would show up later as a puzzling version mismatch.
        Assert.NotEqual("", version);
        var r = Launcher.Run(["--version"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("leapling " + version, r.Stdout.Trim());
    }

    [Fact]
    public void A_headless_run_prints_one_line_of_statistics()
    {
        var dir = Launcher.TempFolder();
        // Best and Coins get values that a new save would hardly hold, so finding 12 and 34 in the
        // statistics shows that the file was loaded.
        File.WriteAllText(Path.Combine(dir, "store.json"), """{"version":1,"ints":{"Best":12,"Coins":34},"strings":{}}""");
        var r = Launcher.Run(["--headless", "--frames", "400", "--seed", "3", "--data-dir", dir, "--stats"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        using var doc = JsonDocument.Parse(lines[0]);
        var root = doc.RootElement;
        Assert.Equal(400, root.GetProperty("frames").GetInt32());
        Assert.Contains(root.GetProperty("scene").GetString(), Leapling.Scenes.GameScenes.BuildList.Select(d => d.Name));
        Assert.Equal(12, root.GetProperty("best").GetInt32());
        Assert.Equal(34, root.GetProperty("coins").GetInt32());
        foreach (var key in new[] { "score", "deaths", "frame_ms_mean", "frame_ms_p99", "alloc_bytes_per_frame", "peak_working_set_mb" })
            Assert.True(root.GetProperty(key).GetDouble() >= 0, key);
        // The loop above accepts zero; a running process surely uses more than a megabyte, so this
        // also catches a figure that was never measured.
        Assert.True(root.GetProperty("peak_working_set_mb").GetDouble() > 1);
    }

    [Fact]
    public void Autoplay_plays_from_the_splash_into_runs_and_reports_them()
    {
        var dir = Launcher.TempFolder();
        var r = Launcher.Run(["--headless", "--autoplay", "--frames", "30000", "--seed", "2", "--data-dir", dir, "--stats"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(r.Stdout.Trim());
        var root = doc.RootElement;
        // Splash, menu, shop and select all went by pointer: the run started and scored. (Enough frames that the
        // play scene's pictures, prepared on another thread in wall-clock time, are ready long before the end.)
        Assert.Equal("Game", root.GetProperty("scene").GetString());
        // Deaths may still be zero when the frames run out during the first run, so only a started
        // run and a score are demanded. No save was written beforehand, which leaves this run as
        // the source of the best score.
        Assert.True(root.GetProperty("runs").GetInt32() >= 1);
        Assert.True(root.GetProperty("best").GetInt32() > 0);
        Assert.True(root.GetProperty("deaths").GetInt32() >= 0);
    }

    [Theory]
    [InlineData(TestPattern.FailureSceneName)]
    [InlineData(TestPattern.WorkerFailureSceneName)]
    public void A_failure_in_the_game_saves_logs_and_exits_1(string scene)
    {
        var dir = Launcher.TempFolder();
        var r = Launcher.Run(["--headless", "--test-pattern", "--scene", scene, "--data-dir", dir, "--frames", "100000"]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(Path.Combine(dir, "error.log"), r.Stderr);
        Assert.Contains(TestPattern.FailureMessage, File.ReadAllText(Path.Combine(dir, "error.log")));
        // The coin earned before the failure is on disk, and the run was banked as a quit banks it (its quit
        // callback ran before the save was written); the message says what the save holds.
        var saved = File.ReadAllText(Path.Combine(dir, "store.json"));
        Assert.Contains("\"Coins\": 1", saved);
        Assert.Contains($"\"{TestPattern.QuitKey}\": 1", saved);
        Assert.Contains("leapling: progress was saved, the run so far included: 1 coin, best score 0; details are in", r.Stderr);
    }

    /// <summary>A value of ten thousand characters was echoed whole, in a line of ten thousand characters.</summary>
    [Theory]
    [InlineData("--daily")]
    [InlineData("--seed")]
    [InlineData("--frames")]
    [InlineData("--fps")]
    [InlineData("--scene")]
    [InlineData("--autoplay-miss")]
    [InlineData("an unknown option")]
    public void A_long_value_is_echoed_cut_short(string option)
    {
        var value = string.Concat(Enumerable.Repeat("x9", 5000));
        string[] args = option switch
        {
            "an unknown option" => ["--" + value],
            "--autoplay-miss" => ["--autoplay", option, value],
            _ => [option, value],
        };
        var r = Launcher.Run(args);
        Assert.Equal(2, r.ExitCode);
        var line = r.Stderr.Split('\n')[0];
        Assert.True(line.Length < 160, $"{line.Length} characters: {line[..Math.Min(200, line.Length)]}");
        Assert.Contains(value[..38] + "…", line);
    }

    /// <summary>An escape sequence in a value would be obeyed by the terminal that shows the error, not shown.</summary>
    [Fact]
    public void A_value_that_would_steer_the_terminal_is_shown_escaped()
    {
        var r = Launcher.Run(["--scene", "\u001b]0;owned\u0007\u001b[2J"]);
        Assert.Equal(2, r.ExitCode);
        Assert.DoesNotContain('\u001b', r.Stderr);
        Assert.Contains("no scene named \"\\u001b]0;owned\\u0007\\u001b[2J\"", r.Stderr);
    }

    /// <summary>
    /// Process.Kill would send SIGKILL, which no program can answer, so the kill tool delivers the
    /// named signal. The wait is for that tool to finish, not for the game.
    /// </summary>
    static void Signal(System.Diagnostics.Process game, string signal)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Ctrl+C, a polite kill, and the terminal the game was started from being closed.</summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_stop_signal_ends_the_run_in_order_and_saves(string signal)
    {
        var dir = Launcher.TempFolder();
        var store = Path.Combine(dir, "store.json");
        var r = Launcher.RunAndAct(["--headless", "--test-pattern", "--data-dir", dir, "--stats"], game =>
        {
            // The run has no frame limit; it ends only because it is asked to.
            Thread.Sleep(1500);
            // Were the game already gone, the signal would prove nothing, and an early exit with
            // code 0 could pass for an orderly stop.
            Assert.False(game.HasExited, "the run ended by itself");
            Signal(game, signal);
        });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("\"PatternStarted\": 1", File.ReadAllText(store));
        // The statistics come out only if the run got through its normal ending, so together with
        // the saved store they tell an orderly stop from a sudden death.
        Assert.Contains("\"frames\":", r.Stdout);
    }

    /// <summary>A game stuck inside a frame never reaches the next one, where a stop is answered.</summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    public void A_second_stop_signal_ends_a_stuck_game_at_once(string signal, int exitCode)
    {
        // The expected codes follow the shell's convention of 128 plus the signal number: SIGTERM
        // is 15, giving 143, and SIGINT is 2, giving 130.
        var dir = Launcher.TempFolder();
        var watch = new System.Diagnostics.Stopwatch();
        var r = Launcher.RunAndAct(["--headless", "--test-pattern", "--scene", TestPattern.HangSceneName, "--data-dir", dir], game =>
        {
            // Gives the process time to start and enter the stuck frame; a signal sent too early
            // would test the start instead.
            Thread.Sleep(1500);
            Signal(game, signal);
            // The first asks for an orderly end, which a stuck frame never reaches.
            Assert.False(game.WaitForExit(1500), "the stuck game ended at the first signal");
            // Started only now, so that the 1500 ms spent waiting after the first signal do not
            // count. An end between 3 and 5 seconds passes the wait below but fails the final
            // check with its measured time.
            watch.Start();
            Signal(game, signal);
            Assert.True(game.WaitForExit(5000), "the second signal did not end the game");
            watch.Stop();
        }, timeoutSeconds: 30);
        Assert.Equal(exitCode, r.ExitCode);
        Assert.True(watch.ElapsedMilliseconds < 3000, $"{watch.ElapsedMilliseconds} ms after the second signal");
    }
}
