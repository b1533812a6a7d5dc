using System.Numerics;
using Leapling.Art;
using Leapling.Engine;

namespace Leapling.Desktop.TestSupport;

/// <summary>
/// A small scene of its own for checking the window: every kind of world drawing (tinted, mirrored, turned and
/// scaled sprites in sorting order, a scrolling repeated mesh, a particle burst, the screenshot sharer), so a screenshot shows at once
/// whether drawing works; and scenes that save a value and then fail or hang, for checking what a failure leaves behind
/// and that a stuck game can still be stopped.
/// Reached only with a hidden option.
/// </summary>
public static class TestPattern
{
    public const string SceneName = "DesktopTestPattern";
    public const string FailureSceneName = "DesktopTestFailure";
    public const string WorkerFailureSceneName = "DesktopTestWorkerFailure";
    public const string HangSceneName = "DesktopTestHang";
    public const string FailureMessage = "the failure scene failed, as it should";

    /// <summary>Counted by the quit callbacks of the pattern's behaviours: the mark that a stop banked as a quit does.</summary>
    public const string QuitKey = "PatternQuit";

    /// <summary>The game's build list with the test scenes at the end.</summary>
    public static IReadOnlyList<SceneDefinition> With(IReadOnlyList<SceneDefinition> buildList) =>
        [.. buildList, new SceneDefinition(SceneName, Build), new SceneDefinition(FailureSceneName, BuildFailure),
            new SceneDefinition(WorkerFailureSceneName, s => s.Create("Failing").AddComponent(new FailAfterSaving { OnWorker = true })),
            new SceneDefinition(HangSceneName, s => s.Create("Hanging").AddComponent(new HangAfterSaving()))];

    /// <summary>Where the lamp stands: one world unit square, around window pixel (64, 72) of a 1280×720 window.</summary>
    public static readonly Vector2 LampWorld = new(-8, 4);

    /// <summary>The lamp's colour once repainted, from the 30th frame on.</summary>
    public static readonly Color32 LampLit = new(40, 200, 60, 255);

    static void Fill(Texture t, Color32 c)
    {
        for (int y = 0; y < t.Height; y++)
        for (int x = 0; x < t.Width; x++) t.SetPixel(x, y, c);
    }

    static void BuildFailure(Scene scene) => scene.Create("Failing").AddComponent(new FailAfterSaving());

    /// <summary>Earns a coin, then fails a few frames later as a bug in a behaviour would.</summary>
    sealed class FailAfterSaving : Behaviour
    {
        int frames;

        /// <summary>Fail on a thread of its own instead of the game thread.</summary>
        public bool OnWorker { get; init; }

        protected override void OnStart() => Store.SetInt("Coins", Store.GetInt("Coins") + 1);

        protected override void OnQuit() => Store.SetInt(QuitKey, Store.GetInt(QuitKey) + 1);

        protected override void OnFrame()
        {
            if (++frames != 5) return;
            if (!OnWorker) throw new InvalidOperationException(FailureMessage);
            new Thread(() => throw new InvalidOperationException(FailureMessage)).Start();
        }
    }

    /// <summary>Earns a coin, then never finishes its fifth frame, as a game stuck in a loop or a wait would.</summary>
    sealed class HangAfterSaving : Behaviour
    {
        int frames;

        protected override void OnStart() => Store.SetInt("Coins", Store.GetInt("Coins") + 1);

        protected override void OnFrame()
        {
            if (++frames == 5) Thread.Sleep(Timeout.Infinite);
        }
    }

