using Leapling.Engine;
using Leapling.Replay;

namespace Leapling.Board;

/// <summary>What the game knows of the board at one moment, read once a frame by the board's panel.</summary>
public readonly record struct BoardView(
    bool Configured, bool Unavailable, int Queued, RankedRun? LastRanked, string? LastRefusal,
    DateOnly? Day, DayBoard? Board, bool Loading, RunFile? Leader, bool LeaderLoading, string? LeaderProblem);

/// <summary>
/// The game's side of the daily board, one per running game. Runs to send wait in the <see cref="SubmissionQueue"/>
/// and go out from a background task, one at a time, each with a time limit; when the board does not answer, the
/// task waits longer each time (5 s, doubling, at most 10 minutes, with some jitter) before it tries again. The
/// board's page and the leader's run are fetched the same way. The game's thread only ever asks for something and
/// reads the answer when it has come: it never waits on the network.
/// </summary>
public sealed class BoardService
{
    static readonly TimeSpan LastRetry = TimeSpan.FromMinutes(10);

    /// <summary>The first wait after the board did not answer; it doubles with each failure after. Tests shorten it.</summary>
    public static TimeSpan FirstRetry { get; internal set; } = TimeSpan.FromSeconds(5);

    readonly SubmissionQueue queue;
    readonly BoardClient client = new();
    readonly object gate = new();
    readonly SemaphoreSlim wake = new(0, 1);
    Task? sender;

    // What the game's thread set, read by the tasks.
    string address = "", name = "", key = "";

    // What the tasks learnt, read by the game's thread.
    bool unavailable;
    RankedRun? lastRanked;
    string? lastRefusal;
    DateOnly? day;
    DayBoard? board;
    bool loading, leaderLoading;
    RunFile? leader;
    string? leaderProblem;
    int failures, queued = -1;

    BoardService(string dataFolder) { queue = new SubmissionQueue(dataFolder); }

    /// <summary>The running game's board.</summary>
    public static BoardService Of(Runtime rt) => RuntimeLocal<BoardService>.Of(rt, () => new BoardService(rt.DataFolder));

    /// <summary>
    /// Reads the settings from the store and, when a board is set and a name given, wakes the sender for whatever
    /// waits in the queue (runs left by an earlier session included). Cheap: call it whenever they may have changed.
    /// </summary>
    public static void Wake(Runtime rt)
    {
        var s = RuntimeLocal<BoardService>.Of(rt);
        if (!BoardSettings.HasBoard(rt.Store) && s is null) return; // no board: nothing is made, nothing is sent
        s ??= Of(rt);
        if (s.Configure(rt.Store)) s.Kick();
    }

    /// <summary>Takes the settings from the store; true when there is a board and a name to send under.</summary>
    bool Configure(KeyValueStore store)
    {
        string a = BoardSettings.Address(store);
        string n = BoardSettings.Name(store);
        string k = a.Length > 0 ? BoardSettings.PlayerKey(store) : "";
        lock (gate) { address = a; name = n; key = k; if (a.Length == 0) unavailable = false; }
        return a.Length > 0 && n.Length > 0;
    }

    public SubmissionQueue Queue => queue;

    /// <summary>
    /// Queues a daily run to send and wakes the sender (once the player has a name for the board); the file is on
    /// disk before this returns.
    /// </summary>
    /// <summary>A daily run kept as the day's best goes to the board, when one is set; with none, nothing is made.</summary>
    public static void SubmitKept(Runtime rt, DateOnly day, byte[] leap)
    {
        if (BoardSettings.HasBoard(rt.Store)) Of(rt).Submit(rt.Store, day, leap);
    }

    public void Submit(KeyValueStore store, DateOnly runDay, byte[] leap)
    {
        queue.Add(runDay, leap);
        int n = queue.Pending().Count;
        lock (gate) { failures = 0; queued = n; }
        if (Configure(store)) Kick();
    }

