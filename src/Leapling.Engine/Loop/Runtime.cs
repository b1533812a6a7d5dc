using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// One running game: the clock, the loaded scenes and every engine service. A host (headless or the desktop window)
/// makes one, feeds it input and calls <see cref="Tick"/>, draws, then calls <see cref="EndFrame"/>.
/// </summary>
/// <remarks>
/// The order of one frame. This is the one place it is written down; the game relies on it and the frame-order test
/// pins it, so a change here is a change to that test too.
/// <list type="number">
/// <item>during a playback, the recorded frame's time replaces the host's and its input events are applied;</item>
/// <item>the frame clock and the audio system advance by the frame's time; asynchronous loads whose preparation
///   has finished are marked prepared (during a playback, exactly those the recording saw here);</item>
/// <item>start steps of behaviours that have not started yet (made, or enabled, since the last start steps);</item>
/// <item>physics steps, as many as the accumulated time holds (at most <see cref="MaxStepsPerFrame"/>), each:
///   start steps again (for what the step before made), behaviours' step callbacks, the physics world's step,
///   then contact and trigger callbacks for what that same step reported;</item>
/// <item>the input snapshot, then the UI event system (pointer over UI, clicks);</item>
/// <item>start steps again (for what the steps or clicks made), then frame callbacks;</item>
/// <item>waiting routines, then timed calls;</item>
/// <item>tweens (their completion calls included), then particle bursts;</item>
/// <item>late callbacks;</item>
/// <item>queued removals; the frame is closed for recorders and checked by a playback (<see cref="StateCheck"/>);
///   then a queued scene change (an asynchronous load takes over here once allowed; every new scene starts in a
///   fresh physics world);</item>
/// <item>the UI layout, so the host draws what this frame left (first, a press no behaviour took as an aim shows
///   the focus);</item>
/// <item>(the host draws);</item>
/// <item><see cref="EndFrame"/>: routines waiting for the end of the frame (screen captures read the finished frame
///   here), then removals and a scene change they queued.</item>
/// </list>
/// A routine resumes at most once a frame, at the first frame after its wait.
/// </remarks>
public sealed class Runtime
{
    [ThreadStatic] static Runtime? current;

    /// <summary>Frames longer than this are treated as this long, so a stall cannot trigger a burst of catch-up.</summary>
    public const float MaxFrameDelta = 0.25f;

    /// <summary>Physics steps per frame at most; time beyond that is dropped rather than owed.</summary>
    public const int MaxStepsPerFrame = 8;

    double accumulator;
    readonly List<SceneObject> pendingRemovals = new();
    readonly List<SceneObject> removalBatch = new();

