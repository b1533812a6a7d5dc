using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Scenes;
using Leapling.Scenery;
using Leapling.Art;

namespace Leapling.Tests;

/// <summary>Shared set-up for the run's tests: a headless host on the real build list, or on a small scene.</summary>
static class RunFixtures
{
    /// <summary>
    /// The two switches the game keeps static for its whole life; everything else a run publishes belongs to its own
    /// runtime and starts afresh with each host.
    /// </summary>
    public static void ResetStatics()
    {
        MainMenu.checkmusic = false;
        MainMenu.adcounter = 0;
    }

    /// <summary>Puts back what a run test may have changed for everyone: the sound switch, the pacing, the adverts.</summary>
    public static void LeaveNoTrace()
    {
        MainMenu.checkmusic = false;
        MainMenu.adcounter = 0;
        Leapling.Ads.Advertising.Use(null);
    }

    /// <summary>The real play scene, booted and run to its first frame.</summary>
    public static HeadlessHost BootGame(int seed = 7, Action<KeyValueStore>? prepareStore = null)
    {
        ResetStatics();
        var host = new HeadlessHost(GameScenes.BuildList, seed: seed);
        prepareStore?.Invoke(host.Store);
        host.Boot(GameScenes.Game);
        host.Frame();
        return host;
    }

    /// <summary>A host whose only scene is built by the given action.</summary>
    public static HeadlessHost BootFixture(Action<Scene> build, int seed = 7)
    {
        ResetStatics();
        var host = new HeadlessHost(new[] { new SceneDefinition("Fixture", build) }, seed: seed);
        host.Boot("Fixture");
        return host;
    }

    public static HeadlessHost BootFixtures(int seed, params SceneDefinition[] scenes)
    {
        ResetStatics();
        var host = new HeadlessHost(scenes, seed: seed);
        host.Boot(scenes[0].Name);
        return host;
    }

    public static Camera AddCamera(Scene scene, Vector3 at, float size = 5f)
    {
        var o = scene.Create("Main Camera");
        o.Tag = Camera.MainTag;
        o.Position = at;
        return o.AddComponent(new Camera { OrthographicSize = size });
    }

    public static GameManager Gm => GameManager.instance ?? throw new InvalidOperationException("no controller");

    public static Vector2 ScreenCentre(HeadlessHost host) => new(host.Runtime.Screen.Width / 2f, host.Runtime.Screen.Height / 2f);
}

/// <summary>Base of run tests that change state shared beyond one test: it is put back after each.</summary>
public abstract class RunTest : IDisposable
{
    public void Dispose() => RunFixtures.LeaveNoTrace();
}

/// <summary>An advertising service that records what the game asked for and lets a test finish a video.</summary>
sealed class FakeAdverts : Leapling.Ads.IAdvertisingService
{
    public int Interstitials, Rewarded;
    public Action<bool, string>? Pending;

    public static FakeAdverts Install()
    {
        var ads = new FakeAdverts();
        Leapling.Ads.Advertising.Use(ads);
        return ads;
    }

    public void Initialise() { }
    public void ShowBanner(Leapling.Ads.BannerPosition position) { }
    public void HideBanner() { }
    public void ShowInterstitial() => Interstitials++;
    public void ShowRewardedVideo(Action<bool, string> completion) { Rewarded++; Pending = completion; }

    public void Finish(bool completed)
    {
        var c = Pending;
        Pending = null;
        c?.Invoke(completed, "house");
    }
}

/// <summary>
/// A small stage for the character: a fixed camera, a display canvas, a controller that makes a "Ball" above a still
/// platform, and whatever else a test adds.
/// </summary>
static class PlayerStage
{
    public const float FloorY = 0;

    public static HeadlessHost Boot(Action<Scene>? extra = null, Action<Player>? tune = null, Vector3? spawnAt = null, int seed = 5)
    {
        var host = RunFixtures.BootFixture(scene =>
        {
            var physics = Runtime.Current.Physics;
            physics.Gravity = GameScene.Gravity;
            physics.Gravity2D = new Vector2(GameScene.Gravity.X, GameScene.Gravity.Y);

            var canvas = scene.Create("UI Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero, Pivot = Vector2.Zero });

            RunFixtures.AddCamera(scene, new Vector3(2, 1, -10));
            Floor(scene, "Floor", new Vector3(0, FloorY, 0));

            scene.Create("jumpar").AddComponent<ParticleEffect>();
            scene.Create("M_2D_PickItem_03").AddComponent<ParticleEffect>();

            var dot = new SceneObject("Dot");
            dot.AddComponent(new UiRect { Size = new Vector2(6, 6) });
            dot.AddComponent<UiImage>();
            var ball = GameScene.CharacterTemplate("Ball", new Painter("ball", 8, 8).ToSprite(), dot);
            if (tune is not null) tune(ball.GetComponent<Player>()!);

            var spawn = scene.Create("Spawn");
            spawn.Position = spawnAt ?? new Vector3(0, 1.2f, 0);
            scene.Create("GameManager").AddComponent(new GameManager
            {
                playerSettings = new PlayerSettings { playerPrefabs = new[] { ball }, spawnPosition = spawn },
            });
            extra?.Invoke(scene);
        }, seed);
        host.FrameTime = Clock.FixedStep; // one physics step a frame
        return host;
    }

    /// <summary>A still platform with the "Finish" tag, 2 wide and 0.4 high.</summary>
    public static SceneObject Floor(Scene scene, string name, Vector3 at, float width = 2f)
    {
        var o = scene.Create(name);
        o.Position = at;
        o.AddComponent(new RigidBody2D { Kind = BodyKind.Kinematic });
        o.AddComponent(new BoxCollider2D { Size = new Vector2(width, 0.4f) });
        o.AddComponent(new Platform { moveType = Platform.MoveType.None });
        return o;
    }

    public static Player Hero => Leapling.Game.Player.instance!;
    public static RigidBody2D Body => Hero.Object.GetComponent<RigidBody2D>()!;

    public static void Land(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => Hero.grounded, 300), "the character lands");
        host.Frames(2);
    }

    /// <summary>Presses at a point and drags so the aim is <paramref name="dir"/> pixels (press point minus pointer).</summary>
    public static void Aim(HeadlessHost host, Vector2 dir, int heldFrames = 5)
    {
        var from = new Vector2(640, 400);
        host.Press(from);
        host.Frame();
        for (int i = 1; i <= heldFrames; i++)
        {
            host.Move(from - dir * i / heldFrames);
            host.Frame();
        }
    }
}
