/*
 * Plays the game against a live board, first inside the test process, where the test steps a
 * HeadlessHost frame by frame, then as separate processes started from leapling.dll. In both tests
 * one game session hands over to the next through a data folder, which holds the settings store
 * and the queue of unsent runs, while BoardHost shows what has reached the board. The first test
 * plays without a name, then opens the menu on the same folder to give one, see the ranking and
 * race the leader. The second queues a run against a closed port, kills the game and restarts it
 * with a working address.
 */
using System.Diagnostics;
using System.Numerics;
using Leapling.Autoplay;
using Leapling.Board;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Replay;
using Leapling.Scenes;
using Leapling.Server.Testing;

namespace Leapling.Server.Tests;

/// <summary>The game and a real board together: a run sent from the game, the board's view, racing the leader.</summary>
[Collection(BoardCollection.Name)]
public class GameBoardTests(ScratchPostgres postgres)
{
    /// <summary>
    /// The game moves on only when Frame is called, so waiting has to step it; the 5 ms sleep
    /// leaves real time for answers to arrive over HTTP. The condition is tried before each frame
    /// and once more after the time is up, so a change made by the last frame still counts.
    /// </summary>
    static bool Within(double seconds, HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            host.Frame();
            Thread.Sleep(5);
        }
        return done();
    }

    /// <summary>
    /// Presses and releases at the object's position with a frame after each, so the game gets to
    /// see the two in separate frames. The object must be findable at the time of the call, or this
    /// throws with its name.
    /// </summary>
    static void Tap(HeadlessHost host, string name)
    {
        var o = host.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\"");
        var at = new Vector2(o.Position.X, o.Position.Y);
        host.Press(at);
        host.Frame();
        host.Release(at);
        host.Frame();
    }

    [Fact]
    public async Task A_daily_run_is_sent_once_the_name_is_given_ranked_shown_on_the_board_view_and_the_leader_raced()
    {
        await using var board = await BoardHost.Start("sqlite", postgres);
        // The second place expected below needs a leader with the higher score: this run uses
        // missEvery 12 against the player's 3, and an assertion after the play checks the outcome.
        var leader = DailyRuns.Make(seed: 1, missEvery: 12);
        await board.Ranked(leader.ToBytes(), BoardHost.NewKey(), "Leader");
        string address = board.Client.BaseAddress!.ToString();
        var folder = Directory.CreateTempSubdirectory("leapling-player-").FullName;
        try
        {
            int score;
            // These are static, so values left by another run in this process would carry over
            // into this one; DailyRuns resets the same two before it plays.
            MainMenu.checkmusic = false;
            MainMenu.adcounter = 0;
            using (var game = new HeadlessHost(GameScenes.BuildList, folder, seed: 3))
            {
                game.Runtime.MakeCurrent();
                BoardSettings.SetAddress(game.Store, address);
                // Has to be set before the boot, so that the game scene starts as today's daily
                // run.
                Replays.PendingDaily = DailyRuns.Today;
                game.Boot(GameScenes.Game);
                var auto = new AutoPlayer(game.Runtime, 3) { Variety = false, MissEvery = 3 };
                // The autoplayer's two calls must bracket each frame, and the frame cap keeps a
                // run that does not end from hanging the test.
                for (int i = 0; i < 20_000 && !GameManager.instance!.GameOver; i++) { auto.BeforeFrame(); game.Frame(); auto.AfterFrame(); }
                score = GameManager.instance!.score;
                Assert.True(score > 0 && score < leader.Score, $"a run below the leader's ({score} against {leader.Score})");
                // No name yet: the run waits in the queue, and nothing has gone out.
                Assert.Single(new SubmissionQueue(folder).Pending());
                game.Quit();
            }
            // The one player is the leader, submitted above; the run just played must not have
            // arrived.
            Assert.Equal(1, (await board.Board()).Players);

            // A new session on the same folder: the unsent run reaches it through the queue on
            // disk, and its own seed has no bearing on that run.
            using var menu = new HeadlessHost(GameScenes.BuildList, folder, seed: 7);
            menu.Boot(GameScenes.Menu);
            menu.Frame();
            Tap(menu, "Board - Button");
            Assert.Equal(BoardPanel.AskName, menu.Find("Heading")!.GetComponent<UiText>()!.Text);
            Tap(menu, "Name - Field");
            menu.Type("Ann");
            menu.Frame();
            Tap(menu, "Name OK - Button");
            Assert.Equal("Ann", BoardSettings.Name(menu.Store));

            var top = menu.Find("Top")!.GetComponent<UiText>()!;
            var own = menu.Find("Own")!.GetComponent<UiText>()!;
            // The run is sent and ranked while the menu is being stepped. The message is built
            // after the wait, so a failure prints the texts as they last stood.
            Assert.True(Within(30, menu, () => own.Text.StartsWith("You are #2 of 2", StringComparison.Ordinal)), $"the view shows the player's place: \"{own.Text}\" / \"{top.Text}\"");
            Assert.Equal($"1.  Leader   {leader.Score}\n2.  Ann   {score}", top.Text);
            Assert.Empty(new SubmissionQueue(folder).Pending());
            var day = await board.Board();
            Assert.Equal(score, day.Top[1].Score);

            Tap(menu, "Race Leader - Button");
            // Both conditions are needed, because the game scene alone does not show that the
            // leader's run was fetched and set as the ghost.
            Assert.True(Within(30, menu, () => menu.Runtime.Scenes.Current.Name == GameScenes.Game && Replays.Ghost is not null),
                "the daily starts with the leader's run as the ghost");
            Assert.Equal(DailyRuns.Today, Replays.DailyRun);
            // The expected path is read back from the file's bytes, so both sides have been
            // through the same file format before they are compared.
            Assert.Equal(RunFile.FromBytes(leader.ToBytes()).Path, Replays.Ghost!.Path);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Both outputs are drained without being awaited, because a child whose pipe is full would
    /// block. The working directory is the root, so the program is given by its full path. The
    /// caller owns the process.
    /// </summary>
    static Process Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "leapling.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>
    /// With two dollar signs the single braces are plain JSON and only the doubled ones are filled
    /// in. The whole file is replaced, so a second call drops whatever the game stored in between.
    /// </summary>
    static void Settings(string folder, string address) => File.WriteAllText(Path.Combine(folder, "store.json"),
        $$"""{ "version": 1, "ints": {}, "strings": { "BoardAddress": "{{address}}", "BoardName": "Kim" } }""");

    [Fact]
    public async Task A_run_queued_while_the_board_is_down_survives_the_game_being_killed_and_goes_out_at_the_next_start()
    {
        await using var board = await BoardHost.Start("sqlite", postgres);
        var folder = Directory.CreateTempSubdirectory("leapling-player-").FullName;
        try
        {
            // Port 0 makes the system pick a free port; once the listener stops, nothing answers
            // there and the game's attempts to send fail.
            var down = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            down.Start();
            int closed = ((System.Net.IPEndPoint)down.LocalEndpoint).Port;
            down.Stop();
            Settings(folder, $"http://127.0.0.1:{closed}");
            var queue = new SubmissionQueue(folder);
            using (var first = Game("--headless", "--daily", BoardApi.Day(DailyRuns.Today), "--autoplay", "--autoplay-miss", "3", "--frames", "5000000", "--data-dir", folder))
            {
                // The queue is polled from outside through the folder; the wait also ends after 60
                // s or when the game exits by itself.
                var clock = Stopwatch.StartNew();
                while (queue.Pending().Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited) await Task.Delay(20);
                first.Kill(); // SIGKILL, mid-play
                first.WaitForExit();
            }
            // Read after the process is gone, so only what had reached the disk counts.
            var queued = queue.Pending();
            Assert.Single(queued);
            // The run was played in another process, so its score has to come from the queued
            // file.
            int score = RunFile.Read(queued[0].Path).Score;

            Settings(folder, board.Client.BaseAddress!.ToString().TrimEnd('/'));
            // This game opens the menu without autoplay, so the run that arrives is the queued
            // one.
            using var second = Game("--headless", "--scene", "Menu", "--frames", "50000000", "--data-dir", folder);
            try
            {
                var clock = Stopwatch.StartNew();
                Leapling.Board.DayBoard day;
                do
                {
                    await Task.Delay(100);
                    day = await board.Board();
                }
                while (day.Players == 0 && clock.Elapsed < TimeSpan.FromSeconds(60));
                // The run's link is not known beforehand, so it is borrowed from the answer; rank,
                // name and score are what is compared. An empty board still fails, since one entry
                // is expected.
                Assert.Equal([new BoardEntry(1, "Kim", score, day.Top.FirstOrDefault()?.Run ?? "")], day.Top);
                // The board can show the run before the game has handled the answer and cleared
                // its queue, so the queue gets up to 10 s more.
                clock.Restart();
                while (queue.Pending().Count > 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
                Assert.Empty(queue.Pending());
            }
            finally { if (!second.HasExited) second.Kill(); }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
