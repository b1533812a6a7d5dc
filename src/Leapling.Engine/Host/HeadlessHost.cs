using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// Runs real scenes with no window, GPU or sound device. Tests, the autoplay player and benchmarks drive the game
/// through it as a player would: pointer presses, moves and releases, the back key, and the actions of keys and pads.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly bool ownsFolder;

    public HeadlessHost(IReadOnlyList<SceneDefinition> buildList, string? dataFolder = null, int? seed = null,
        int width = 1280, int height = 720, Action<string>? log = null)
    {
        ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "leapling-test-" + Guid.NewGuid().ToString("N"));
        Audio = new RecordingAudioDevice();
        Runtime = new Runtime(new RuntimeOptions
        {
            BuildList = buildList,
            DataFolder = DataFolder,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            AudioDevice = Audio,
            LogSink = log,
        });
    }

    public Runtime Runtime { get; }
    public RecordingAudioDevice Audio { get; }
    public string DataFolder { get; }

    /// <summary>The frame time used by <see cref="Frame()"/>; 60 frames a second unless changed.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public Scene Scene => Runtime.Scenes.Current;
    public IReadOnlyList<SoundRecord> Sounds => Audio.Started;
    public KeyValueStore Store => Runtime.Store;
    public Vector2 PointerPosition { get; private set; }

    public void Boot(string sceneName) => Runtime.Boot(sceneName);
    public void Boot(int buildIndex) => Runtime.Boot(buildIndex);

    public void Frame() => Frame(FrameTime);

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds. During a playback it runs one recorded frame instead, two at
    /// double speed (headless runs are not paced to a clock), or all that are left when skipping to the end.
    /// </summary>
    public void Frame(float dt)
    {
        Runtime.MakeCurrent();
        int n = 1;
        if (Runtime.Playback is { } p)
            n = p.Skipping ? p.Recording.FrameCount - p.FramesPlayed : Math.Max(1, (int)MathF.Round(p.Speed));
        for (int i = 0; i < n; i++)
        {
            Runtime.Tick(dt);
            Runtime.EndFrame();
            if (Runtime.Playback is null) break;
        }
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Runs frames for a span of engine time.</summary>
    public void RunFor(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameTime);
        Frames(n);
    }

    // ---- input, as a player gives it ----------------------------------------------

    public void Press(Vector2 position, int button = 0) { PointerPosition = position; Runtime.Input.FeedPress(button, position); }
    public void Move(Vector2 position) { PointerPosition = position; Runtime.Input.FeedMove(position); }
    public void Release(Vector2 position, int button = 0) { PointerPosition = position; Runtime.Input.FeedRelease(button, position); }
    public void Release(int button = 0) => Release(PointerPosition, button);
    public void HoldBack(bool held) => Runtime.Input.FeedBack(held);
    public void Command(int command) => Runtime.Input.FeedCommand(command);

    /// <summary>Types text as a keyboard would, seen in the next frame; <see cref="TypedText.Backspace"/> takes one back.</summary>
    public void Type(string text) { foreach (char c in text) Runtime.Typing.Feed(c); }

    // ---- the actions keys and gamepads map to ------------------------------------------

    /// <summary>Holds the aim of the actions with its virtual pointer <paramref name="drag"/> pixels from where it began.</summary>
    public void HoldAim(Vector2 drag) => Runtime.Input.FeedAim(true, drag);

    public void ReleaseAim() => Runtime.Input.FeedAim(false, Vector2.Zero);

    /// <summary>A one-off action, seen in the next frame.</summary>
    public void Act(InputAction action) => Runtime.Input.FeedAction(action);

    /// <summary>Press, drag over a number of frames, release: one aimed jump.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Press(from);
        Frame();
        for (int i = 1; i <= frames; i++)
        {
            Move(DeterministicMath.Lerp(from, to, (float)i / frames));
            Frame();
        }
        Release(to);
        Frame();
    }

    /// <summary>Press and release over a point in consecutive frames, as a click on a button.</summary>
    public void Click(Vector2 position)
    {
        Press(position);
        Frame();
        Release(position);
        Frame();
    }

    public void Resize(int width, int height) => Runtime.Screen.Resize(width, height);

    public SceneObject? Find(string name) { Runtime.MakeCurrent(); return Runtime.Scenes.Find(name); }
    public T? FindFirst<T>() where T : Component { Runtime.MakeCurrent(); return Runtime.Scenes.FindFirst<T>(); }

    /// <summary>An orderly quit: quit callbacks and a store flush.</summary>
    public void Quit()
    {
        Runtime.MakeCurrent();
        Runtime.Shutdown();
    }

    public void Dispose()
    {
        if (ownsFolder)
        {
            try { if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