    void Kick()
    {
        lock (gate)
        {
            if (sender is null || sender.IsCompleted) sender = Task.Run(SendLoop);
        }
        // At most one wake-up is kept: the loop looks at the whole queue each time it wakes.
        if (wake.CurrentCount == 0) { try { wake.Release(); } catch (SemaphoreFullException) { } }
    }

    (string Address, string Name, string Key) Settings() { lock (gate) return (address, name, key); }

    async Task SendLoop()
    {
        var delay = Timeout.InfiniteTimeSpan;
        while (true)
        {
            await wake.WaitAsync(delay).ConfigureAwait(false);
            delay = Timeout.InfiniteTimeSpan;
            var (a, n, k) = Settings();
            var pending = queue.Pending();
            lock (gate) queued = pending.Count;
            if (a.Length == 0 || n.Length == 0) continue;
            foreach (var (path, runDay) in pending)
            {
                byte[] leap;
                try
                {
                    if (new FileInfo(path).Length > 4 << 20) { queue.Remove(path); continue; }
                    leap = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                var sent = await client.Submit(a, runDay, n, k, leap).ConfigureAwait(false);
                if (sent.Outcome == SendOutcome.TryLater)
                {
                    int f;
                    lock (gate) { unavailable = true; f = ++failures; }
                    var wait = TimeSpan.FromTicks(Math.Min(LastRetry.Ticks, FirstRetry.Ticks << Math.Min(f - 1, 16)));
                    if (sent.RetryAfter is { } after && after > wait && after < LastRetry) wait = after;
                    delay = wait * (0.8 + 0.4 * Random.Shared.NextDouble());
                    break;
                }
                queue.Remove(path);
                lock (gate)
                {
                    queued = Math.Max(0, queued - 1);
                    unavailable = false;
                    failures = 0;
                    if (sent.Outcome == SendOutcome.Ranked) { lastRanked = sent.Ranked; lastRefusal = null; }
                    else lastRefusal = sent.Reason;
                    // The board has changed: the next look fetches it again.
                    if (day == runDay) board = null;
                }
            }
        }
    }

    /// <summary>Fetches a day's board in the background; the answer shows up in <see cref="Read"/>.</summary>
    public void Refresh(DateOnly boardDay)
    {
        string a, k;
        lock (gate)
        {
            if (loading && day == boardDay) return;
            (a, k) = (address, key);
            if (a.Length == 0) return;
            loading = true;
            if (day != boardDay) board = null;
            day = boardDay;
        }
        _ = Task.Run(async () =>
        {
            var got = await client.Board(a, boardDay, k).ConfigureAwait(false);
            lock (gate)
            {
                loading = false;
                if (day != boardDay) return;
                board = got;
                unavailable = got is null;
            }
        });
    }

    /// <summary>Fetches the run at the top of the board last read, to race it as the ghost.</summary>
    public void FetchLeader()
    {
        string a, run;
        lock (gate)
        {
            if (leaderLoading || board is not { Top.Count: > 0 } b || address.Length == 0) return;
            (a, run) = (address, b.Top[0].Run);
            leaderLoading = true;
            leader = null;
            leaderProblem = null;
        }
        _ = Task.Run(async () =>
        {
            var bytes = await client.Run(a, run).ConfigureAwait(false);
            RunFile? file = null;
            string? problem = null;
            if (bytes is null) problem = "board unavailable";
            else
            {
                try { file = RunFile.FromBytes(bytes); }
                catch (RunFileException e) { problem = "the leader's run " + e.Message; }
            }
            lock (gate) { leaderLoading = false; leader = file; leaderProblem = problem; if (bytes is null) unavailable = true; }
        });
    }

    /// <summary>Takes the leader's run once it has come, so it is raced once.</summary>
    public RunFile? TakeLeader()
    {
        lock (gate) { var l = leader; leader = null; return l; }
    }

    public BoardView Read()
    {
        lock (gate)
        {
            if (queued < 0) queued = queue.Pending().Count;
            return new BoardView(address.Length > 0, unavailable, queued, lastRanked, lastRefusal, day, board, loading, leader, leaderLoading, leaderProblem);
        }
    }
}
