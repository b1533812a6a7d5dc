/*
 * Plays a daily run to its end with the autoplayer, writes it to a file, then races that file as a
 * ghost in another session. Both tests start from Friend, which returns only the file's path, so
 * the race is checked against what the file holds. One test hands the run to the game before boot,
 * through Replays.OpenRace and Replays.Launch; the other gives the path to a menu that is already
 * running. Each works in a temporary folder of its own, deleted even when an assertion fails.
 */
using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Replay;
using Leapling.Scenes;
using Leapling.Kit;

namespace Leapling.Tests;

/// <summary>A friend's run raced without any board: from the command line, or dropped onto the window.</summary>
public class RaceTests
{
    static readonly DateOnly Day = new(2026, 12, 24);

    /// <summary>A daily run of <see cref="Day"/>, played to its game over; written to a file.</summary>
    static string Friend(string folder)
    {
        MenuHarness.ResetStatics();
        using var host = new HeadlessHost(GameScenes.BuildList, seed: 5);
        host.Runtime.MakeCurrent();
        // Set after the reset and before the boot, so that the game scene starts as that day's
        // run.
        Replays.PendingDaily = Day;
        host.Boot(GameScenes.Game);
        var auto = new AutoPlayer(host.Runtime, 5) { Variety = false, MissEvery = 4 };
        // The cap of 20,000 frames keeps a run that does not end from hanging the test.
        for (int i = 0; i < 20_000 && !GameManager.instance!.GameOver; i++) { auto.BeforeFrame(); host.Frame(); auto.AfterFrame(); }
        string file = Path.Combine(folder, "friend.leap");
        Replays.LastRun!.Write(file);
        return file;
    }

    [Fact]
    public void A_friends_run_named_with_its_day_is_raced_on_that_days_level_and_again_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("leapling-race-").FullName;
        try
        {
            string file = Friend(folder);
            var friend = RunFile.Read(file);
            // The day asked for is 25 December and the file holds the 24th: a mismatch comes back
            // as Problem, not as an exception.
            Assert.Contains("is the daily run of 2026-12-24, not of 2026-12-25", Replays.OpenRace(file, Day.AddDays(1)).Problem);
            var (run, problem) = Replays.OpenRace(file, Day);
            Assert.Null(problem);

            // The opened run is held in a local, so it outlives this reset of the session Friend
            // played.
            MenuHarness.ResetStatics();
            using var host = new HeadlessHost(GameScenes.BuildList, Path.Combine(folder, "me"), seed: 9);
            Replays.Launch(host.Runtime, null, Day, run);
            host.Boot(GameScenes.Game);
            host.Frames(120);
            Assert.Equal(Day, Replays.DailyRun);
            Assert.Equal(friend.Path, Replays.Ghost!.Path);
            var ghost = host.FindFirst<Ghost>()!;
            Assert.Equal("Rival " + friend.Score, ghost.label!.FindChild("Text")!.GetComponent<UiText>()!.Text);
            Assert.Equal(friend.Path[ghost.Step], new System.Numerics.Vector2(ghost.Object.Position.X, ghost.Object.Position.Y));

            // A restart races the same run, not the player's own daily best.
            GameManager.instance!.Restart();
            // Score 0 alone could match the scene being left, so a second load and a live manager
            // are required too.
            Assert.True(host.RunUntil(() => GameManager.instance is { IsDestroyed: false } gm && gm.score == 0 && Replays.Ghost is not null && host.Runtime.Scenes.LoadCount > 1, 600));
            Assert.Equal(friend.Path, Replays.Ghost!.Path);
            Assert.Equal(Day, Replays.DailyRun);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_run_dropped_onto_the_menu_is_raced_and_a_file_that_is_not_a_run_is_named_on_the_menu()
    {
        var folder = Directory.CreateTempSubdirectory("leapling-race-").FullName;
        try
        {
            string file = Friend(folder);
            string junk = Path.Combine(folder, "holiday.jpg");
            File.WriteAllText(junk, "not a replay at all");
            using var menu = new MenuHarness(dataFolder: Path.Combine(folder, "me")).BootMenu();

            MainMenu.RaceDropped(menu.Host.Runtime, junk);
            menu.Host.Frame();
            Assert.Equal("Cannot race it: the replay holiday.jpg is not a Leapling replay", menu.Host.FindFirst<Notice>()!.Message);
            Assert.Equal(GameScenes.Menu, menu.Host.Runtime.Scenes.Current.Name);

            // No day is passed here, unlike Launch, yet the run must still be that of Day.
            MainMenu.RaceDropped(menu.Host.Runtime, file);
            Assert.True(menu.RunUntilLoaded(GameScenes.Game));
            Assert.Equal(Day, Replays.DailyRun);
            Assert.Equal(RunFile.Read(file).Path, Replays.Ghost!.Path);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
