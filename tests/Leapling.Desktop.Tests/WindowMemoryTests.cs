/*
 * Checks where the game's window opens, in three layers. The first runs the placement rule as
 * plain arithmetic over lists of screens and round-trips a placement through an in-memory store.
 * The second writes a placement to a data folder, launches the real program on it under a virtual
 * display, then compares the geometry reported by the window system with what the program left in
 * the store. The last does a first launch at 192 dpi and clicks through the menu. In both launch
 * tests the store is reopened only after the program has exited.
 */
using Leapling.Engine;

namespace Leapling.Desktop.Tests;

public class WindowMemoryTests
{
    static readonly ScreenArea Primary = new(0, 0, 1920, 1080);
    /// <summary>
    /// Starts at x = 1920, exactly where the primary ends, so the two screens touch without
    /// overlapping.
    /// </summary>
    static readonly ScreenArea RightOfIt = new(1920, 0, 2560, 1440);

    /// <summary>
    /// Each row is the reason, the saved placement, the screens with the primary first, and the
    /// expected result. Centring halves the spare room: a 1400×800 window on 1920×1080 lands at
    /// (260, 140). The sliver row shows only 20×20 pixels, too little to count as on screen. With
    /// no screens, the window is centred within the default 1280×720 instead, so 800×600 gives
    /// (240, 60).
    /// </summary>
    public static TheoryData<string, WindowPlacement?, ScreenArea[], WindowPlacement> Cases => new()
    {
        { "nothing saved: the default size, centred", null, [Primary], new(320, 180, 1280, 720, false) },
        { "on the primary: as it was", new(100, 80, 960, 540, false), [Primary, RightOfIt], new(100, 80, 960, 540, false) },
        { "on the second screen: as it was", new(2200, 300, 1400, 800, true), [Primary, RightOfIt], new(2200, 300, 1400, 800, true) },
        { "the second screen unplugged: centred on the primary, size and fullscreen kept", new(2200, 300, 1400, 800, true), [Primary], new(260, 140, 1400, 800, true) },
        { "far off every screen", new(-9000, -9000, 1280, 720, false), [Primary, RightOfIt], new(320, 180, 1280, 720, false) },
        { "only a sliver showing", new(1900, 1060, 1280, 720, false), [Primary], new(320, 180, 1280, 720, false) },
        { "title bar above the screen: pulled down onto it", new(300, -200, 1280, 720, false), [Primary], new(300, 0, 1280, 720, false) },
        { "bigger than its screen: brought within it", new(0, 0, 4000, 3000, false), [Primary], new(0, 0, 1920, 1080, false) },
        { "a damaged size: the smallest window, centred", new(10, 10, -5, 0, false), [Primary], new(640, 360, 640, 360, false) },
        { "no screens reported: the default", new(10, 10, 800, 600, false), [], new(240, 60, 800, 600, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_window_opens_where_it_was_only_while_that_is_on_a_screen(string why, WindowPlacement? saved, ScreenArea[] screens, WindowPlacement expected)
    {
        // The last four arguments are the default size and then the smallest size. The reason is
        // passed as the failure message, so a broken row names itself.
        Assert.True(expected == WindowMemory.Restore(saved, screens, 1280, 720, 640, 360), why);
    }

    [Fact]
    public void The_placement_lives_under_its_own_keys_and_a_partial_record_reads_as_none()
    {
        var store = KeyValueStore.InMemory(new DebugLog());
        store.SetInt("Coins", 7);
        Assert.Null(WindowMemory.Read(store));
        // The negative X is deliberate: a screen left of the primary has such coordinates, so they
        // must survive the round trip and not read as missing.
        var p = new WindowPlacement(-1200, 40, 1024, 600, true);
        WindowMemory.Write(store, p);
        Assert.Equal(p, WindowMemory.Read(store));
        Assert.Equal(7, store.GetInt("Coins"));
        // Removing one key of the record is enough to make the whole placement read as none.
        store.DeleteKey(WindowMemory.XKey);
        Assert.Null(WindowMemory.Read(store));
    }
}

/// <summary>The real window remembered across two launches under a virtual display of 1600×900.</summary>
[Collection("window")]
public class WindowRestoreTests
{
    /// <summary>
    /// Needs $game set by the script. Tries up to 400 times, 0.1 s apart, and gives up early once
    /// the game has ended, in which case $win stays empty.
    /// </summary>
    const string FindWindow =
        "for i in $(seq 1 400); do kill -0 $game 2>/dev/null || break; win=$(xdotool search --name '^Leapling$' 2>/dev/null | head -n 1); [ -n \"$win\" ] && break; sleep 0.1; done";

    /// <summary>
    /// The geometry is read two seconds after the window is found, well inside the 150 frames,
    /// which last about five seconds at 30 a second. The script ends with the wait, so its exit
    /// code is the game's.
    /// </summary>
    static (string Geometry, WindowPlacement? Saved) Launch(string data, string dir)
    {
        var geometry = Path.Combine(dir, "geometry.txt");
        var script = $"""
            {Launcher.CommandText} --scene Menu --fps 30 --frames 150 --data-dir '{data}' &
            game=$!
            {FindWindow}
            sleep 2
            xdotool getwindowgeometry --shell "$win" > '{geometry}'
            wait $game
            """;
        var r = Launcher.ScriptUnderXvfb(script, dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        // Drops the window id, which is not predictable, and the screen number, leaving X, Y,
        // WIDTH and HEIGHT to be joined into one line.
        var g = File.ReadAllLines(geometry).Where(l => l.Length > 0 && !l.StartsWith("WINDOW=") && !l.StartsWith("SCREEN=")).ToArray();
        var store = KeyValueStore.Open(data, new DebugLog());
        return (string.Join(" ", g), WindowMemory.Read(store));
    }

    static void Save(string data, WindowPlacement p)
    {
        var store = KeyValueStore.Open(data, new DebugLog());
        WindowMemory.Write(store, p);
        // The reader is another process, so the placement has to be on disk before the launch.
        store.Flush();
    }

    [Fact]
    public void The_window_comes_back_where_it_was_and_a_place_off_every_screen_falls_back_to_the_middle()
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);

        Save(data, new WindowPlacement(200, 150, 960, 540, false));
        var (geometry, saved) = Launch(data, dir);
        Assert.Equal("X=200 Y=150 WIDTH=960 HEIGHT=540", geometry);
        Assert.Equal(new WindowPlacement(200, 150, 960, 540, false), saved);

        // A monitor that is gone: the place is off the only screen there is.
        Save(data, new WindowPlacement(3000, 1200, 960, 540, false));
        (geometry, saved) = Launch(data, dir);
        Assert.Equal("X=320 Y=180 WIDTH=960 HEIGHT=540", geometry);
        // The corrected place replaces the unreachable one in the store: (1600 - 960) / 2 = 320
        // and (900 - 540) / 2 = 180.
        Assert.Equal(new WindowPlacement(320, 180, 960, 540, false), saved);
    }
}

/// <summary>A display that asks for twice the pixels (192 dpi), as a high-density laptop screen does.</summary>
[Collection("window")]
public class HighDensityTests
{
    [Fact]
    public void On_a_scaled_display_the_window_is_as_large_to_the_eye_draws_every_pixel_and_the_mouse_still_hits()
    {
        var dir = Launcher.TempFolder();
        var data = Path.Combine(dir, "data");
        var shot = Path.Combine(dir, "shot.png");
        var geometry = Path.Combine(dir, "geometry.txt");
        // The gear of the 1280×720 menu is at (1090, 80) and the music's minus, once the settings are open, at
        // (735, 165): twice that in the window's own pixels.
        var script = $"""
            echo "Xft.dpi: 192" | xrdb -nocpp -merge
            {Launcher.CommandText} --scene Menu --fps 30 --frames 240 --data-dir '{data}' --screenshot '{shot}' &
            game=$!
            for i in $(seq 1 400); do kill -0 $game 2>/dev/null || break; win=$(xdotool search --name '^Leapling$' 2>/dev/null | head -n 1); [ -n "$win" ] && break; sleep 0.1; done
            sleep 2
            xdotool getwindowgeometry --shell "$win" > '{geometry}'
            xdotool mousemove --window "$win" 2180 160 sleep 0.3 mousedown 1 sleep 0.2 mouseup 1 sleep 1
            xdotool mousemove --window "$win" 1470 330 sleep 0.3 mousedown 1 sleep 0.2 mouseup 1
            wait $game
            """;
        // The screen must have room for the doubled 2560×1440 window. The script's pauses and
        // clicks take about four seconds of the 240 frames' eight, so added steps may need more
        // frames.
        var r = Launcher.ScriptUnderXvfb(script, dir, screen: "3840x2160");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        var g = File.ReadAllText(geometry);
        Assert.Contains("WIDTH=2560", g);
        Assert.Contains("HEIGHT=1440", g);
        // The picture has the window's full pixel count, so the game drew at that size and not at
        // 1280×720.
        Assert.Equal((2560, 1440), Leapling.Engine.Png.ReadSize(shot));
        var store = KeyValueStore.Open(data, new DebugLog());
        // Depends on both clicks landing: the first opens the settings, the second presses the
        // music's minus.
        Assert.Equal(90, store.GetInt("MusicVolume"));
        // Remembered in the window system's pixels, centred on the screen as a first launch is.
        Assert.Equal(new WindowPlacement(640, 360, 2560, 1440, false), WindowMemory.Read(store));
    }
}
