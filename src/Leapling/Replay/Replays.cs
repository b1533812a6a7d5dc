using System.Numerics;
using Leapling.Engine;
using Leapling.Kit;
using Leapling.Profile;

namespace Leapling.Replay;

/// <summary>
/// Keeps runs to be watched again. Every play scene either records its run from the moment it is built, or plays a
/// kept one. At each game over the run is written as replays/last.leap, as replays/best.leap when it set a new best,
/// and as replays/daily.leap when it set the day's best of the daily challenge; older runs are replaced, never
/// hoarded. A run being watched writes no records at all: no coins, no best score, no achievements.
/// </summary>
public static class Replays
{
    public const string FolderName = "replays";
    public const string LastName = "last.leap", BestName = "best.leap", DailyName = "daily.leap";

    public static string GameVersion { get; } = typeof(Replays).Assembly.GetName().Version?.ToString() ?? "0";

    public static string Folder => Path.Combine(Runtime.Current.DataFolder, FolderName);
    public static string LastPath => Path.Combine(Folder, LastName);
    public static string BestPath => Path.Combine(Folder, BestName);
    public static string DailyPath => Path.Combine(Folder, DailyName);

    /// <summary>What the running game keeps of its runs; each runtime has its own.</summary>
    sealed class State
    {
        public InputRecorder? recorder;
        // Steps of the run's path; kept from run to run so recording allocates nothing once grown.
        public readonly List<Vector2> path = new(1 << 15);
        public RunFile? pending, watching, lastRun, ghost, pendingGhost, racing;
        public DateOnly? pendingDaily, dailyRun;
        public SharedRandom level = new(1);
        public int? restoreAdCounter;
        public Playback? watchPlayback;
        public bool saveWarned, tooLongWarned, pathFull;
        public int adCounterAtStart, bestAtStart;
        public int levelLoad = -1;
        public Action<Runtime, DateOnly, byte[]>? dailyBestKept;
    }

    static State S => RuntimeLocal<State>.Of(Runtime.Current, static () => new State());

    /// <summary>The run the next play scene plays instead of a new one.</summary>
    public static RunFile? Pending => S.pending;

    /// <summary>
    /// A daily run set the day's best and was kept (the runtime, the day, the file's bytes): the board hears of it
    /// here. One list of listeners per runtime, so subscribe while that runtime is current.
    /// </summary>
    public static event Action<Runtime, DateOnly, byte[]>? DailyBestKept
    {
        add => S.dailyBestKept += value;
        remove => S.dailyBestKept -= value;
    }

    /// <summary>The day the next play scene's daily challenge is for.</summary>
    public static DateOnly? PendingDaily { get => S.pendingDaily; set => S.pendingDaily = value; }

    /// <summary>The run the current play scene plays, if it is one being watched.</summary>
    public static RunFile? Watching => S.watching;

    /// <summary>The day of the daily challenge under way (or being watched).</summary>
    public static DateOnly? DailyRun => S.dailyRun;

    /// <summary>The last run that ended in this game, for the game-over panel's replay.</summary>
    public static RunFile? LastRun => S.lastRun;

    /// <summary>The run this one races, when it was begun as a race (a friend's run, the board's leader).</summary>
    public static RunFile? Racing => S.racing;

    /// <summary>The daily best to race, shown as a ghost during a daily run.</summary>
    public static RunFile? Ghost => S.ghost;

    /// <summary>The generator of the level itself, apart from the shared one: the platforms come out the same
    /// for the same seed however the scenery drew from the shared generator along the way.</summary>
    public static SharedRandom Level => S.level;

    /// <summary>A run's recording is under way, so its path is counted from the run's first physics step.</summary>
    public static bool Recording => S.recorder is { IsRecording: true };

    /// <summary>Sets the run to watch in the next play scene.</summary>
    public static void Watch(RunFile run) => S.pending = run;

    /// <summary>
    /// Makes the next play scene a race against <paramref name="run"/>: its own level (the daily of its day, or an
    /// ordinary run's seed) with the run shown as the ghost, a friend's run or the board's leader alike.
    /// </summary>
    public static void Race(RunFile run)
    {
        var s = S;
        s.pending = null;
        s.pendingGhost = run;
        s.pendingDaily = Daily.FromNumber(run.Daily);
    }