    static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { OrthographicSize = 5, Background = Palette.SkyDay });

        var stripes = new Texture("pattern-stripes", 64, 64) { Repeat = true };
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
            stripes.SetPixel(x, y, ((x + y) / 16 % 2 == 0) ? new Color32(255, 255, 255, 255) : new Color32(200, 230, 210, 255));
        var ground = scene.Create("Ground");
        ground.LocalPosition = new Vector3(0, -3.5f, 0);
        ground.AddComponent(new MeshRenderer
        {
            Size = new Vector2(18, 3),
            SortingOrder = -10,
            Material = new Material { Texture = stripes, Color = Palette.Hill, TextureScale = new Vector2(6, 1) },
        });

        var platform = new Painter("pattern-platform", 220, 60);
        platform.RoundedRect(2, 2, 216, 56, 20, Palette.PlatformCircle, Palette.PlatformEdge);
        var platformSprite = platform.ToSprite(100);
        for (int i = 0; i < 3; i++)
        {
            var p = scene.Create("Platform " + i);
            p.LocalPosition = new Vector3(-5 + i * 5, -1 + i, 0);
            p.AddComponent(new SpriteRenderer { Sprite = platformSprite, Color = i == 1 ? Palette.PlatformShuttle : Color.White });
        }

        var face = new Painter("pattern-face", 120, 120);
        face.Disc(60, 60, 56, Palette.Button, Palette.PanelEdge);
        face.Disc(80, 75, 12, Color.White);
        face.Disc(84, 75, 5, Palette.Text);
        var faceSprite = face.ToSprite(100);
        var hero = scene.Create("Hero");
        hero.LocalPosition = new Vector3(0, 0.6f, 0);
        hero.AddComponent(new SpriteRenderer { Sprite = faceSprite, SortingOrder = 5 });
        var mirrored = scene.Create("Mirrored");
        mirrored.LocalPosition = new Vector3(-5, 0.1f, 0);
        mirrored.LocalScale = new Vector3(0.7f, 0.7f, 1);
        mirrored.AddComponent(new SpriteRenderer { Sprite = faceSprite, FlipX = true, SortingOrder = 5 });

        var coin = new Painter("pattern-coin", 60, 60);
        coin.Disc(30, 30, 27, Palette.Coin, Palette.CoinShade);
        var coinSprite = coin.ToSprite(100);
        var spinner = scene.Create("Coin");
        spinner.LocalPosition = new Vector3(5, 2.2f, 0);
        spinner.AddComponent(new SpriteRenderer { Sprite = coinSprite, SortingOrder = 3 });

        // A texture repainted while the scene runs: the window must upload it again.
        var lampTexture = new Texture("pattern-lamp", 8, 8);
        Fill(lampTexture, new Color32(220, 40, 40, 255));
        var lamp = scene.Create("Lamp");
        lamp.LocalPosition = new Vector3(LampWorld.X, LampWorld.Y, 0);
        lamp.AddComponent(new SpriteRenderer { Sprite = new Sprite("pattern-lamp", lampTexture, 8), SortingOrder = 20 });

        var burst = scene.Create("Burst");
        burst.LocalPosition = new Vector3(0, 2.5f, 0);
        burst.AddComponent(new ParticleEffect { Count = 40, Speed = 2.5f, Life = 1.2f, Size = 0.2f, Gravity = -1f, StartColor = Palette.Coin, SortingOrder = 10 });

        scene.Create("Motion").AddComponent(new PatternMotion());
        Leapling.Share.ShareKit.AddShareSheet(scene);
    }

    /// <summary>Keeps the pattern moving, so a frozen window shows up as a frozen picture.</summary>
    sealed class PatternMotion : Behaviour
    {
        MeshRenderer? ground;
        ParticleEffect? burst;
        SceneObject? coin;
        Texture? lamp;
        float untilBurst;

        protected override void OnStart()
        {
            Store.SetInt("PatternStarted", Store.GetInt("PatternStarted") + 1);
            ground = Find("Ground")?.GetComponent<MeshRenderer>();
            burst = Find("Burst")?.GetComponent<ParticleEffect>();
            coin = Find("Coin");
            lamp = Find("Lamp")?.GetComponent<SpriteRenderer>()?.Sprite?.Texture;
        }

        protected override void OnQuit() => Store.SetInt(QuitKey, Store.GetInt(QuitKey) + 1);

        /// <summary>
        /// What the pointer and back key did, saved for a test that drives the window from outside; once a
        /// press, a release and the back key have all been seen, the pattern quits.
        /// </summary>
        void RecordInput()
        {
            var input = Input;
            if (input.WentDown(0))
            {
                Store.SetInt("PatternPressX", (int)MathF.Round(input.Position.X));
                Store.SetInt("PatternPressY", (int)MathF.Round(input.Position.Y));
                Store.SetInt("PatternPressScreenHeight", Engine.Screen.Height);
            }
            if (input.WentUp(0)) Store.SetInt("PatternReleased", 1);
            if (input.WentDown(1))
            {
                Store.SetInt("PatternSecondary", 1);
                // The quick capture path: the window writes the file, the sharer waits for it.
                FindFirst<Leapling.Share.Test>()?.ShareScreenshotWithText("");
            }
            if (input.BackHeld) Store.SetInt("PatternBack", 1);
            if (Store.GetInt("PatternReleased") == 1 && Store.GetInt("PatternBack") == 1) Engine.RequestQuit();
        }

        protected override void OnFrame()
        {
            RecordInput();
            if (Time.FrameCount == 30 && lamp is not null) { Fill(lamp, LampLit); lamp.MarkChanged(); }
            float dt = Runtime.Current.Clock.DeltaTime;
            if (ground is not null) ground.Material.TextureOffset += new Vector2(dt * 0.5f, 0);
            coin?.RotateZ(90 * dt);
            untilBurst -= dt;
            if (untilBurst <= 0 && burst is not null) { burst.Play(); untilBurst = 1.5f; }
        }
    }
}
