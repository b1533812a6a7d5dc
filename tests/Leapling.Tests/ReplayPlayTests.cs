using System.Numerics;
using CsCheck;
using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Replay;
using Leapling.Scenes;
using static Leapling.Tests.RunFixtures;
using Leapling.Profile;

namespace Leapling.Tests;

/// <summary>Runs kept and watched again: the file, the game-over panel's replay, the store left alone, the daily challenge.</summary>
public class ReplayPlayTests : RunTest
{
    /// <summary>
    /// The constructor runs before each test, so all of them see the same day and none can change
    /// days halfway at midnight.
    /// </summary>
    public ReplayPlayTests()
    {
        Daily.Today = static () => new DateOnly(2026, 12, 24);
    }

    /// <summary>A real run, played by the autoplayer through the pointer to the end of its game-over frame.</summary>
    static (HeadlessHost Host, AutoPlayer Auto) PlayToGameOver(int seed, string? folder = null, DateOnly? daily = null)
    {
        ResetStatics();
        var host = new HeadlessHost(GameScenes.BuildList, folder, seed: seed);
        // Has to come after the reset and before the boot, because the play scene takes it up as
        // it starts. Null gives an ordinary run.
        Replays.PendingDaily = daily;
        host.Boot(GameScenes.Game);
        var auto = new AutoPlayer(host.Runtime, seed) { Variety = false, MissEvery = 3 };
        // Input goes in before the frame and is followed up after it. The loop stops on the very
        // frame the game ends, so callers can compare their state with the hash kept in the file.
        for (int i = 0; i < 20_000 && !Gm.GameOver; i++) { auto.BeforeFrame(); host.Frame(); auto.AfterFrame(); }
        Assert.True(Gm.GameOver, "the run ends");
        // The host is handed over still open: the caller reads its state and folder, and must quit
        // or dispose it.
        return (host, auto);
    }

    /// <summary>Watches a kept run in a fresh game to its end.</summary>
    static (HeadlessHost Host, Playback Playback) Watch(RunFile run, string? folder = null)
    {
        ResetStatics();
        // A seed of its own, different from those the runs here were played with, so an equal
        // result must come from the recording and not from the host's seed.
        var host = new HeadlessHost(GameScenes.BuildList, folder, seed: 12345);
        Replays.Watch(run);
        host.Boot(GameScenes.Game);
        // Held in a local because the runtime's own reference turns null when the replay ends, and
        // callers still read DriftFrame afterwards.
        var playback = host.Runtime.Playback!;
        Assert.NotNull(playback);
        Assert.True(host.RunUntil(() => host.Runtime.Playback is null, run.Recording.FrameCount + 10), "the replay ends");
        return (host, playback);
    }

    [Fact]
    public void A_run_kept_at_game_over_replays_from_its_file_to_the_same_score_and_state()
    {
        var (host, _) = PlayToGameOver(seed: 5);
        int score = Gm.score;
        // Taken on the live game at its game-over frame. The same value is then expected in the
        // file and again after the replay.
        uint hash = RunHash.Compute();
        Assert.True(score > 0);
        var run = RunFile.Read(Path.Combine(host.DataFolder, "replays", "last.leap"));
        Assert.Equal(score, run.Score);
        Assert.Equal(hash, run.FinalHash);
        Assert.Equal("Ball", run.Character);
        Assert.True(File.Exists(Path.Combine(host.DataFolder, "replays", "best.leap")), "a first run with a score is the best so far");
        // The run is already read into memory, so the first game can go before Watch resets the
        // statics and starts another.
        host.Dispose();

        var (watched, playback) = Watch(run);
        using (watched)
        {
            // Zero means that no frame came out differently from its recording.
            Assert.Equal(0, playback.DriftFrame);
            Assert.Equal(score, Gm.score);
            Assert.Equal(hash, RunHash.Compute());
            Assert.True(Gm.GameOver && Gm.Watching);
        }
    }

