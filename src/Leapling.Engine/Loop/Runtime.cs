using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// One running game: the clock, the loaded scenes and every engine service. A host (headless or the desktop window)
/// makes one, feeds it input and calls <see cref="Tick"/>, draws, then calls <see cref="EndFrame"/>.
/// </summary>
/// <remarks>
/// The order of one frame, which the game relies on:
/// <list type="number">
/// <item>start steps of behaviours that have not started yet;</item>
/// <item>physics steps, as many as the accumulated time holds (at most <see cref="MaxStepsPerFrame"/>), each:
///   behaviours' step callbacks, the physics world's step, then contact and trigger callbacks;</item>
/// <item>the input snapshot, then the UI event system (clicks);</item>
/// <item>frame callbacks;</item>
/// <item>waiting routines and timed calls;</item>
/// <item>tweens;</item>
/// <item>late callbacks;</item>
/// <item>queued removals, then a queued scene change;</item>
/// <item>(the host draws);</item>
/// <item><see cref="EndFrame"/>: routines waiting for the end of the frame.</item>
/// </list>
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
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Store = KeyValueStore.Open(options.DataFolder, Log, options.Saves);
        Audio = new AudioSystem(options.AudioDevice ?? new RecordingAudioDevice(), Clock);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenService(this);
        Ui = new UiSystem(this);
        Services = new ServiceRegistry();
        Particles = new ParticleSystem();
    }

    /// <summary>The runtime of the calling thread (the game thread).</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no runtime on this thread");

    public static bool HasCurrent => current is not null;

    /// <summary>Makes this runtime the calling thread's current one.</summary>
    public void MakeCurrent() => current = this;

    public RuntimeOptions Options { get; }
    public DebugLog Log { get; }
    public SharedRandom Random { get; }
    public Clock Clock { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public PointerInput Input { get; }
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
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        if (dt > MaxFrameDelta) dt = MaxFrameDelta;
        Clock.BeginFrame(dt);
        Audio.Advance(dt);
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
        Ui.ProcessPointer();
        Lifecycle.RunPendingStarts();
        Lifecycle.Frame();
        Routines.Step();
        Tweens.Step(dt);
        Particles.Advance(dt);
        Lifecycle.LateFrame();
        ApplyRemovals();
        Scenes.ApplyPendingChange();
        Ui.Layout();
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

/// <summary>How a host sets up a runtime.</summary>
public sealed class RuntimeOptions
{
    public required IReadOnlyList<SceneDefinition> BuildList { get; init; }
    /// <summary>The player's data folder; none uses the platform's default.</summary>
    public string? DataFolder { get; init; }
    /// <summary>False to read the save and never write it (another instance of the game owns the folder).</summary>
    public bool Saves { get; init; } = true;
    public int? Seed { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IAudioDevice? AudioDevice { get; init; }
    public Action<string>? LogSink { get; init; }
    public bool Verbose { get; init; }
}

/// <summary>The screen in pixels; the host writes it, the camera and the UI read it.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) { Width = width; Height = height; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>Bumped on every size change, so layouts know to redo themselves.</summary>
    public int Version { get; private set; }

    public void Resize(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width; Height = height; Version++;
    }
}
