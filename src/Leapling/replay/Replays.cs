using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;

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

    static InputRecorder? recorder;
    // Steps of the run's path; kept from run to run so recording allocates nothing once grown.
    static readonly List<Vector2> path = new(1 << 15);

    /// <summary>The run the next play scene plays instead of a new one.</summary>
    public static RunFile? Pending { get; private set; }

    /// <summary>The day the next play scene's daily challenge is for.</summary>
    public static DateOnly? PendingDaily { get; set; }

    /// <summary>The run the current play scene plays, if it is one being watched.</summary>
    public static RunFile? Watching { get; private set; }

    /// <summary>The day of the daily challenge under way (or being watched).</summary>
    public static DateOnly? DailyRun { get; private set; }

    /// <summary>The last run that ended in this process, for the game-over panel's replay.</summary>
    public static RunFile? LastRun { get; private set; }

    /// <summary>The daily best to race, shown as a ghost during a daily run.</summary>
    public static RunFile? Ghost { get; private set; }

    /// <summary>The generator of the level itself, apart from the shared one: the platforms come out the same
    /// for the same seed however the scenery drew from the shared generator along the way.</summary>
    public static SharedRandom Level { get; private set; } = new(1);

    /// <summary>Where the run's recording began, so the path is counted from the run's first physics step.</summary>
    public static bool Recording => recorder is { IsRecording: true };

    /// <summary>Sets the run to watch in the next play scene.</summary>
    public static void Watch(RunFile run) => Pending = run;

    /// <summary>Forgets everything kept in memory (tests start from nothing).</summary>
    public static void Reset()
    {
        Pending = null; PendingDaily = null; Watching = null; DailyRun = null; LastRun = null; Ghost = null;
        restoreAdCounter = null;
    }

    static int? restoreAdCounter;
    static bool saveWarned;
    static Playback? watchPlayback;
    static int adCounterAtStart, bestAtStart;

    /// <summary>
    /// Called first thing when the play scene is built, before anything in it draws a random number: starts the
    /// playback of a pending run or the recording of a new one, and seeds the level.
    /// </summary>
    public static void BeginRun(Runtime rt)
    {
        rt.StateCheck ??= RunHash.Compute;
        levelRuntime = rt;
        levelLoad = rt.Scenes.LoadCount;
        if (recorder is not null) rt.EndRecording(recorder);
        var watch = Pending;
        Pending = null;
        Watching = watch;
        if (watch is not null)
        {
            DailyRun = Daily.FromNumber(watch.Daily);
            PendingDaily = null;
            // The pacing of real adverts is the player's; the watched run paces its own and gives it back after.
            restoreAdCounter ??= MainMenu.adcounter;
            MainMenu.adcounter = watch.AdCounter;
            var playback = rt.Play(watch.Recording);
            watchPlayback = playback;
            playback.Drifted += p => rt.Log.Warn($"the replay drifts from its recording at frame {p.DriftFrame} of {p.Recording.FrameCount}: the game has changed since it was made");
            Level = new SharedRandom(LevelSeed(watch.Seed));
            Ghost = null;
            return;
        }

        // A run watched here gives way to the new run; a playback of the whole session (a test's) goes on.
        if (rt.Playback is { } shown && ReferenceEquals(shown, watchPlayback)) rt.StopPlayback();
        DailyRun = PendingDaily;
        PendingDaily = null;
        int seed = DailyRun is { } day ? Daily.Seed(day) : rt.Random.Range(int.MinValue, int.MaxValue);
        recorder ??= rt.CreateRecorder();
        rt.BeginRecording(recorder, seed);
        path.Clear();
        Level = new SharedRandom(LevelSeed(seed));
        adCounterAtStart = MainMenu.adcounter;
        bestAtStart = rt.Store.GetInt(GameManager.BestKey);
        Ghost = DailyRun is { } d ? LoadDailyGhost(rt, d) : null;
    }

    static int LevelSeed(int seed) => seed ^ 0x2545F491;

    static Runtime? levelRuntime;
    static int levelLoad = -1;

    /// <summary>The level generator when the scene now loaded was begun as a run in this runtime, else null.</summary>
    public static SharedRandom? LevelFor(Runtime rt) =>
        ReferenceEquals(levelRuntime, rt) && levelLoad + 1 == rt.Scenes.LoadCount ? Level : null;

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
        if (recorder is not null) rt.EndRecording(recorder);
        if (Watching is null) return;
        Watching = null;
        if (rt.Playback is { } shown && ReferenceEquals(shown, watchPlayback)) rt.StopPlayback();
        watchPlayback = null;
        if (restoreAdCounter is int ads) { MainMenu.adcounter = ads; restoreAdCounter = null; }
    }

    /// <summary>Physics steps of the run recorded so far.</summary>
    public static int PathLength => path.Count;

    /// <summary>One physics step of the run: where the character stands (NaN while it is out of play).</summary>
    public static void Step(Vector3 position, bool inPlay)
    {
        if (!Recording) return;
        path.Add(inPlay ? new Vector2(position.X, position.Y) : new Vector2(float.NaN, float.NaN));
    }

    /// <summary>
    /// A recorded run has just ended (at the end of its game-over frame): keeps it in memory and writes it as the last
    /// run, and as the best run or the day's best when it was one. A disk that refuses costs the file, not the game.
    /// </summary>
    public static void RunEnded(Runtime rt, int score, string character)
    {
        if (recorder is not { IsRecording: true }) return;
        var run = new RunFile
        {
            GameVersion = GameVersion,
            Seed = recorder.Start.Seed,
            Character = character,
            Daily = DailyRun is { } day ? Daily.Number(day) : 0,
            BestBefore = bestAtStart,
            AdCounter = adCounterAtStart,
            Score = score,
            FinalHash = RunHash.Compute(),
            Recording = recorder.Snapshot(),
            Path = path.ToArray(),
        };
        LastRun = run;
        // A data folder the save cannot be written to has been reported already; the runs stay in memory with the
        // rest of the progress.
        if (!rt.Store.Persistent) return;
        var bytes = run.ToBytes();
        Save(rt, LastPath, bytes);
        if (score > bestAtStart && score > BestFileScore()) Save(rt, BestPath, bytes);
        if (DailyRun is { } d && Daily.Offer(rt.Store, d, score)) Save(rt, DailyPath, bytes);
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
            if (saveWarned) return;
            saveWarned = true;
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
