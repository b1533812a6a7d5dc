using System.Diagnostics;
using System.Runtime.InteropServices;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// One run of the game from the command line: the runtime, the first scene, the frame loop (windowed or
/// headless), an orderly end that saves, and the statistics line.
/// </summary>
public sealed class Session
{
    readonly LaunchOptions options;
    readonly SessionGame game;
    readonly IReadOnlyList<SceneDefinition> buildList;
    readonly int startIndex;
    volatile bool stopAsked;

    Session(LaunchOptions options, SessionGame game, int startIndex)
    {
        this.options = options;
        this.game = game;
        buildList = game.BuildList;
        this.startIndex = startIndex;
    }

    /// <summary>The build list and first scene the options ask for, or why there is none.</summary>
    public static (Session? Session, string? Error) Prepare(LaunchOptions options, SessionGame game)
    {
        var list = game.BuildList;
        string? name = options.Scene ?? game.FirstScene;
        int index = 0;
        if (name is not null)
        {
            index = -1;
            for (int i = 0; i < list.Count; i++) if (list[i].Name == name) { index = i; break; }
            if (index < 0)
            {
                var names = string.Join(", ", list.Select(d => d.Name));
                return (null, $"no scene named \"{Echo.Of(name)}\" (the scenes are: {names})");
            }
        }
        if (list.Count == 0) return (null, "the game has no scenes");
        if (options.Replay is { } file)
        {
            if (game.OpenReplay?.Invoke(file) is { } problem) return (null, problem);
            if (game.OpenReplay is null) return (null, "this game keeps no runs to watch");
        }
        if (options.Ghost is { } ghost)
        {
            if (game.OpenGhost is null) return (null, "this game races no kept runs");
            if (game.OpenGhost(ghost, options.Daily) is { } problem) return (null, problem);
        }
        if ((options.Replay is not null || options.Daily is not null || options.Ghost is not null) && game.RunScene is { } run)
        {
            for (int i = 0; i < list.Count; i++) if (list[i].Name == run) { index = i; break; }
        }
        return (new Session(options, game, index), null);
    }

    bool replayStarted;

    public Runtime? Runtime { get; private set; }
    public RunStats Stats { get; private set; } = new(null);

    /// <summary>True once the end has been reached in order and the store saved.</summary>
    public bool ShutDown { get; private set; }