    /// <summary>A run to race from the command line, checked against the day asked for; or why it cannot be raced.</summary>
    public static (RunFile? Run, string? Problem) OpenRace(string path, DateOnly? day)
    {
        RunFile run;
        try { run = RunFile.Read(path); }
        catch (RunFileException e) { return (null, e.Describe(path)); }
        if (day is { } d && run.Daily != Daily.Number(d))
        {
            string its = Daily.FromNumber(run.Daily) is { } own ? "the daily run of " + own.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) : "not a daily run";
            return (null, $"the ghost {path} is {its}, not of {d.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)}");
        }
        return (run, null);
    }

    /// <summary>
    /// A .leap dropped onto the window: its level is played at once with it as the ghost. A file that is not a run
    /// says so on the menu's notice, when the menu is up, and in the log.
    /// </summary>
    public static string? RaceDropped(Runtime rt, string path)
    {
        rt.MakeCurrent();
        RunFile run;
        try { run = RunFile.Read(path); }
        catch (RunFileException e)
        {
            rt.Log.Warn(e.Describe(path));
            return e.Describe(Path.GetFileName(path));
        }
        Race(run);
        if (BlackOut.Instance is { } fade) fade.LoadScene(SceneNames.Game);
        else rt.Scenes.Load(SceneNames.Game);
        return null;
    }

    /// <summary>
    /// Readies a new game before its first scene for the command line: a kept run to watch, a day's challenge, or a
    /// run to race (on the day given, which must then be the run's own).
    /// </summary>
    public static void Launch(Runtime rt, RunFile? watch, DateOnly? day, RunFile? ghost = null)
    {
        rt.MakeCurrent();
        if (watch is not null) Watch(watch);
        else if (ghost is not null) Race(ghost);
        else if (day is { } d) PendingDaily = d;
    }

    /// <summary>
    /// Called first thing when the play scene is built, before anything in it draws a random number: starts the
    /// playback of a pending run or the recording of a new one, and seeds the level.
    /// </summary>
    public static void BeginRun(Runtime rt, Func<uint> stateHash)
    {
        var s = S;
        rt.StateCheck ??= stateHash;
        s.levelLoad = rt.Scenes.LoadCount;
        if (s.recorder is not null) rt.EndRecording(s.recorder);
        var watch = s.pending;
        s.pending = null;
        s.watching = watch;
        if (watch is not null)
        {
            s.dailyRun = Daily.FromNumber(watch.Daily);
            s.pendingDaily = null;
            // The pacing of real adverts is the player's; the watched run paces its own and gives it back after.
            s.restoreAdCounter ??= GameSwitches.AdCounter;
            GameSwitches.AdCounter = watch.AdCounter;
            var playback = rt.Play(watch.Recording);
            s.watchPlayback = playback;
            playback.Drifted += p => rt.Log.Warn($"the replay drifts from its recording at frame {p.DriftFrame} of {p.Recording.FrameCount} (physics step {p.DriftStep}): the game has changed since it was made");
            s.level = new SharedRandom(LevelSeed(watch.Seed));
            s.ghost = null;
            s.racing = null;
            return;
        }

        // A run watched here gives way to the new run; a playback of the whole session (a test's) goes on.
        if (rt.Playback is { } shown && ReferenceEquals(shown, s.watchPlayback)) rt.StopPlayback();
        s.dailyRun = s.pendingDaily;
        s.pendingDaily = null;
        var race = s.pendingGhost;
        s.pendingGhost = null;
        s.racing = race;
        int seed = s.dailyRun is { } day ? Daily.Seed(day) : race?.Seed ?? rt.Random.Range(int.MinValue, int.MaxValue);
        s.recorder ??= rt.CreateRecorder();
        rt.BeginRecording(s.recorder, seed);
        s.path.Clear();
        s.pathFull = false;
        s.level = new SharedRandom(LevelSeed(seed));
        s.adCounterAtStart = GameSwitches.AdCounter;
        s.bestAtStart = rt.Store.GetInt(Records.Best);
        s.ghost = race ?? (s.dailyRun is { } d ? LoadDailyGhost(rt, d) : null);
    }

    static int LevelSeed(int seed) => seed ^ 0x2545F491;

    /// <summary>The level generator when the scene now loaded was begun as a run, else null.</summary>
    public static SharedRandom? LevelFor(Runtime rt) => S.levelLoad + 1 == rt.Scenes.LoadCount ? S.level : null;

    static RunFile? LoadDailyGhost(Runtime rt, DateOnly day)
    {
        if (!File.Exists(DailyPath)) return null;
        try
        {
            var run = RunFile.Read(DailyPath);
            return run.Daily == Daily.Number(day) ? run : null;
        }
        catch (RunFileException e)
        {
            rt.Log.Warn(e.Describe(DailyPath) + "; racing no ghost today");
            return null;
        }
    }

    /// <summary>The play scene is going: its recording ends with it.</summary>
    public static void EndRun(Runtime rt)
    {
        var s = S;
        if (s.recorder is not null) rt.EndRecording(s.recorder);
        if (s.watching is null) return;
        s.watching = null;
        if (rt.Playback is { } shown && ReferenceEquals(shown, s.watchPlayback)) rt.StopPlayback();
        s.watchPlayback = null;
        if (s.restoreAdCounter is int ads) { GameSwitches.AdCounter = ads; s.restoreAdCounter = null; }
    }

    /// <summary>Physics steps of the run recorded so far.</summary>
    public static int PathLength => S.path.Count;

    /// <summary>One physics step of the run: where the character stands (NaN while it is out of play).</summary>
    public static void Step(Vector3 position, bool inPlay)
    {
        var s = S;
        if (s.recorder is not { IsRecording: true }) return;
        if (s.path.Count >= RunFile.MaxPathSteps) { s.pathFull = true; return; }
        s.path.Add(inPlay ? new Vector2(position.X, position.Y) : new Vector2(float.NaN, float.NaN));
    }

    /// <summary>
    /// A recorded run has just ended (at the end of its game-over frame): keeps it in memory and writes it as the last
    /// run, and as the best run or the day's best when it was one. A disk that refuses costs the file, not the game.
    /// </summary>
    public static void RunEnded(Runtime rt, int score, string character, uint finalHash)
    {
        var s = S;
        if (s.recorder is not { IsRecording: true } recorder) return;
        if (recorder.Overflowed || s.pathFull)
        {
            // Longer than any reader takes: kept, it could never be watched, and the panel's replay would be cut off.
            s.lastRun = null;
            if (!s.tooLongWarned) rt.Log.Warn("this run was too long to keep as a replay");
            s.tooLongWarned = true;
            return;
        }
        var run = new RunFile
        {
            GameVersion = GameVersion,
            Seed = recorder.Start.Seed,
            Character = character,
            Daily = s.dailyRun is { } day ? Daily.Number(day) : 0,
            BestBefore = s.bestAtStart,
            AdCounter = s.adCounterAtStart,
            Score = score,
            FinalHash = finalHash,
            Recording = recorder.Snapshot(),
            Path = s.path.ToArray(),
        };
        s.lastRun = run;
        // A data folder the save cannot be written to has been reported already; the runs stay in memory with the
        // rest of the progress.
        if (!rt.Store.Persistent) return;
        var bytes = run.ToBytes();
        Save(rt, LastPath, bytes);
        if (score > s.bestAtStart && score > BestFileScore()) Save(rt, BestPath, bytes);
        if (s.dailyRun is { } d && Daily.Offer(rt.Store, d, score))
        {
            Save(rt, DailyPath, bytes);
            // The day's new best goes to the board, when there is one; the board keeps each player's best anyway.
            s.dailyBestKept?.Invoke(rt, d, bytes);
        }
    }

    // The best file follows the best score; a best run made before replays existed has no file to beat.
    static int BestFileScore()
    {
        try { return File.Exists(BestPath) ? RunFile.Read(BestPath).Score : 0; }
        catch (RunFileException) { return 0; }
    }

    static void Save(Runtime rt, string file, byte[] bytes)
    {
        try { SafeFile.WriteAtomically(file, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once is enough: the next game over would only say it again.
            if (S.saveWarned) return;
            S.saveWarned = true;
            rt.Log.Warn($"could not keep the replay {file}: {e.Message}; runs are kept in memory only");
        }
    }

    /// <summary>The best run kept on disk, or null when there is none or it cannot be played.</summary>
    public static RunFile? BestRun(Runtime rt)
    {
        if (!File.Exists(BestPath)) return null;
        try { return RunFile.Read(BestPath); }
        catch (RunFileException e) { rt.Log.Warn(e.Describe(BestPath)); return null; }
    }
}
