using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Scenes;
using Leapling.Scenery;

namespace Leapling.Tests;

/// <summary>Shared set-up for the run's tests: a headless host on the real build list, or on a small scene.</summary>
static class RunFixtures
{
    /// <summary>Static state every run test must start from.</summary>
    public static void ResetStatics()
    {
        MainMenu.checkmusic = false;
        MainMenu.adcounter = 0;
        GameManager.instance = null;
        Player.instance = null;
        BgSpawner.instance = null;
        bgcontroll.instance = null;
        Leapling.Ads.DataCount.instance = null;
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

/// <summary>An advertising service that records what the game asked for and lets a test finish a video.</summary>
sealed class FakeAdverts : Leapling.Engine.IAdvertisingService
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
    public void ShowBanner(Leapling.Engine.BannerPosition position) { }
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