    public Runtime(RuntimeOptions options)
    {
        current = this;
        Options = options;
        Log = new DebugLog(options.LogSink, options.Verbose);
        Random = options.Seed is int seed ? new SharedRandom(seed) : new SharedRandom();
        Clock = new Clock();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this, options.BuildList);
        Input = new PointerInput();
        LiveInput = new PointerInput();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        // One delegate each for the life of the runtime, so recording allocates nothing per event.
        Input.Observer = ObserveInput;
        Screen.Observer = ObserveInput;
        Store = KeyValueStore.Open(options.DataFolder, Log, options.StoreAccess);
        Audio = new AudioSystem(options.AudioDevice ?? new RecordingAudioDevice(), Clock);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenService(this);
        Ui = new UiSystem(this);
        Services = new ServiceRegistry();
        Particles = new ParticleSystem();
    }

    /// <summary>The runtime of the calling thread (the game thread).</summary>
    public static Runtime Current => current ?? NoRuntime();

    // Thrown from a call of its own, so that the getter is small enough to be compiled into its callers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static Runtime NoRuntime() => throw new InvalidOperationException("no runtime on this thread");

    public static bool HasCurrent => current is not null;

    /// <summary>Something the interface is laid out from changed: the next layout pass is not skipped.</summary>
    internal static void UiChanged() { if (current?.Ui is { } ui) ui.changes++; }

    /// <summary>Makes this runtime the calling thread's current one.</summary>
    public void MakeCurrent() => current = this;

    static int localSlots;
    // Room for every kind of value the process has claimed a slot for, and as many again: a kind first used in the
    // middle of play (a restart that first asks for the fade) must find its place without growing the table then.
    // A game has a few dozen kinds at most.
    object?[] locals = new object?[Math.Max(64, 2 * Volatile.Read(ref localSlots))];

    internal static int NewLocalSlot() => Interlocked.Increment(ref localSlots) - 1;

    internal object? GetLocal(int slot) => slot < locals.Length ? locals[slot] : null;

    internal void SetLocal(int slot, object? value)
    {
        if (slot >= locals.Length) Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
        locals[slot] = value;
    }

    public RuntimeOptions Options { get; }
    public DebugLog Log { get; }
    public SharedRandom Random { get; }
    public Clock Clock { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public PointerInput Input { get; }

    /// <summary>
    /// The pointer as the player gives it right now. It is the same as <see cref="Input"/> except while a recording
    /// plays back: then <see cref="Input"/> follows the recording and the host's events arrive here, for the
    /// controls of the playback itself.
    /// </summary>
    public PointerInput LiveInput { get; }

    /// <summary>The characters typed for this frame, for fields that take typing; never recorded.</summary>
    public TypedText Typing { get; } = new();

    public ScreenInfo Screen { get; }
    public KeyValueStore Store { get; }
    public AudioSystem Audio { get; }
    public PhysicsWorld Physics { get; }
    public TweenService Tweens { get; }
    public UiSystem Ui { get; }
    public ServiceRegistry Services { get; }
    public ParticleSystem Particles { get; }

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Where the store and screenshots live.</summary>
    public string DataFolder => Store.Folder;

    /// <summary>Loads a scene at once, before the first frame.</summary>
    public void Boot(string sceneName) { current = this; Scenes.LoadNow(Scenes.IndexOf(sceneName)); }

    public void Boot(int buildIndex) { current = this; Scenes.LoadNow(buildIndex); }

    /// <summary>Runs one frame's update with <paramref name="dt"/> seconds of frame time.</summary>
    public void Tick(float dt)
    {
        current = this;
        var playback = Playback;
        if (playback is not null)
        {
            dt = playback.Current.Delta;
            playback.ApplyEvents(Input, Screen);
        }
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        if (dt > MaxFrameDelta) dt = MaxFrameDelta;
        Audio.Quiet = playback is { Skipping: true };
        Clock.BeginFrame(dt);
        Audio.Advance(dt);
        // Preparation off the thread finishes whenever it finishes; the frame that sees it finished is what the
        // run depends on, so it is fixed here, once a frame, and a playback fixes it where the recording did.
        int prepared = Scenes.LatchPrepared(playback is null ? -1 : playback.Current.LoadsPrepared);
        for (int i = 0; i < recorders.Count; i++)
            for (int k = 0; k < prepared; k++) recorders[i].LoadPrepared();
        Lifecycle.RunPendingStarts();

        accumulator += dt;
        int steps = 0;
        while (accumulator >= Clock.FixedStep - 1e-9 && steps < MaxStepsPerFrame)
        {
            Clock.BeginPhysicsStep();
            Lifecycle.RunPendingStarts();
            Lifecycle.PhysicsStep();
            Physics.Step(Clock.FixedStep);
            Physics.DispatchEvents();
            Clock.EndPhysicsStep();
            accumulator -= Clock.FixedStep;
            steps++;
        }
        if (steps == MaxStepsPerFrame && accumulator > Clock.FixedStep) accumulator = 0;

        Input.Snapshot();
        LiveInput.Snapshot();
        Typing.Snapshot();
        for (int i = 0; i < recorders.Count; i++) recorders[i].SnapshotTaken();
        Ui.ProcessPointer();
        Lifecycle.RunPendingStarts();
        Lifecycle.Frame();
        Routines.Step();
        Tweens.Step(dt);
        Particles.Advance(dt);
        Lifecycle.LateFrame();
        ApplyRemovals();
        EndRecordedFrame(playback, dt, steps);
        Scenes.ApplyPendingChange();
        Ui.FinishFrame();
    }

    // ---- recording and playback -----------------------------------------------------

    readonly List<InputRecorder> recorders = new();

    /// <summary>
    /// The game's hash of the state that matters (positions, score, the physics world's own), taken at the end of every frame while a
    /// recording is made or played; a playback compares the low byte with the recording's.
    /// </summary>
    public Func<uint>? StateCheck { get; set; }

    /// <summary>The recording being played, if any.</summary>
    public Playback? Playback { get; private set; }

    /// <summary>A recorder for <see cref="BeginRecording"/>; keep it and use it again, its storage is reused.</summary>
    public InputRecorder CreateRecorder() => new();

    /// <summary>
    /// Seeds the shared generator and starts recording from the next frame on. Begin between frames or while a
    /// scene is built (a load takes over at the end of a frame), never halfway through a frame's update.
    /// </summary>
    public void BeginRecording(InputRecorder recorder, int seed)
    {
        Random.Reseed(seed);
        // The actions' feed goes in as the recording's first events, so a recording read from a file starts the same.
        var feeds = Input.FeedState;
        recorder.Begin(new RecordingStart(seed, Clock.FrameTimeExact, Clock.FixedTimeExact, accumulator,
            Screen.Width, Screen.Height, feeds with { PendingActions = default }));
        var pending = feeds.PendingActions;
        if (pending.AimHeld) recorder.Observe(InputEvent.Aim(true, pending.AimDrag));
        for (var a = InputAction.Cancel; a <= InputActions.Last; a++)
            if (pending.Has(a)) recorder.Observe(InputEvent.Action(a));
        // So do pointer events held back for later frames: fed again on top of the start, they wait as they did.
        for (int i = 0, n = Input.DeferredCount; i < n; i++) recorder.Observe(Input.Deferred(i));
        if (!recorders.Contains(recorder)) recorders.Add(recorder);
    }

    public void EndRecording(InputRecorder recorder)
    {
        recorders.Remove(recorder);
        recorder.IsRecording = false;
    }

    /// <summary>
    /// Plays a recording from the next frame on: the generator, the clock, the screen size and the pointer are put
    /// where the recording began, and until its last frame the host's events go to <see cref="LiveInput"/>. Start it
    /// where a recording would begin: between frames or while a scene is built.
    /// </summary>
    public Playback Play(InputRecording recording)
    {
        var s = recording.Start;
        Random.Reseed(s.Seed);
        Clock.Restore(s.FrameTime, s.FixedTime);
        accumulator = s.Accumulator;
        if (Playback is null)
        {
            LiveInput.TakeFeeds(Input);
            Input.DivertTo = LiveInput;
        }
        Input.FeedState = s.Feeds;
        Screen.FollowRecording(s.ScreenWidth, s.ScreenHeight);
        var p = new Playback(recording);
        Playback = p;
        if (recording.FrameCount == 0) StopPlayback();
        return p;
    }

    /// <summary>Ends a playback where it stands and gives the game back the host's input and screen.</summary>
    public void StopPlayback()
    {
        var p = Playback;
        if (p is null) return;
        Playback = null;
        Input.DivertTo = null;
        Input.TakeFeeds(LiveInput);
        Screen.FollowHost();
        p.RaiseEnded();
    }

    /// <summary>
    /// How many frames to run for a host frame of <paramref name="hostDelta"/> seconds: one, except during a
    /// playback, which runs as many recorded frames as that time (times its speed) holds, at most
    /// <see cref="MaxPlaybackFramesPerHostFrame"/>, or all that are left when skipping to the end.
    /// </summary>
    public int FramesDue(float hostDelta) => Playback is { } p ? p.FramesDue(hostDelta, MaxPlaybackFramesPerHostFrame) : 1;

    public const int MaxPlaybackFramesPerHostFrame = 8;

    void ObserveInput(InputEvent e)
    {
        for (int i = 0; i < recorders.Count; i++) recorders[i].Observe(e);
    }

    void EndRecordedFrame(Playback? playback, float dt, int steps)
    {
        if (recorders.Count == 0 && playback is null) return;
        byte check = (byte)(StateCheck?.Invoke() ?? 0);
        for (int i = 0; i < recorders.Count; i++) recorders[i].EndFrame(dt, check);
        if (playback is not null && ReferenceEquals(playback, Playback) && playback.EndFrame(check, steps)) StopPlayback();
    }

    /// <summary>After the host has drawn: resumes routines waiting for the end of the frame.</summary>
    public void EndFrame()
    {
        current = this;
        Routines.StepEndOfFrame();
        ApplyRemovals();
        Scenes.ApplyPendingChange();
    }

    /// <summary>True once <see cref="Shutdown"/> has run.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>
    /// An orderly quit: every live behaviour's quit callback, then the store is written. The store is written even
    /// when a quit callback throws, so a faulty handler cannot cost the player the progress already made. Runs once.
    /// </summary>
    public void Shutdown()
    {
        current = this;
        if (IsShutDown) return;
        IsShutDown = true;
        QuitRequested = true;
        try { Lifecycle.Quit(); }
        finally { Store.Flush(); }
    }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    // ---- templates and removal ------------------------------------------------

    public SceneObject Copy(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent, bool keepWorld)
    {
        // The copy is placed before it joins the scene, so its creation and enable steps see where it stands.
        var copy = TemplateCopier.CopyTree(template);
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        if (parent is null) Scenes.Current.Add(copy);
        else copy.SetParent(parent, keepWorld);
        return copy;
    }

    /// <summary>Queues an object and its children for removal at the end of the frame.</summary>
    public void Remove(SceneObject obj)
    {
        if (obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        pendingRemovals.Add(obj);
    }

    internal void ApplyRemovals()
    {
        while (pendingRemovals.Count > 0)
        {
            removalBatch.AddRange(pendingRemovals);
            pendingRemovals.Clear();
            foreach (var o in removalBatch) Lifecycle.DestroyNow(o);
            removalBatch.Clear();
        }
        Lifecycle.Compact();
    }
}
