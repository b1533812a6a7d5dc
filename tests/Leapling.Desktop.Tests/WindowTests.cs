using Leapling.Desktop.TestSupport;
namespace Leapling.Desktop.Tests;

/// <summary>The real window under a virtual display. One at a time: each starts its own display.</summary>
[Collection("window")]
public class WindowTests
{
    // Waits up to forty seconds for the game's window to appear and leaves its id in $win (a loaded machine can
    // take many seconds to open a window under a fresh virtual display); stops early if the game ($game) has ended.
    const string FindWindow =
        "for i in $(seq 1 400); do kill -0 $game 2>/dev/null || break; win=$(xdotool search --name '^Leapling$' 2>/dev/null | head -n 1); [ -n \"$win\" ] && break; sleep 0.1; done";

    [Theory]
    [InlineData("--scene", "Game")]
    [InlineData("--test-pattern")]
    public void A_short_run_draws_the_scene_and_writes_its_screenshot(params string[] scene)
    {
        var dir = Launcher.TempFolder();
        var shot = Path.Combine(dir, "last-frame.png");
        var r = Launcher.RunUnderXvfb([.. scene, "--frames", "180", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")], dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("", r.Stderr);

        var (w, h, rgba) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        PngReader.AssertNotBlank(w, h, rgba);

        if (scene[0] != "--test-pattern") return;
        // The lamp was repainted during the run; the window shows its new colour, not the first upload.
        int at = (72 * w + 64) * 4;
        Assert.Equal(TestPattern.LampLit, new Leapling.Engine.Color32(rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]));
        // The pattern's sky is at the top and its ground at the bottom: the picture is the right way up.
        int Green(int x, int y) => rgba[(y * w + x) * 4 + 1];
        int Blue(int x, int y) => rgba[(y * w + x) * 4 + 2];
        Assert.True(Blue(20, 20) > Green(20, 20), "the top should be sky");
        Assert.True(Green(20, h - 20) > Blue(20, h - 20), "the bottom should be ground");
    }

    [Fact]
    public void Mouse_keys_and_window_size_reach_the_game_with_y_up()
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        var shot = Path.Combine(dir, "fullscreen.png");
        var cwd = Path.Combine(dir, "cwd.txt");
        // A link left where the quick capture's temporary file once always went: the picture must not go through it.
        var outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "not a picture");
        Directory.CreateDirectory(data);
        File.CreateSymbolicLink(Path.Combine(data, ".screenshot.png.part"), outside);
        // Shrink the window, press 100 px below its top (the game sees y = 560 - 100), share a quick capture with
        // the secondary button, go fullscreen, take a saved screenshot, step back; keys are tapped, down and up
        // within a frame, as a quick player does.
        var script = $"""
            {Launcher.CommandTextFor(["--test-pattern"])} --test-pattern --fps 60 --frames 1200 --data-dir '{data}' --screenshot '{shot}' &
            game=$!
            {FindWindow}
            sleep 0.5
            xdotool windowsize "$win" 1000 560 sleep 0.5
            xdotool mousemove --window "$win" 100 100 sleep 0.2 mousedown 1 sleep 0.2 mouseup 1 sleep 0.2 mousedown 3 sleep 0.1 mouseup 3 sleep 0.2
            sleep 0.5
            xdotool key F11 sleep 0.5 key F12 sleep 0.8 key Escape
            readlink /proc/$game/cwd > '{cwd}'
            wait $game
            """;
        var r = Launcher.ScriptUnderXvfb(script, dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        var store = File.ReadAllText(Path.Combine(data, "store.json"));
        foreach (var expected in new[] { "\"PatternPressScreenHeight\": 560", "\"PatternPressX\": 100", "\"PatternPressY\": 460",
            "\"PatternReleased\": 1", "\"PatternSecondary\": 1", "\"PatternBack\": 1" })
            Assert.Contains(expected, store);
        // Fullscreen fills the virtual monitor.
        Assert.Equal((1600, 900), Leapling.Engine.Png.ReadSize(shot));
        // The quick capture was taken in the small window, the saved one (dated name) in fullscreen.
        Assert.Equal((1000, 560), Leapling.Engine.Png.ReadSize(Path.Combine(data, "screenshot.png")));
        var saved = Assert.Single(Directory.GetFiles(data, "*_screenshot.png"));
        Assert.Equal((1600, 900), Leapling.Engine.Png.ReadSize(saved));
        Assert.Empty(Directory.GetFiles(data, ".*.part-*"));
        Assert.Equal("not a picture", File.ReadAllText(outside));
        // F12 is the game's own capture alone: the window library's, written to the folder it opened in, went
        // nowhere. And the game does not work in a folder the player can write to, where a program could be planted.
        Assert.Empty(Directory.GetFiles(data, "screenshot0*.png"));
        Assert.Empty(Directory.GetDirectories(data));
        Assert.Equal("/", File.ReadAllText(cwd).Trim());
    }