    /// <summary>
    /// Ctrl+C, a polite kill and the closing of the terminal the game was started from end the run at the next
    /// frame, saving as a close of the window does. A second one ends the process at once, whatever it is doing:
    /// a game stuck in a frame must still be stoppable from the keyboard.
    /// </summary>
    public IDisposable ListenForStop()
    {
        void Stop(PosixSignalContext c)
        {
            if (stopAsked) return; // not cancelled: the signal does what it does by default and ends the process
            c.Cancel = true;
            stopAsked = true;
        }
        var regs = new List<PosixSignalRegistration>
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop),
        };
        return new Registrations(regs);
    }

    sealed class Registrations(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose() { foreach (var r in regs) r.Dispose(); }
    }

    public bool StopAsked => stopAsked;

    // Held for the life of the process: the lock goes when the handle does.
    static IDisposable? folderClaim, answering;

    /// <summary>A kept run is watched (--replay): it plays as it was and writes nothing while it does.</summary>
    public bool Watching => options.Replay is not null;

    string Folder => options.DataDir is null ? DataFolder.Default() : Path.GetFullPath(options.DataDir);

    public FolderClaim? Claim { get; private set; }

    /// <summary>
    /// Claims the data folder before anything opens, so that a second instance can leave before it shows a window
    /// (see <see cref="FirstInstance"/>). The instance that holds the folder answers those started after it.
    /// </summary>
    public FolderClaim ClaimFolder()
    {
        if (Claim is { } done) return done;
        // A watcher makes nothing: a folder that is not there stays so.
        var claim = DataFolder.Claim(Folder, create: !Watching);
        Claim = claim;
        folderClaim ??= claim.Lock;
        if (claim.Outcome == FolderClaimOutcome.Alone && claim.Identity is { } id)
            answering ??= FirstInstance.Listen(id, hasWindow: !options.Headless, () => comeForward = true);
        return claim;
    }

    volatile bool comeForward;

    /// <summary>True once after a later instance asked this one's window to come to the front.</summary>
    public bool TakeComeForward()
    {
        if (!comeForward) return false;
        comeForward = false;
        return true;
    }

    /// <summary>What the window says along its bottom edge when this instance does not save; null when it does.</summary>
    public string? NotSavingNotice => Claim?.Outcome switch
    {
        FolderClaimOutcome.Busy => "Leapling is already running with this data folder: this window does not save",
        FolderClaimOutcome.Unknown => "Leapling cannot lock this data folder: this window does not save",
        _ => null,
    };

    public Runtime CreateRuntime(IAudioDevice? audio, int width, int height)
    {
        string folder = Folder;
        var claim = ClaimFolder();
        // Only an instance alone with the folder writes it; a watcher writes nothing unless the player plays on.
        var access = !claim.Saves ? StoreAccess.ReadsOnly : Watching ? StoreAccess.WritesOnChange : StoreAccess.Writes;
        Runtime = new Runtime(new RuntimeOptions
        {
            BuildList = buildList,
            DataFolder = folder,
            StoreAccess = access,
            Seed = options.Seed,
            ScreenWidth = width,
            ScreenHeight = height,
            AudioDevice = audio,
            LogSink = line => Console.Error.WriteLine("leapling: " + line),
            Verbose = options.Verbose,
        });
        // Watching writes nothing, so it has nothing to say about saving; a player must know before earning anything.
        if (claim.Outcome == FolderClaimOutcome.Unknown && !Watching) Runtime.Log.Warn(DataFolder.CannotClaim(folder, claim.Problem));
        Stats = new RunStats(options.Frames);
        return Runtime;
    }

    Task? preparing;

    /// <summary>
    /// Starts drawing the first scene's pictures and sounds on worker threads, so they are ready by the time the
    /// window has opened: opening it takes a few hundred milliseconds that would otherwise be spent waiting.
    /// </summary>
    public void PrepareAhead()
    {
        var prepare = buildList[startIndex].PrepareAssets;
        if (prepare is null || preparing is not null) return;
        preparing = Task.Run(() => prepare(AssetPreparation.Unwatched));
    }

    /// <summary>The player of <c>--autoplay</c>, once the first scene is up.</summary>
    public IAutoplay? Autoplay { get; private set; }

    public void Boot()
    {
        // The scene's own preparation would find the work done; waiting here surfaces a failure of it at once.
        preparing?.GetAwaiter().GetResult();
        if (options.Replay is not null || options.Daily is not null || options.Ghost is not null) game.BeforeBoot?.Invoke(Runtime!, options.Daily);
        Runtime!.Boot(startIndex);
        watched = options.Replay is not null ? Runtime.Playback : null;
        replayStarted = watched is not null;
        loadsSeen = Runtime.Scenes.LoadCount;
        if (!options.Autoplay || game.Autoplay is null) return;
        var auto = game.Autoplay(Runtime, options.Seed ?? 1, options.AutoplayMiss ?? 0, options.StateHashes is null);
        Autoplay = auto;
        Runtime.Services.Set<RunStats.Reader>(auto.Read);
    }

    /// <summary>True while the game only waits for the player (see <see cref="SessionGame.Waiting"/>); never under the autoplayer.</summary>
    public bool Waiting => Autoplay is null && game.Waiting(Runtime!);

    /// <summary>A file the player dropped onto the window.</summary>
    public void Dropped(string path) => game.FileDropped?.Invoke(Runtime!, path);

    /// <summary>Looks at the run on screen once a frame, for the statistics line.</summary>
    public void ObserveRun() => Stats.Observe(game.ReadRun());

    /// <summary>The picture for the window's icon, if the game has one.</summary>
    public Sprite? WindowIcon() => game.WindowIcon?.Invoke();

    /// <summary>Before the frame's update: a worker's failure comes out here; then the autoplayer's presses and moves for this frame.</summary>
    public void BeforeTick()
    {
        if (workerFailure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        Autoplay?.BeforeFrame();
    }

    /// <summary>After the frame: the autoplayer finishes a click begun before it.</summary>
    public void AfterFrame()
    {
        Autoplay?.AfterFrame();
        // The first scene's scratch goes back after its first frame has been shown, so the launch does not wait.
        if (Runtime!.Scenes.LoadCount != loadsSeen || Stats.Frames == 1) { ReturnLoadingMemory(); settleIn = SettleFrames; }
        else if (settleIn > 0 && --settleIn == 0) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    int loadsSeen, settleIn;

    /// <summary>
    /// The frames after a scene's first put the rest of its pictures on the card and cut them into cells, which lets
    /// go of their pixels and leaves the cutting's scratch, and play allocates nothing, so no collection comes for
    /// it: about 3 MB at the start of play, held until the first scenery swap. A second collection this many frames
    /// after the first hands it back, while the scene's opening fade still covers the hitch.
    /// </summary>
    const int SettleFrames = 10;

    /// <summary>
    /// Drawing a scene's pictures leaves tens of megabytes of scratch behind; once a scene stands, a thorough
    /// collection hands that memory back to the system. A scene change is a pause already, and play itself
    /// allocates nothing, so this is the only time it matters.
    /// </summary>
    void ReturnLoadingMemory()
    {
        loadsSeen = Runtime!.Scenes.LoadCount;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>True when this frame is the last one: the frame budget is spent or someone asked to stop.</summary>
    public bool IsLastFrame(bool windowClosing) =>
        windowClosing || stopAsked || Runtime!.QuitRequested || (options.Frames is int n && Stats.Frames + 1 >= n);

    /// <summary>A headless replay ends with its recording; in the window the player goes on from its game over.</summary>
    public bool ReplayOver => replayStarted && Runtime!.Playback is null;

    Playback? watched;

    /// <summary>The first frame (from 1) at which the run being watched no longer played as recorded; 0 while it does.</summary>
    public int DriftFrame => watched?.DriftFrame ?? 0;

    /// <summary>The exit code of a replay stopped where it drifted from its recording.</summary>
    public const int DriftedExitCode = 3;

    Exception? workerFailure;

    /// <summary>
    /// A failure on another thread, to be handled on the game thread at the start of its next frame, where the run
    /// stands still and can be banked as a quit banks it.
    /// </summary>
    public void FailFromWorker(Exception e) => Interlocked.CompareExchange(ref workerFailure, e, null);

    /// <summary>Set once a failure has been handled (banked, saved, logged), with the exit code it ends with.</summary>
    public readonly ManualResetEventSlim FailureHandled = new();



    /// <summary>
    /// After a failure outside the save itself: banks the run and writes the store exactly as an orderly quit does
    /// (every quit callback, then the flush), and says what the save really holds now. Without
    /// <paramref name="bank"/> (the game thread is busy elsewhere) only the store is written, as it stands.
    /// </summary>
    /// <param name="storeWhole">False when the failure began inside the store, which may be half-changed: the file on disk is kept.</param>
    public string SaveAfterFailure(bool storeWhole, bool bank)
    {
        var rt = Runtime;
        if (rt is null) return "nothing had started, so the save was not touched";
        if (ShutDown) return "progress had been saved before";
        if (!rt.Store.Saves) return "this instance does not save, so the save was not touched";
        if (!storeWhole) return "the failure was inside the save itself, so the last saved file was kept";
        string? notBanked = bank ? null : "the game did not come back to bank it";
        try
        {
            if (bank && !rt.IsShutDown) rt.Shutdown();
            else rt.Store.Flush();
        }
        catch (Exception e) { notBanked ??= e.Message; }
        if (!rt.Store.Changed) return "nothing had changed since the start, so the save was left as it was";
        if (!rt.Store.Persistent) return "progress could not be saved: the save file cannot be written";
        var (best, coins) = game.ReadRecords(rt.Store);
        var holds = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{coins} {(coins == 1 ? "coin" : "coins")}, best score {best}");
        return notBanked is null
            ? $"progress was saved, the run so far included: {holds}"
            : $"the run so far could not be added ({notBanked}); the save holds what was banked before it: {holds}";
    }

    /// <summary>Quit callbacks and the save, then the statistics line if it was asked for.</summary>
    public void Finish()
    {
        var rt = Runtime!;
        rt.Shutdown();
        ShutDown = true;
        if (options.Stats) Console.Out.WriteLine(Stats.ToJson(rt, game.ReadRecords));
        Console.Out.Flush();
    }

    /// <summary>The same scenes without a window: fixed 60 frames a second of game time, as fast as they run.</summary>
    public int RunHeadless()
    {
        var rt = CreateRuntime(audio: null, 1280, 720);
        if (rt.Audio.Device is RecordingAudioDevice rec) rec.Record = false; // nobody reads the list; keep it from growing
        Boot();
        const float dt = 1f / 60f;
        if (options.StateHashes is not null) Console.Out.WriteLine($"determinism {Determinism.Version}");
        long nextHash = 1000;
        long t0 = Stopwatch.GetTimestamp();
        while (true)
        {
            // Frames run as fast as they go, but a load prepares in wall-clock time: without a pause while it works,
            // a short run on a busy machine could spend its whole frame budget on the loading screen. The pause is
            // not part of the frame's time.
            if (rt.Scenes.Preparing) { Thread.Sleep(1); t0 = Stopwatch.GetTimestamp(); }
            bool last = IsLastFrame(false);
            BeforeTick();
            rt.Tick(dt);
            rt.EndFrame();
            AfterFrame();
            ObserveRun();
            long t1 = Stopwatch.GetTimestamp();
            Stats.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            t0 = t1;
            if (options.StateHashes is int steps)
            {
                // Taken at the end of the frame that ran the step; a frame at sixty a second runs one step at most.
                long done = rt.Clock.PhysicsStepCount;
                for (; nextHash <= done && nextHash <= steps; nextHash += 1000)
                    Console.Out.WriteLine($"state at step {nextHash}: 0x{rt.StateCheck?.Invoke() ?? 0:X8}");
                if (done >= steps) break;
            }
            if (last || rt.QuitRequested || ReplayOver) break;
            // A watched run that no longer plays as recorded shows nothing true from here on: it stops where it drifted.
            if (DriftFrame > 0) break;
        }
        Finish();
        return DriftFrame > 0 ? DriftedExitCode : 0;
    }
}