    /// <summary>
    /// A run that beats the kept best and is then closed, before any game over, is the best run kept: it is the
    /// last run and the best run, and watched it plays to where it was closed and ends there on the game-over
    /// panel, counting no game over of its own.
    /// </summary>
    [Fact]
    public void A_run_closed_before_its_game_over_is_kept_and_kept_as_the_best_when_it_set_the_best()
    {
        var folder = Path.Combine(Path.GetTempPath(), "leapling-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, _) = PlayToGameOver(seed: 5, folder);
            int before = Gm.score;
            first.Quit();
            first.Dispose();
            Assert.Equal(before, RunFile.Read(Path.Combine(folder, "replays", "best.leap")).Score);

            ResetStatics();
            int score;
            uint hash;
            using (var host = new HeadlessHost(GameScenes.BuildList, folder, seed: 9))
            {
                host.Boot(GameScenes.Game);
                var auto = new AutoPlayer(host.Runtime, 9) { Variety = false };
                Assert.True(host.RunUntil(() => { auto.BeforeFrame(); return Gm.score > before + 2; }, 40_000), "the new run beats the best");
                Assert.False(Gm.GameOver);
                host.Frames(30);
                score = Gm.score;
                hash = RunHash.Compute();
                host.Quit();
                Assert.Equal(score, host.Store.GetInt(Records.Best));
            }
            var last = RunFile.Read(Path.Combine(folder, "replays", "last.leap"));
            var best = RunFile.Read(Path.Combine(folder, "replays", "best.leap"));
            Assert.Equal((score, hash), (best.Score, best.FinalHash));
            Assert.Equal(best.ToBytes(), last.ToBytes());

            var (watch, playback) = Watch(best);
            using (watch)
            {
                // Every frame as it was played, to the score it was closed at.
                Assert.Equal(0, playback.DriftFrame);
                Assert.Equal(best.Recording.FrameCount, playback.FramesPlayed);
                Assert.Equal(score, Gm.score);
                watch.Frame();
                Assert.True(Gm.GameOver, "it ends on the game-over panel");
                Assert.NotNull(watch.Find("GameOverPanel"));
                Assert.Equal(best.AdCounter, MainMenu.adcounter);
                Assert.Equal(0, Leapling.Ads.DataCount.instance?.deathCount ?? 0);
            }
        }
        finally { try { Directory.Delete(folder, recursive: true); } catch (IOException) { } }
    }

    /// <summary>Given up from the pause menu, a run is kept as the last run too, ending where it was given up.</summary>
    [Fact]
    public void A_run_restarted_from_the_pause_menu_is_kept_as_the_last_run()
    {
        ResetStatics();
        using var host = new HeadlessHost(GameScenes.BuildList, seed: 4);
        host.Boot(GameScenes.Game);
        var auto = new AutoPlayer(host.Runtime, 4) { Variety = false };
        Assert.True(host.RunUntil(() => { auto.BeforeFrame(); return Gm.score >= 3 && Player.instance!.grounded && !Player.instance.Aiming; }, 20_000));
        int score = Gm.score;
        Gm.OnClickPauseButton();
        host.Frame();
        Gm.Restart();
        var last = RunFile.Read(Path.Combine(host.DataFolder, "replays", "last.leap"));
        Assert.Equal(score, last.Score);
    }