    [Fact]
    public void Clicks_quicker_than_a_frame_all_count_on_the_menu_and_in_the_shop()
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        var stats = Path.Combine(dir, "stats.txt");
        // Down and up at once, as a touchpad's tap and xdotool's click give them: Play opens the shop, Home goes
        // back, twice, then Play and Select start a run. Each click waits for the screen the one before opened
        // (the shop's card is light paper where the menu shows the hills), so a loaded machine only makes it slower.
        // The play button sits a fifth of the way up the menu, the home button at the shop card's top left and the
        // select button at its bottom.
        var script = $$"""
            {{Launcher.CommandText}} --scene Menu --fps 60 --frames 3600 --stats --data-dir '{{data}}' > '{{stats}}' &
            game=$!
            {{FindWindow}}
            px() { import -window root -crop 1x1+400+560 +repage -depth 8 txt:- 2>/dev/null | tail -n 1 | sed -E 's/^[^(]*\(([0-9]+),([0-9]+),([0-9]+).*/\1 \2 \3/'; }
            card() { set -- $(px); [ "${1:-0}" -gt 200 ] && [ "${2:-0}" -gt 190 ] && [ "${3:-0}" -gt 170 ]; }
            awaitcard() { for i in $(seq 1 200); do card && return 0; sleep 0.1; done; echo "no shop after a click" >&2; }
            awaitmenu() { for i in $(seq 1 200); do card || return 0; sleep 0.1; done; echo "no menu after a click" >&2; }
            # The menu is drawn once the fade from black has begun.
            for i in $(seq 1 300); do set -- $(px); [ "${1:-0}" -gt 20 ] && break; sleep 0.1; done
            sleep 1
            for i in 1 2; do
              xdotool mousemove --window "$win" 640 504 click 1; awaitcard; sleep 0.3
              xdotool mousemove --window "$win" 250 120 click 1; awaitmenu; sleep 0.3
            done
            xdotool mousemove --window "$win" 640 504 click 1; awaitcard; sleep 0.3
            xdotool mousemove --window "$win" 640 596 click 1
            for i in $(seq 1 300); do card || break; sleep 0.1; done
            sleep 3
            kill -TERM $game
            wait $game
            """;
        var r = Launcher.ScriptUnderXvfb(script, dir, screen: "1280x720", timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        Assert.DoesNotContain("after a click", r.Stderr);
        Assert.Contains("\"scene\":\"Game\"", File.ReadAllText(stats));
    }

    // The virtual display's server, by the process id in its lock file.
    const string ServerPid = "n=${DISPLAY#:}; n=${n%.*}; xpid=$(tr -d ' ' < /tmp/.X$n-lock)";

