/*
 * Runs the game headless against a local socket that refuses, stalls or answers junk, and also
 * drives the board settings through the menu. The constructor shortens the static board timings
 * and Dispose sets them back, around every test, since xUnit builds a new instance for each.
 * PlayDaily finishes one daily run in a temporary data folder. The tests then look at the queue,
 * the service and the menu's text, reopening the same folder in a second host to see what was kept
 * on disk.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Leapling.Autoplay;
using Leapling.Board;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Replay;
using Leapling.Scenes;
using Leapling.Profile;

namespace Leapling.Tests;

/// <summary>
/// The game's side of the daily board when the board is not what it should be: down, slow, or answering nonsense.
/// The servers here are real sockets on the loopback. The game keeps the run queued, says "board unavailable", and
/// no frame waits on any of it.
/// </summary>
public class BoardClientTests : IDisposable
{
    public BoardClientTests()
    {
        // Two-second timeouts and a 300 ms first retry let a failed try and the next one fit in
        // the five seconds the queue test waits: a stalled try ending at 2 s is followed by
        // another at about 2.3 s.
        BoardClient.SendTimeout = TimeSpan.FromSeconds(2);
        BoardClient.ReadTimeout = TimeSpan.FromSeconds(2);
        BoardService.FirstRetry = TimeSpan.FromMilliseconds(300);
    }

    public void Dispose()
    {
        // Literal values, not ones saved by the constructor: these statics leave each test at 30
        // s, 10 s and 5 s whatever they held before it.
        BoardClient.SendTimeout = TimeSpan.FromSeconds(30);
        BoardClient.ReadTimeout = TimeSpan.FromSeconds(10);
        BoardService.FirstRetry = TimeSpan.FromSeconds(5);
    }

    /// <summary>A board that is not one: nothing listening, one that never answers, or one that answers nonsense.</summary>
    sealed class BadBoard : IDisposable
    {
        readonly TcpListener? listener;
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Counts accepted connections, before any answer is sent. It is a field because
        /// Interlocked.Increment needs a reference to it; the accept loop writes it while the test
        /// thread reads it.
        /// </summary>
        public int Connections;

        public BadBoard(string kind)
        {
            // Port 0 has the system pick a free port. For "down" the listener is stopped once the
            // port is known, so the address is well formed but nobody listens there, and the
            // listener field stays null.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            Port = ((IPEndPoint)l.LocalEndpoint).Port;
            if (kind == "down") { l.Stop(); return; }
            listener = l;
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient c;
                    // Dispose ends this wait by cancelling the token or stopping the listener, and
                    // either may surface first, so the exceptions of both end the loop quietly.
                    try { c = await l.AcceptTcpClientAsync(stop.Token); }
                    catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                    Interlocked.Increment(ref Connections);
                    // Each connection gets its own task. Were it awaited in the loop, the first
                    // stalled client would keep the retry from being accepted and Connections
                    // would never reach 2.
                    _ = Task.Run(async () =>
                    {
                        using (c)
                        {
                            var s = c.GetStream();
                            var buffer = new byte[64 << 10];
                            try
                            {
                                // One read is enough, as the request is never parsed; zero bytes
                                // means the client closed without sending.
                                int got = await s.ReadAsync(buffer, stop.Token);
                                if (got == 0) return;
                                // Holds the connection open without a word until Dispose cancels
                                // the token. The delay then throws, so a slow board never gets as
                                // far as the junk below.
                                if (kind == "slow") await Task.Delay(Timeout.Infinite, stop.Token);
                                // A success status over a body that is no JSON, and 25 bytes long
                                // where the header promises 27, so the client can rely on neither
                                // the status nor the length.
                                var junk = Encoding.ASCII.GetBytes("HTTP/1.1 201 Created\r\nContent-Type: application/json\r\nContent-Length: 27\r\nConnection: close\r\n\r\n<html>{\"score\": \"lots\"}</");
                                await s.WriteAsync(junk, stop.Token);
                            }
                            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
                        }
                    });
                }
            });
        }

        public int Port { get; }
        public string Address => $"http://127.0.0.1:{Port}";

        public void Dispose()
        {
            stop.Cancel();
            listener?.Stop();
        }
    }

    static void Reset()
    {
        MainMenu.checkmusic = false;
        MainMenu.adcounter = 0;
        Leapling.Ads.Advertising.Use(null);
    }

    /// <summary>Plays today's daily to its game over through the autoplayer, in a game with the board set.</summary>
    static HeadlessHost PlayDaily(string folder, string? address, string? name = "Ann")
    {
        // These statics outlive a host, so they are cleared before the new one is built.
        Reset();
        var host = new HeadlessHost(GameScenes.BuildList, folder, seed: 3);
        host.Runtime.MakeCurrent();
        // Address, name and the pending day are set before Boot, so that the play scene starts
        // with them in place. A null address or name leaves the store untouched.
        if (address is not null) BoardSettings.SetAddress(host.Store, address);
        if (name is not null) BoardSettings.SetName(host.Store, name);
        Replays.PendingDaily = Daily.Today();
        host.Boot(GameScenes.Game);
        // MissEvery makes the autoplayer miss jumps so that the run ends. The loop gives up after
        // 20,000 frames, and the assertion below then fails instead of the test hanging.
        var auto = new AutoPlayer(host.Runtime, 3) { Variety = false, MissEvery = 3 };
        for (int i = 0; i < 20_000 && !GameManager.instance!.GameOver; i++) { auto.BeforeFrame(); host.Frame(); auto.AfterFrame(); }
        Assert.True(GameManager.instance!.GameOver);
        // The caller owns the host and must dispose it.
        return host;
    }

    [Theory]
    [InlineData("down")]
    [InlineData("slow")]
    [InlineData("garbage")]
    public void A_board_that_is_down_slow_or_answers_garbage_keeps_the_run_queued_shows_board_unavailable_and_holds_up_no_frame(string kind)
    {
        using var board = new BadBoard(kind);
        var folder = Directory.CreateTempSubdirectory("leapling-board-").FullName;
        // Both hosts are disposed inside the try, before the finally block deletes the folder they
        // work in.
        try
        {
            using (var host = PlayDaily(folder, board.Address))
            {
                var service = BoardService.Of(host.Runtime);
                Assert.Single(service.Queue.Pending());
                // Frames go on at their own pace while the sender tries, fails, waits and tries again.
                var clock = Stopwatch.StartNew();
                double slowest = 0;
                // Leaves early once the service reports the failure and, where something listens,
                // a second connection has come in. With "down" the count stays 0, so the flag
                // alone decides.
                while (clock.Elapsed < TimeSpan.FromSeconds(5) && !(service.Read().Unavailable && (kind == "down" || board.Connections >= 2)))
                {
                    // Only the frame is timed; the sleep below, which gives the background sender
                    // time to work, is left out.
                    long t0 = Stopwatch.GetTimestamp();
                    host.Frame();
                    slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    Thread.Sleep(2);
                }
                Assert.True(service.Read().Unavailable, "the game knows the board did not answer");
                if (kind != "down") Assert.True(board.Connections >= 2, "and it tried again after a wait");
                // The limit lies well under the two-second timeouts, so a frame that waited out a
                // stalled board would break it.
                Assert.True(slowest < 250, $"no frame waited on the network (slowest {slowest:0} ms)");
                Assert.Single(service.Queue.Pending());
                host.Quit();
            }

            // A new game on the same folder: the run is still queued, and the board's view says the board is unavailable.
            using var menu = new MenuHarness(dataFolder: folder).BootMenu();
            // A fresh queue object on the folder shows that the run was read from disk, not from
            // the first host's memory.
            Assert.Single(new SubmissionQueue(folder).Pending());
            menu.Tap("Board - Button");
            var lines = menu.Get<UiText>("Top");
            // RunUntil counts frames, which can pass faster than a network timeout; if 600 are not
            // enough, WaitSeconds goes on for up to ten seconds of real time.
            Assert.True(menu.Host.RunUntil(() => lines.Text == BoardPanel.Unavailable, 600) || WaitSeconds(menu.Host, () => lines.Text == BoardPanel.Unavailable, 10),
                $"the view says the board is unavailable, not \"{lines.Text}\"");
            Assert.Contains(BoardPanel.Unavailable, menu.Get<UiText>("Status").Text);
            Assert.Single(new SubmissionQueue(folder).Pending());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    static bool WaitSeconds(HeadlessHost host, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            host.Frame();
            Thread.Sleep(5);
        }
        // A last look, so that a state reached in the final frame still counts.
        return done();
    }

    [Fact]
    public void With_no_board_set_the_view_says_so_and_nothing_is_queued_or_sent()
    {
        var folder = Directory.CreateTempSubdirectory("leapling-board-").FullName;
        try
        {
            using (var host = PlayDaily(folder, address: null))
            {
                // Looks for a service already attached to the runtime: with no address set, a
                // finished run must not have brought one into being.
                Assert.Null(RuntimeLocal<BoardService>.Of(host.Runtime));
                Assert.True(File.Exists(Replays.DailyPath), "the day's best is kept as ever");
                host.Quit();
            }
            Assert.False(Directory.Exists(Path.Combine(folder, SubmissionQueue.FolderName)));
            using var menu = new MenuHarness(dataFolder: folder).BootMenu();
            menu.Tap("Board - Button");
            menu.Host.Frames(3);
            Assert.Equal(BoardPanel.NoBoard, menu.Get<UiText>("Top").Text);
            Assert.False(menu.Host.FindFirst<BoardPanel>()!.race!.Object.ActiveSelf);
            Assert.Null(RuntimeLocal<BoardService>.Of(menu.Host.Runtime));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_build_with_a_board_sends_until_the_player_clears_it_and_an_address_that_is_not_a_web_page_is_none()
    {
        using var menu = new MenuHarness().BootMenu();
        var store = menu.Store;
        Assert.Equal(BuildSettings.BoardAddress, BoardSettings.Address(store));
        BoardSettings.SetAddress(store, "https://board.example.org/");
        // The trailing slash is dropped when the address is read back.
        Assert.Equal("https://board.example.org", BoardSettings.Address(store));
        BoardSettings.SetAddress(store, "file:///etc/passwd");
        Assert.Equal("", BoardSettings.Address(store));
        BoardSettings.SetAddress(store, "");
        Assert.False(BoardSettings.HasBoard(store));
        // The key is made once and kept.
        string key = BoardSettings.PlayerKey(store);
        Assert.Equal(key, BoardSettings.PlayerKey(store));
        Assert.True(key.Length >= 22);
    }

    [Fact]
    public void The_board_address_is_typed_into_the_settings_and_a_wrong_one_is_refused_with_a_word()
    {
        using var menu = new MenuHarness().BootMenu();
        menu.Tap("Settings - Button");
        menu.Tap("Board Address - Field");
        menu.Host.Type("not an address");
        menu.Host.Frame();
        menu.Tap("Board Address - Field");
        Assert.Equal(SettingsPanel.NotAnAddress, menu.Get<UiText>("Board Note").Text);
        Assert.False(BoardSettings.HasBoard(menu.Store));

        // The tap before this one closed the entry and had the text judged, so the field has to be
        // tapped again before typing.
        menu.Tap("Board Address - Field");
        menu.Host.Type(new string(TypedText.Backspace, 3) + "http://127.0.0.1:9/x\b");
        menu.Host.Frame();
        menu.Host.Act(InputAction.Press); // Enter: the field holds the focus while it is typed into
        menu.Host.Frames(2);
        Assert.Equal("http://127.0.0.1:9", BoardSettings.Address(menu.Store));
        Assert.Equal(SettingsPanel.BoardHint, menu.Get<UiText>("Board Note").Text);
    }
}
