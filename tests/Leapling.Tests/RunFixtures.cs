using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Scenes;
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

    /// <summary>Puts back what a run test may have changed for everyone: the sound switch, the pacing, the adverts,
    /// the day.</summary>
    public static void LeaveNoTrace()
    {
        MainMenu.checkmusic = false;
        MainMenu.adcounter = 0;
        Leapling.Ads.Advertising.Use(null);
        Leapling.Replay.Daily.Today = Leapling.Replay.Daily.UtcToday;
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

    /// <summary>The real play scene with its scene data changed after it is built, as a level designer would.</summary>
    public static HeadlessHost BootGameWith(Action<Scene> change, int seed = 7)
    {
        ResetStatics();
        var list = GameScenes.BuildList.ToArray();
        var game = list[GameScenes.GameIndex];
        list[GameScenes.GameIndex] = new SceneDefinition(GameScenes.Game, scene => { game.Build(scene); change(scene); }, game.PrepareAssets);
        var host = new HeadlessHost(list, seed: seed);
        host.Boot(GameScenes.Game);
        host.Frame();
        return host;
    }

    /// <summary>The first component of a type in a scene being built.</summary>
    public static T In<T>(Scene scene) where T : Component
    {
        var found = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(found);
        return found[0];
    }

    /// <summary>Plays through the pointer with the autoplayer until the character rides, scored, a platform of the kind.</summary>
    public static bool PlayUntilRiding(HeadlessHost host, Platform.MoveType kind, int seed = 1, int maxFrames = 60 * 60)
    {
        var auto = new Leapling.Autoplay.AutoPlayer(host.Runtime, seed) { Variety = false };
        for (int frame = 0; frame < maxFrames; frame++)
        {
            auto.BeforeFrame();
            host.Frame();
            auto.AfterFrame();
            var hero = Player.instance;
            if (hero is null || GameManager.instance is not { GameOver: false }) continue;
            var on = hero.Object.Parent;
            if (hero.grounded && on is not null && on == hero.PassedPlatform && on.GetComponent<Platform>()?.moveType == kind)
                return true;
        }
        return false;
    }

    /// <summary>The most the character's place on its platform moves in a span with no input; it must not leave it.</summary>
    public static float RideDrift(HeadlessHost host, float seconds)
    {
        var hero = Player.instance!;
        var platform = hero.Object.Parent ?? throw new InvalidOperationException("not riding");
        var seat = hero.Object.Position - platform.Position;
        float worst = 0;
        for (float t = 0; t < seconds; t += host.FrameTime)
        {
            host.Frame();
            Assert.False(Gm.GameOver, "the rider fell");
            Assert.Same(platform, hero.Object.Parent);
            worst = MathF.Max(worst, Vector3.Distance(seat, hero.Object.Position - platform.Position));
        }
        return worst;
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

    /// <summary>Puts a fake in place of the running game's adverts: boot the game first.</summary>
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

    public static HeadlessHost Boot(Action<Scene>? extra = null, Action<Player>? tune = null, Vector3? spawnAt = null, int seed = 5,
        Platform.MoveType floor = Platform.MoveType.None)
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
            // A moving floor is wide, so the character falls onto it wherever its motion has taken it.
            Floor(scene, "Floor", new Vector3(0, FloorY, 0), floor == Platform.MoveType.None ? 2f : 6f, floor);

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

    /// <summary>A platform with the "Finish" tag, 2 wide and 0.4 high unless told, still unless told: circling at
    /// radius 0.8 and 150 degrees a second, or shuttling 0.9 either way at 1.5 units a second with short stops.</summary>
    public static SceneObject Floor(Scene scene, string name, Vector3 at, float width = 2f, Platform.MoveType kind = Platform.MoveType.None)
    {
        var o = scene.Create(name);
        o.Position = at;
        o.AddComponent(new RigidBody2D { Kind = BodyKind.Kinematic });
        o.AddComponent(new BoxCollider2D { Size = new Vector2(width, 0.4f) });
        var platform = new Platform { moveType = kind };
        if (kind == Platform.MoveType.AroundPivot) platform.moveRadius = 0.8f;
        if (kind == Platform.MoveType.PointsBased)
        {
            platform.pointA = new Vector2(0.9f, 0);
            platform.pointB = new Vector2(-0.9f, 0);
            platform.stopTime = 0.2f;
        }
        o.AddComponent(platform);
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