    [Fact]
    public void A_display_lost_mid_run_saves_and_logs_before_exit_1()
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        var script = $"""
            {Launcher.CommandTextFor(["--test-pattern"])} --test-pattern --fps 60 --data-dir '{data}' &
            game=$!
            {FindWindow}
            sleep 1
            {ServerPid}
            kill -KILL $xpid
            wait $game
            echo "exit $?"
            """;
        var r = Launcher.ScriptUnderXvfb(script, dir);
        Assert.Contains("exit 1", r.Stdout);
        // Banked as a quit banks: the quit callbacks ran before the save was written.
        var saved = File.ReadAllText(Path.Combine(data, "store.json"));
        Assert.Contains("\"PatternStarted\": 1", saved);
        Assert.Contains($"\"{TestPattern.QuitKey}\": 1", saved);
        var log = File.ReadAllText(Path.Combine(data, "error.log"));
        const string Said = "progress was saved, the run so far included: 0 coins, best score 0";
        Assert.Contains(Said, log);
        Assert.Contains("the connection to the display was lost", log);
        Assert.Contains($"leapling: {Said}; details are in " + Path.Combine(data, "error.log"), r.Stderr);
    }

    /// <summary>
    /// A player logging out with the game open: the display goes mid-run. The game said that progress was saved,
    /// but the run's coins and best were not banked and the save was as it was. They are banked as a quit banks
    /// them, and the message gives what the save now holds.
    /// </summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("KILL")]
    public void A_display_lost_mid_run_banks_the_run_and_says_what_was_saved(string signal)
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        var script = $"""
            {Launcher.CommandText} --scene Game --autoplay --fps 60 --data-dir '{data}' &
            game=$!
            {FindWindow}
            sleep 12
            {ServerPid}
            kill -{signal} $xpid
            wait $game
            echo "exit $?"
            """;
        var r = Launcher.ScriptUnderXvfb(script, dir);
        Assert.Contains("exit 1", r.Stdout);
        var said = System.Text.RegularExpressions.Regex.Match(r.Stderr, @"leapling: progress was saved, the run so far included: (\d+) coins?, best score (\d+); details are in ");
        Assert.True(said.Success, r.Stderr);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "store.json")));
        var ints = doc.RootElement.GetProperty("ints");
        int Saved(string key) => ints.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
        Assert.Equal(int.Parse(said.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), Saved("Coins"));
        Assert.Equal(int.Parse(said.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), Saved("Best"));
        // Twelve seconds of play score; with no game over yet (no run kept), only the bank at the loss can have saved it.
        if (!File.Exists(Path.Combine(data, "replays", "last.leap"))) Assert.True(Saved("Best") > 0, "the run's best was not banked");
    }

    [Fact]
    public void A_frozen_display_ends_the_start_after_a_bounded_wait()
    {
        var dir = Launcher.TempFolder();
        var script = $"""
            {ServerPid}
            kill -STOP $xpid
            {Launcher.CommandText} --frames 30 --data-dir '{Path.Combine(dir, "data")}'
            echo "exit $?"
            kill -CONT $xpid
            """;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var r = Launcher.ScriptUnderXvfb(script, dir, timeoutSeconds: 60);
        Assert.Contains("exit 2", r.Stdout);
        Assert.Matches(@"^the display :\d+ does not answer \(waited 10 seconds\)", r.Stderr.Trim());
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(45), $"took {watch.Elapsed}");
    }

    [Fact]
    public void F12_in_a_run_leaves_exactly_the_game_s_own_screenshots()
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        // One F12, then two with the left Control key held (the window library's start and stop of a recording):
        // none may leave a picture or a recording of the library's, here or in the data folder. Each is one saved
        // screenshot of the game's, a little over a second apart so that their dated names differ.
        var script = $"""
            {Launcher.CommandText} --scene Game --fps 60 --frames 1200 --data-dir '{data}' &
            game=$!
            {FindWindow}
            sleep 2
            xdotool key F12 sleep 1.5
            find '{dir}' -name '*.png' -o -name '*.gif' > '{dir}/after-one.txt'
            xdotool keydown Control_L sleep 0.3 key F12 sleep 1.3 key F12 sleep 0.3 keyup Control_L sleep 1.5
            wait $game
            """;
        var r = Launcher.ScriptUnderXvfb(script, dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        Assert.Equal("", r.Stderr);
        Assert.Equal("", r.Stdout);

        const string GameShot = @"^data/\d\d-\d\d-\d{4}_\d\d.\d\d.\d\d_screenshot\.png$";
        var afterOne = File.ReadAllLines(Path.Combine(dir, "after-one.txt")).Select(f => Path.GetRelativePath(dir, f)).ToArray();
        Assert.Matches(GameShot, Assert.Single(afterOne));
        var left = Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetExtension(f) is ".png" or ".gif").Select(f => Path.GetRelativePath(dir, f)).Order().ToArray();
        Assert.Equal(3, left.Length);
        Assert.All(left, f => Assert.Matches(GameShot, f));
        Assert.Equal((1280, 720), Leapling.Engine.Png.ReadSize(Path.Combine(dir, left[0])));
    }

    [Fact]
    public void In_the_smallest_window_F12_opens_the_share_card_and_Escape_closes_it()
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        var shot = Path.Combine(dir, "after.png");
        var script = $"""
            {Launcher.CommandText} --scene Game --fps 60 --frames 720 --verbose --data-dir '{data}' --screenshot '{shot}' &
            game=$!
            {FindWindow}
            sleep 1
            xdotool windowsize "$win" {WindowHost.MinWidth} {WindowHost.MinHeight} sleep 0.8
            xdotool key F12 sleep 1.2 key Escape
            wait $game
            """;
        var r = Launcher.ScriptUnderXvfb(script, dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        var log = new WindowLog(r.Stderr);
        int small = log.At($"window size {WindowHost.MinWidth}x{WindowHost.MinHeight}", 0);
        int opened = log.At("share panel opened", small);
        log.At("share panel closed", opened);
        Assert.Equal((WindowHost.MinWidth, WindowHost.MinHeight), Leapling.Engine.Png.ReadSize(shot));
    }

    [Fact]
    public void Without_a_sound_card_it_plays_on_silently_after_one_line()
    {
        var dir = Launcher.TempFolder();
        var r = Launcher.RunUnderXvfb(["--test-pattern", "--frames", "30", "--data-dir", Path.Combine(dir, "data")], dir, soundCard: false);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("leapling: no sound device found; playing silent", r.Stderr.Trim());
    }

    [Fact]
    public void Closing_the_window_ends_the_run_in_order_and_saves()
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        // No frame limit: only the close request ends the run.
        var r = RunWindowAndAct(dir, ["--test-pattern", "--fps", "60", "--data-dir", data, "--stats"], (display, win, _) =>
        {
            Thread.Sleep(700);
            WindowCloser.RequestClose(display, win);
        }, timeoutSeconds: 60);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        Assert.Contains("\"frames\":", r.Stdout);
        Assert.Contains("\"PatternStarted\": 1", File.ReadAllText(Path.Combine(data, "store.json")));
    }

    [Fact]
    public void A_window_shrunk_to_one_pixel_or_minimised_and_restored_plays_on()
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        var shot = Path.Combine(dir, "after.png");
        // The game plays itself meanwhile; only the close request at the end stops it.
        var r = RunWindowAndAct(dir, ["--scene", "Game", "--autoplay", "--fps", "60", "--verbose", "--data-dir", data, "--screenshot", shot, "--stats"],
            (display, win, _) =>
            {
                Thread.Sleep(1000);
                WindowManagerStandIn.Resize(display, win, 1, 1);
                Thread.Sleep(1500);
                WindowManagerStandIn.Resize(display, win, 1280, 720);
                Thread.Sleep(1000);
                WindowManagerStandIn.Minimise(display, win);
                Thread.Sleep(1500);
                WindowManagerStandIn.Restore(display, win);
                Thread.Sleep(1500);
                WindowCloser.RequestClose(display, win);
            });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        Assert.False(File.Exists(Path.Combine(data, "error.log")), "an error was logged");
        Assert.DoesNotContain("warning", r.Stderr);
        Assert.DoesNotContain("a run pauses", r.Stderr);

        // The window's own account, in order: the game saw every change, and ran frames while minimised.
        var log = new WindowLog(r.Stderr);
        int tiny = log.At("window size 1x1", 0);
        int back = log.At("window size 1280x720", tiny);
        int minimised = log.At("window minimised", back);
        int restored = log.At("window restored after ", minimised);
        Assert.True(log.NumberAfter(restored, "window restored after ") > 10, log.Lines[restored]);

        // And it went on after the restore: it answered the close, and its last frame is a whole picture.
        Assert.Contains("\"frames\":", r.Stdout);
        var (w, h, rgba) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        var colours = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(colours.Count > 50, $"only {colours.Count} colours after the restore");
    }

    /// <summary>
    /// A game no one plays draws a frame a second: the menu left alone, a paused run (Escape pauses it), and
    /// any window someone else's covers. A touch of the mouse draws every frame again at once.
    /// </summary>
    [Theory]
    [InlineData("Menu", false)]
    [InlineData("Game", true)]
    public void Left_alone_a_waiting_game_rests_a_touch_wakes_it_and_a_covered_window_rests_too(string scene, bool pause)
    {
        var dir = Launcher.TempFolder();
        var r = RunWindowAndAct(dir, ["--scene", scene, "--fps", "60", "--verbose", "--data-dir", Path.Combine(dir, "data"), "--stats"],
            (display, win, _) =>
            {
                // The first frame is shown by now (see RunWindowAndAct); the time left alone starts after it.
                Thread.Sleep(1000);
                if (pause) Xdotool(display, "key", "--window", win.ToString(System.Globalization.CultureInfo.InvariantCulture), "Escape");
                Thread.Sleep((int)(Resting.After * 1000) + 1500);
                Xlib.With(display, dpy => Xlib.XWarpPointer(dpy, 0, win, 0, 0, 0, 0, 200, 200));
                Thread.Sleep(800);
                // Another window over the whole screen.
                Xlib.With(display, dpy =>
                {
                    var cover = Xlib.XCreateSimpleWindow(dpy, Xlib.XDefaultRootWindow(dpy), 0, 0, 1600, 900, 0, 0, 0);
                    Xlib.XMapWindow(dpy, cover);
                    Xlib.XFlush(dpy);
                    Thread.Sleep(1500);
                });
                Thread.Sleep(800);
                WindowCloser.RequestClose(display, win);
            });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        var log = new WindowLog(r.Stderr);
        int rested = log.At("resting: a frame a second", 0);
        int woke = log.At("awake after ", rested);
        // About a second and a half at sixty frames, but for the few drawn.
        Assert.True(log.NumberAfter(woke, "awake after ") > 45, log.Lines[woke]);
        int covered = log.At("window covered", woke);
        log.At("resting: a frame a second", covered);
        int seen = log.At("window seen again after ", covered);
        Assert.True(log.NumberAfter(seen, "window seen again after ") > 45, log.Lines[seen]);
    }

    static void Xdotool(string display, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool", args);
        start.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(start)!;
        p.WaitForExit();
    }

    /// <summary>
    /// A run pauses when the player leaves the window (its focus goes to another program, or it is minimised) and
    /// stays paused when they come back; the autoplayer, minimised above, plays on.
    /// </summary>
    [Theory]
    [InlineData("focus taken")]
    [InlineData("minimised")]
    public void A_run_pauses_when_the_player_leaves_the_window_and_stays_paused(string how)
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        var shot = Path.Combine(dir, "back.png");
        var r = RunWindowAndAct(dir, ["--scene", "Game", "--fps", "60", "--verbose", "--data-dir", data, "--screenshot", shot], (display, win, _) =>
        {
            // The run is up (its first frame shown, see RunWindowAndAct): a focus lost before it had nothing to pause.
            Thread.Sleep(1000);
            if (how == "minimised") WindowManagerStandIn.Minimise(display, win);
            else WindowManagerStandIn.TakeFocus(display);
            Thread.Sleep(1500);
            if (how == "minimised") WindowManagerStandIn.Restore(display, win);
            WindowManagerStandIn.Focus(display, win);
            Thread.Sleep(1500);
            WindowCloser.RequestClose(display, win);
        });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        var log = new WindowLog(r.Stderr);
        int focused = log.At("window focused", 0);
        int left = log.At("the player left the window: a run pauses", focused);
        log.At("run paused: the player left the window", left);
        // Back in the window, the run is still paused: the pause menu is on screen, its card in the middle (left
        // of its buttons).
        var (w, h, rgba) = PngReader.Read(shot);
        int at = ((h / 2) * w + w / 2 - 190) * 4;
        var card = new Leapling.Engine.Color32(rgba[at], rgba[at + 1], rgba[at + 2], 255);
        Assert.True(IsCard(card), $"the middle of the window is {card}, not the pause card");
    }

    // The pause card is the light paper of the game's panels.
    static bool IsCard(Leapling.Engine.Color32 c) => c.R > 200 && c.G > 190 && c.B > 170;

    [Fact]
    public void A_polite_kill_while_minimised_ends_the_run_in_order_and_saves()
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        var r = RunWindowAndAct(dir, ["--test-pattern", "--fps", "60", "--verbose", "--data-dir", data, "--stats"], (display, win, pid) =>
        {
            Thread.Sleep(1000);
            WindowManagerStandIn.Minimise(display, win);
            Thread.Sleep(1000);
            using var kill = System.Diagnostics.Process.Start("kill", ["-TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }, timeoutSeconds: 30);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        new WindowLog(r.Stderr).At("window minimised", 0);
        Assert.Contains("\"frames\":", r.Stdout);
        Assert.Contains("\"PatternStarted\": 1", File.ReadAllText(Path.Combine(data, "store.json")));
    }

    /// <summary>
    /// A kept run that no longer plays as recorded went on showing what never happened. The window says so once and
    /// offers to stop: Stop and close ends the game with exit 3; Keep watching (here Escape) puts the offer away for
    /// good, and the watch goes on, writing nothing to the data folder.
    /// </summary>
    [Fact]
    public void A_replay_that_drifts_says_so_once_and_offers_to_stop()
    {
        var dir = Launcher.TempFolder();
        var made = Path.Combine(dir, "made");
        Assert.Equal(0, Launcher.Run(["--headless", "--daily", "2026-12-24", "--autoplay", "--autoplay-miss", "3", "--seed", "6",
            "--frames", "3000", "--data-dir", made]).ExitCode);
        var run = Leapling.Replay.RunFile.Read(Path.Combine(made, "replays", "last.leap"));
        var frames = run.Recording.Frames.ToArray();
        frames[49] = frames[49] with { Check = (byte)(frames[49].Check ^ 0x5A) };
        var bad = Path.Combine(dir, "drifts.leap");
        File.WriteAllBytes(bad, new Leapling.Replay.RunFile
        {
            GameVersion = run.GameVersion, Seed = run.Seed, Character = run.Character, Daily = run.Daily, BestBefore = run.BestBefore,
            AdCounter = run.AdCounter, Score = run.Score, FinalHash = run.FinalHash, Path = run.Path,
            Recording = new Leapling.Engine.InputRecording(run.Recording.Start, frames, run.Recording.Events.ToArray()),
        }.ToBytes());

        // The offer's Stop button, at 1280 by 720: the card's left button.
        var stopped = RunWindowAndAct(dir, ["--replay", bad, "--fps", "60", "--data-dir", Path.Combine(dir, "data-stop")], (display, win, _) =>
        {
            Thread.Sleep(3000);
            Xdo(display, "mousemove", "--window", win.ToString(System.Globalization.CultureInfo.InvariantCulture), "518", "150",
                "mousedown", "1", "sleep", "0.2", "mouseup", "1");
        }, timeoutSeconds: 60);
        Assert.True(stopped.ExitCode == 3, $"exit {stopped.ExitCode}: {stopped.Stderr}");
        Assert.Single(stopped.Stderr.Split('\n'), l => l.Contains("the replay drifts from its recording at frame 50 of", StringComparison.Ordinal));

        var data = Path.Combine(dir, "data-keep");
        var kept = RunWindowAndAct(dir, ["--replay", bad, "--fps", "60", "--frames", "720", "--data-dir", data], (display, win, _) =>
        {
            Thread.Sleep(3000);
            Xdo(display, "key", "--window", win.ToString(System.Globalization.CultureInfo.InvariantCulture), "Escape");
        }, timeoutSeconds: 60);
        Assert.True(kept.ExitCode == 0, $"exit {kept.ExitCode}: {kept.Stderr}");
        Assert.Matches($@"^leapling: warning: the replay drifts from its recording at frame 50 of {frames.Length} \(physics step \d+\): the game has changed since it was made$",
            kept.Stderr.Trim());
        Assert.False(Directory.Exists(data), "watching made the data folder");
    }

    /// <summary>
    /// Started a second time on the same folder by mistake, the game played in a second window that never saved.
    /// The second one now brings the first window to the front (here: out of its minimised state) and goes.
    /// </summary>
    [Fact]
    public void A_second_window_on_the_same_folder_brings_the_first_to_the_front_and_goes()
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        Launcher.Result? second = null;
        string focus = "", window = "";
        var first = RunWindowAndAct(dir, ["--scene", "Game", "--autoplay", "--fps", "60", "--verbose", "--data-dir", data, "--stats"], (display, win, _) =>
        {
            window = win.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Thread.Sleep(1500);
            WindowManagerStandIn.Minimise(display, win);
            Thread.Sleep(1000);
            second = Launcher.Run(["--scene", "Game", "--data-dir", data], env => env["DISPLAY"] = display, timeoutSeconds: 30);
            Thread.Sleep(1500);
            focus = Xdo(display, "getwindowfocus").Trim();
            WindowCloser.RequestClose(display, win);
        });
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");
        Assert.NotNull(second);
        Assert.Equal(0, second.ExitCode);
        Assert.Equal($"leapling: Leapling is already running with the data folder {data}; its window is brought to the front", second.Stderr.Trim());
        Assert.Equal("", second.Stdout);
        var log = new WindowLog(first.Stderr);
        int minimised = log.At("window minimised", 0);
        int forward = log.At("window brought to the front for a later instance", minimised);
        log.At("window restored after ", forward);
        Assert.Equal(window, focus);
    }

    /// <summary>Runs xdotool on <paramref name="display"/>; what it printed.</summary>
    static string Xdo(string display, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// Starts the game's window under a private display and, once the window is up (and, with
    /// <c>--verbose</c>, once it has shown its first frame), hands its display, window and process to
    /// <paramref name="act"/> on another thread; the run ends however the game ends it.
    /// </summary>
    /// <remarks>
    /// The window maps before the first scene is built, and on a loaded machine a debug build can take many seconds
    /// more: what the test does before the first frame would be done to a game that is not yet playing.
    /// </remarks>
    static Launcher.Result RunWindowAndAct(string dir, string[] args, Action<string, ulong, int> act, int timeoutSeconds = 90)
    {
        var found = Path.Combine(dir, "window.txt");
        var log = Path.Combine(dir, "window-stderr.txt");
        var quoted = string.Join(' ', args.Select(a => "'" + a.Replace("'", "'\\''") + "'"));
        var script = $"""
            {Launcher.CommandTextFor(args)} {quoted} 2>'{log}' &
            game=$!
            {FindWindow}
            echo "$DISPLAY $win $game" > '{found}.part' && mv '{found}.part' '{found}'
            wait $game
            rc=$?
            cat '{log}' >&2
            exit $rc
            """;
        bool waitsForFrame = args.Contains("--verbose");
        Exception? failed = null;
        var actor = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < 600 && !File.Exists(found); i++) Thread.Sleep(100);
                var parts = File.ReadAllText(found).Split(' ', StringSplitOptions.TrimEntries);
                for (int i = 0; waitsForFrame && i < 600 && !FirstFrameShown(log); i++) Thread.Sleep(100);
                act(parts[0], ulong.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
                    int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (Exception e) { failed = e; }
        });
        actor.Start();
        var r = Launcher.ScriptUnderXvfb(script, dir, timeoutSeconds);
        actor.Join();
        if (failed is not null) throw new InvalidOperationException($"could not act on the window (the game: exit {r.ExitCode}: {r.Stderr})", failed);
        return r;
    }

    static bool FirstFrameShown(string log)
    {
        try
        {
            using var read = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(read).ReadToEnd().Contains("leapling: first frame shown ", StringComparison.Ordinal);
        }
        catch (IOException) { return false; } // not made yet
    }

    /// <summary>The lines the game wrote to standard error, searched in order.</summary>
    sealed class WindowLog(string stderr)
    {
        public readonly string[] Lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        /// <summary>The first line at or after <paramref name="from"/> that starts with <paramref name="text"/>.</summary>
        public int At(string text, int from)
        {
            int i = Array.FindIndex(Lines, from, l => l.StartsWith("leapling: " + text, StringComparison.Ordinal));
            Assert.True(i >= 0, $"no \"{text}\" from line {from} on in:\n{stderr}");
            return i;
        }

        public int NumberAfter(int line, string text) =>
            int.Parse(Lines[line][("leapling: " + text).Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }
}