    [Fact]
    public void Watching_a_run_writes_nothing_to_the_store_or_the_kept_runs()
    {
        var (host, _) = PlayToGameOver(seed: 9);
        var folder = host.DataFolder;
        // Quitting first lets the player's own game finish its saving, so the snapshots below hold
        // everything and a later difference can only come from watching.
        host.Quit();
        string storeBefore = host.Store.ToString();
        var kept = Directory.GetFiles(Path.Combine(folder, "replays")).ToDictionary(f => f, File.ReadAllBytes);
        var run = Replays.LastRun!;

        // Uses the same folder on purpose: in a folder of its own, the replay could not touch the
        // kept files even if it tried.
        var (watched, _) = Watch(run, folder);
        Assert.Equal(storeBefore, watched.Store.ToString());
        // Once it has played out, the panel is the player's again, but the continue is not offered, and the watched
        // run banks nothing, even when the game is closed on its panel.
        Assert.False(Find(watched, "ContinueButton").ActiveSelf);
        watched.Quit();
        Assert.Equal(storeBefore, KeyValueStore.Open(folder, new DebugLog(null, false)).ToString());
        foreach (var (file, bytes) in kept) Assert.Equal(bytes, File.ReadAllBytes(file));
        // The loop above covers changed contents; this line covers files added or removed.
        Assert.Equal(kept.Keys.Order(), Directory.GetFiles(Path.Combine(folder, "replays")).Order());
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Searches below the canvas because this lookup also returns inactive objects, which the
    /// checks on the hidden ContinueButton depend on.
    /// </summary>
    static SceneObject Find(HeadlessHost host, string name) => host.Find("UI Canvas")!.FindChild(name)!;

    static Vector2 At(SceneObject o) => new(o.Position.X, o.Position.Y);

    [Fact]
    public void The_panels_replay_plays_the_run_at_double_speed_when_asked_and_returns_to_the_panel()
    {
        var (host, _) = PlayToGameOver(seed: 5);
        using var _h = host;
        int score = Gm.score;
        var run = Replays.LastRun!;
        // Gives the panel time to come up before its button is looked at and pressed.
        host.Frames(30);
        var replay = Find(host, "ReplayButton");
        Assert.True(replay.ActiveInHierarchy, "the panel offers the replay");
        host.Click(At(replay));
        Assert.True(Gm.Watching, "the replay is playing");
        var playback = host.Runtime.Playback!;
        // Either sign will do: a score below the final one, or a playback only a few frames old.
        Assert.True(Gm.score < score || playback.FramesPlayed < 5, "the replay starts from the run's beginning");

        // The speed control answers the player's own pointer; the recording's presses are not disturbed by it.
        var speed = host.Find("Speed")!;
        Assert.True(host.Find("Replay Controls")!.ActiveInHierarchy);
        int before = playback.FramesPlayed;
        host.Click(At(speed));
        Assert.Equal(2f, playback.Speed);
        // Read again because the click itself lets frames pass. From here 10 host frames at speed
        // 2 must play exactly 20 recorded ones.
        before = playback.FramesPlayed;
        host.Frames(10);
        Assert.Equal(before + 20, playback.FramesPlayed);

        // The run's full length is limit enough, since part of it has already played and the rest
        // goes at double speed.
        Assert.True(host.RunUntil(() => host.Runtime.Playback is null, run.Recording.FrameCount), "the replay ends");
        Assert.Equal(0, playback.DriftFrame);
        host.Frame();
        Assert.Equal(score, Gm.score);
        Assert.True(Find(host, "GameOverPanel").ActiveInHierarchy, "back at the panel");
        // The pattern passes both when the controls are gone and when they are merely inactive.
        Assert.False(host.Find("Replay Controls") is { ActiveInHierarchy: true });
        Assert.False(Find(host, "ContinueButton").ActiveSelf);

        // And the panel works as a panel: the replay again, then a new run of the player's own.
        var restart = Find(host, "GameOverPanel").FindChild("RestartButton")!;
        host.Click(At(restart));
        // Watching ends only once the restarted scene has its own controller state, so up to 300
        // frames are allowed for the restart.
        Assert.True(host.RunUntil(() => !Gm.Watching, 300), $"restart begins a run of the player's own (pressed at {At(restart)}, over {host.Runtime.Ui.GraphicUnderPointer?.Object.Name})");
        Assert.Null(host.Runtime.Playback);
    }

    [Fact]
    public void Skip_runs_the_rest_of_the_replay_at_once()
    {
        var (host, _) = PlayToGameOver(seed: 5);
        using var _h = host;
        int score = Gm.score;
        host.Click(At(Find(host, "ReplayButton")));
        host.Frames(60);
        long sounded = host.Audio.TotalStarted;
        Assert.True(sounded > 0);
        host.Click(At(host.Find("Skip")!));
        host.Frame();
        Assert.Null(host.Runtime.Playback);
        Assert.Equal(score, Gm.score);
        Assert.True(Gm.GameOver);
        // The jumps, coins and landings skipped through are never seen, and never heard either: not all at once
        // at the end of the skip. Only the music (looping) starts and stops as it would.
        int during = (int)(host.Audio.TotalStarted - sounded);
        Assert.All(host.Sounds.TakeLast(Math.Min(during, host.Sounds.Count)), s => Assert.True(s.Loop, $"{s.Clip} sounded in the skip"));
    }

    // ---- the file ----------------------------------------------------------------------

    static byte[] KeptBytes()
    {
        var (host, _) = PlayToGameOver(seed: 3);
        using (host) return File.ReadAllBytes(Path.Combine(host.DataFolder, "replays", "last.leap"));
    }

    [Fact]
    public void Bad_files_are_refused_with_what_is_wrong_and_nothing_else()
    {
        var good = KeptBytes();
        Assert.Equal(RunFile.FromBytes(good).ToBytes(), good);

        // The engine's determinism version stands right after the format, where a reader finds it first.
        Assert.Equal(Determinism.Version, BitConverter.ToUInt16(good, 6));
        var newer = (byte[])good.Clone();
        newer[4] = 3;
        var otherMath = (byte[])good.Clone();
        otherMath[6] = (byte)(Determinism.Version + 1);
        // A run kept before replays carried their arithmetic: format 1, without the version.
        byte[] formatOne = [.. good[..4], 1, 0, .. good[8..]];
        var cases = new (string Name, byte[] Bytes, string Says)[]
        {
            ("empty", [], "is empty"),
            ("another kind of file", "PNG and more"u8.ToArray(), "is not a Leapling replay"),
            ("a newer format", newer, "newer version of the game (replay format 3"),
            ("another determinism version", Sealed(otherMath), $"was recorded with other arithmetic (determinism version {Determinism.Version + 1}; this game plays version {Determinism.Version})"),
            ("a run kept before the engine's own arithmetic", Sealed(formatOne), "was recorded with other arithmetic (determinism version 0;"),
            ("another determinism version, damaged", otherMath, "is damaged"),
            ("cut after the header", good[..40], "is truncated"),
            ("cut short by one byte", good[..^1], "is truncated"),
            ("one byte too many", [.. good, 0], "is damaged"),
        };
        foreach (var (name, bytes, says) in cases)
        {
            var e = Assert.Throws<RunFileException>(() => RunFile.FromBytes(bytes));
            Assert.True(e.Message.Contains(says), $"{name}: \"{e.Message}\"");
            Assert.DoesNotContain('\n', e.Describe("x.leap"));
        }

        // Any cut and any changed byte is caught as a bad replay, never as another failure.
        Gen.Int[0, good.Length - 1].Sample(n => { Assert.Throws<RunFileException>(() => RunFile.FromBytes(good.AsSpan(0, n))); });
        Gen.Select(Gen.Int[0, good.Length - 1], Gen.Byte[1, 255]).Sample((at, flip) =>
        {
            var bad = (byte[])good.Clone();
            bad[at] ^= flip;
            Assert.Throws<RunFileException>(() => RunFile.FromBytes(bad));
        });
        Gen.Byte.Array[0, 4000].Sample(bytes => { Assert.Throws<RunFileException>(() => RunFile.FromBytes(bytes)); });
    }

    /// <summary>The bytes with their checksum made again, as a file written that way would have it.</summary>
    static byte[] Sealed(byte[] file)
    {
        var body = file[..^4];
        return [.. body, .. BitConverter.GetBytes(Crc32.Of(body))];
    }

    // ---- the daily challenge -----------------------------------------------------------

    static List<Vector3> Layout() => Gm.AllPlatforms.Select(p => p.platformTransform!.Position).ToList();

    [Fact]
    public void A_day_gives_every_player_the_same_platforms_and_another_day_other_ones()
    {
        Assert.NotEqual(Daily.Seed(new DateOnly(2026, 12, 24)), Daily.Seed(new DateOnly(2026, 12, 25)));
        Assert.Equal(Daily.Seed(new DateOnly(2026, 12, 24)), Daily.Seed(new DateOnly(2026, 12, 24)));

        // Builds a whole game for one machine seed and one day, and copies the platform positions
        // into a list before the host is disposed.
        List<Vector3> LayoutOf(int machineSeed, DateOnly day)
        {
            ResetStatics();
            using var host = new HeadlessHost(GameScenes.BuildList, seed: machineSeed);
            Replays.PendingDaily = day;
            host.Boot(GameScenes.Game);
            host.Frames(3);
            return Layout();
        }
        var christmasEve = LayoutOf(1, new DateOnly(2026, 12, 24));
        // Only the machine seed differs here, 1 against 999, so the day alone must decide the
        // layout. The next line keeps the machine seed and changes only the day.
        Assert.Equal(christmasEve, LayoutOf(999, new DateOnly(2026, 12, 24)));
        Assert.NotEqual(christmasEve, LayoutOf(1, new DateOnly(2026, 12, 25)));
    }

    [Fact]
    public void The_days_best_is_kept_beside_the_best_and_raced_as_a_ghost_the_next_time()
    {
        var day = Daily.Today();
        var (host, _) = PlayToGameOver(seed: 4, daily: day);
        var folder = host.DataFolder;
        int score = Gm.score;
        // Checked before quitting, so the day's best must be in the store by the game-over frame.
        Assert.Equal(score, Daily.BestOf(host.Store, day));
        Assert.Equal(Daily.Number(day), host.Store.GetInt(Daily.DateKey));
        var kept = RunFile.Read(Path.Combine(folder, "replays", "daily.leap"));
        Assert.Equal(Daily.Number(day), kept.Daily);
        Assert.Equal(score, kept.Score);
        host.Quit();

        // The next daily run of the same day races that one: the ghost stands where it stood, step for step.
        ResetStatics();
        // The same folder brings the kept run along, while the host's seed is 77 instead of 4.
        using var again = new HeadlessHost(GameScenes.BuildList, folder, seed: 77);
        Replays.PendingDaily = day;
        again.Boot(GameScenes.Game);
        var ghost = again.FindFirst<Ghost>()!;
        Assert.NotNull(ghost);
        var look = ghost.Object.GetChild(0).GetComponent<SpriteRenderer>()!;
        Assert.True(look.Color.A < 0.5f, "the ghost is faint");
        for (int i = 0; i < 200; i++)
        {
            again.Frame();
            // The ghost stands at the newest step of the current run: with 3 steps recorded it is
            // at index 2, and with none at -1, which the next line passes over.
            Assert.Equal(Replays.PathLength - 1, ghost.Step);
            if (ghost.Step < 0) continue;
            // The new run may outlast the kept one, and past the end of its path there is nothing
            // to compare.
            if (ghost.Step >= kept.Path.Length) break;
            var p = kept.Path[ghost.Step];
            // Steps whose X is not finite hold no position that could be compared, so they are
            // left out.
            if (float.IsFinite(p.X)) Assert.Equal(new Vector2(p.X, p.Y), new Vector2(ghost.Object.Position.X, ghost.Object.Position.Y));
        }

        // An ordinary run has no ghost, and the daily best stays apart from the ordinary best.
        ResetStatics();
        // Same folder and seed but no pending day, so a ghost here could only come from the kept
        // daily run leaking into ordinary play.
        using var ordinary = new HeadlessHost(GameScenes.BuildList, folder, seed: 77);
        ordinary.Boot(GameScenes.Game);
        ordinary.Frame();
        Assert.Null(ordinary.FindFirst<Ghost>());
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_daily_run_says_so_and_races_a_ringed_and_labelled_ghost_that_hides_nothing_of_the_character()
    {
        var day = Daily.Today();
        var (host, _) = PlayToGameOver(seed: 4, daily: day);
        var folder = host.DataFolder;
        int best = Gm.score;
        host.Quit();

        ResetStatics();
        using var again = new HeadlessHost(GameScenes.BuildList, folder, seed: 77, width: 640, height: 360);
        Replays.PendingDaily = day;
        again.Boot(GameScenes.Game);
        again.Frame();
        var tag = again.Find("DailyLabel")!;
        Assert.Equal("Daily · 24 Dec 2026", tag.FindChild("Text")!.GetComponent<UiText>()!.Text);

        var ghost = again.FindFirst<Ghost>()!;
        var hero = Player.instance!;
        var heroLooks = new List<SpriteRenderer>();
        hero.Object.GetComponentsInChildren(heroLooks);
        int lowestOfHero = heroLooks.Min(r => r.SortingOrder);
        int seen = 0, labelled = 0;
        for (int i = 0; i < 600; i++)
        {
            again.Frame();
            Assert.True(tag.ActiveInHierarchy, "the daily label stays through the run");
            Assert.True(ghost.Seen || !ghost.label!.ActiveSelf, "no label without its ghost");
            if (!ghost.Seen) continue;
            seen++;
            Assert.True(ghost.ring!.Enabled && ghost.look!.Enabled);
            Assert.True(ghost.ring.SortingOrder < lowestOfHero && ghost.look.SortingOrder < lowestOfHero, "drawn behind the character");
            // The ring reaches past the body all round, so it shows even around a character standing on the ghost.
            var body = ghost.look.Bounds;
            var ring = ghost.ring.Bounds;
            Assert.True(ring.Min.X < body.Min.X && ring.Min.Y < body.Min.Y && ring.Max.X > body.Max.X && ring.Max.Y > body.Max.Y);
            // The label reads the day's best and stands wholly above the ghost's head on screen (it steps aside only
            // while the scenery swap's clouds cover the ghost).
            if (!ghost.label!.ActiveSelf) continue;
            labelled++;
            var text = ghost.label.FindChild("Text")!.GetComponent<UiText>()!;
            Assert.Equal("Best " + best, text.Text);
            var cam = Camera.Main!;
            float headOnScreen = cam.WorldToScreen(body.Max).Y;
            float labelBottom = float.MaxValue;
            for (int v = 0; v < text.Mesh.Count; v++) labelBottom = MathF.Min(labelBottom, text.Mesh[v].Position.Y);
            Assert.True(labelBottom >= headOnScreen, $"the label's letters reach down to {labelBottom}, the head is at {headOnScreen}");
        }
        Assert.True(seen > 100 && labelled > 100, $"the ghost was on the field for {seen} frames, labelled for {labelled}");

        // An ordinary run is not labelled as the daily.
        ResetStatics();
        using var ordinary = new HeadlessHost(GameScenes.BuildList, folder, seed: 77);
        ordinary.Boot(GameScenes.Game);
        ordinary.Frame();
        Assert.Null(ordinary.Find("DailyLabel"));
        Directory.Delete(folder, recursive: true);
    }

    // ---- from the menu -----------------------------------------------------------------

    [Fact]
    public void The_menu_starts_the_days_challenge_shows_its_best_and_watches_the_best_run()
    {
        var (played, _) = PlayToGameOver(seed: 5, daily: Daily.Today());
        int score = Gm.score;
        var folder = played.DataFolder;
        played.Quit();

        using var m = new MenuHarness(dataFolder: folder);
        m.BootMenu();
        Assert.Equal("Today's best " + score, m.Get<UiText>("Daily Best").Text);

        m.Tap("Leaderboard - Button");
        m.Host.RunFor(MainMenu.PanelDelay);
        m.Frame();
        m.Tap("Watch Best - Button");
        Assert.True(m.RunUntilLoaded(GameScenes.Game), "the best run plays in the play scene");
        Assert.True(Gm.Watching);
        Assert.Equal(score, Gm.WatchedRun!.Score);
        // Taken while the replay is running and compared after its end, to show that a watched
        // game over stores nothing.
        string store = m.Store.ToString();
        Assert.True(m.Host.RunUntil(() => m.Host.Runtime.Playback is null, Gm.WatchedRun.Recording.FrameCount + 10));
        Assert.Equal(score, Gm.score);
        Assert.Equal(store, m.Store.ToString());

        // The panel's menu button leads back, and Daily starts today's own level, racing the day's best as a ghost.
        m.Tap("MenuButton");
        Assert.True(m.RunUntilLoaded(GameScenes.Menu));
        m.Frame();
        m.Tap("Daily - Button");
        Assert.True(m.RunUntilLoaded(GameScenes.Game), "the daily run starts");
        Assert.False(Gm.Watching);
        // The test sets no pending day here, so the date must have come from the Daily button.
        Assert.Equal(Daily.Today(), Replays.DailyRun);
        Assert.NotNull(m.Host.FindFirst<Ghost>());
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// A new harness without a given folder has no kept run. The press must then leave the menu
    /// scene in place and put the message on the button's own label.
    /// </summary>
    [Fact]
    public void Without_a_kept_best_run_the_achievements_say_so()
    {
        using var m = new MenuHarness();
        m.BootMenu();
        m.Tap("Leaderboard - Button");
        m.Host.RunFor(MainMenu.PanelDelay);
        m.Frame();
        m.Tap("Watch Best - Button");
        m.Frames(5);
        Assert.Equal(GameScenes.Menu, m.Host.Scene.Name);
        Assert.Equal("No best run kept yet", m.Get("Watch Best - Button").GetChild(0).GetComponent<UiText>()!.Text);
    }
}
