using Leapling.Engine;
using Leapling.Menu;
using Leapling.Scenes;

namespace Leapling.Tests;

public class FadeLoadingScreenTests
{
    /// <summary>Holds a scene's preparation at the start until the test lets it finish.</summary>
    sealed class Gate : IDisposable
    {
        readonly ManualResetEventSlim open = new(false);
        public void Prepare(IProgress<float> p) { p.Report(0f); open.Wait(TimeSpan.FromSeconds(10)); p.Report(1f); }
        public void Open() => open.Set();
        public void Dispose() { open.Set(); open.Dispose(); }
    }

    /// <summary>The game controller's way back to the menu: a held load, as the loading-screen pattern runs it.</summary>
    sealed class HeldLoader : Behaviour
    {
        public UiImage? bar;
        public SceneObject? ball;
        AsyncSceneLoad? async;
        bool activating;

        public void Begin() => StartRoutine(nameof(Loading));

        IEnumerator<Wait> Loading()
        {
            async = LoadingScreen.Begin(1, hold: true);
            yield return Wait.For(async);
        }

        IEnumerator<Wait> GoToHomeMenu() => LoadingScreen.Activate(async);

        protected override void OnFrame()
        {
            if (LoadingScreen.Step(async, bar, ball, -1250f) && !activating)
            {
                activating = true;
                StartRoutine(nameof(GoToHomeMenu));
            }
        }
    }

    /// <summary>Frames until the condition holds, giving the preparing thread real time between frames.</summary>
    static bool FramesUntil(HeadlessHost host, Func<bool> condition)
    {
        for (int i = 0; i < 5000 && !condition(); i++)
        {
            host.Frame();
            if (!condition()) Thread.Sleep(1);
        }
        return condition();
    }

    static float BallAngle(SceneObject ball) => ball.LocalAngleZ;

    [Fact]
    public void ShopLoadShowsATenthAtTheStartSpinsTheBallAndGoesOnOnceLoaded()
    {
        using var gate = new Gate();
        var list = new[] { GameScenes.BuildList[0], GameScenes.BuildList[1], new SceneDefinition(GameScenes.Game, _ => { }, gate.Prepare) };
        using var h = new MenuHarness(list).BootMenu();
        h.OpenShop();
        h.Tap("Action Button");

        Assert.True(h.Host.Find("Loading Screen")!.ActiveSelf);
        Assert.Null(h.Host.Find("Shop"));
        var bar = h.Get<UiImage>("Loading Bar");
        var ball = h.Get("Loading Ball");
        h.Frames(3);
        Assert.Equal(0.1f, bar.FillAmount, 4);
        // Clockwise: the angle runs down from a full turn.
        Assert.InRange(BallAngle(ball), 180f, 359.9f);
        Assert.Equal(GameScenes.Menu, h.Host.Scene.Name);

        gate.Open();
        Assert.True(FramesUntil(h.Host, () => h.Host.Scene.Name == GameScenes.Game));
    }

    [Fact]
    public void HeldLoadStandsAtAFullBarForAQuarterSecondBeforeTheSceneChanges()
    {
        using var gate = new Gate();
        MenuHarness.ResetStatics();
        HeldLoader loader = null!;
        var list = new[]
        {
            new SceneDefinition("Play", scene =>
            {
                var o = scene.Create("Loader");
                var bar = o.AddComponent(new UiImage { Fill = FillKind.Horizontal, FillAmount = 0 });
                var ball = scene.Create("Ball");
                loader = o.AddComponent(new HeldLoader { bar = bar, ball = ball });
            }),
            new SceneDefinition("Menu", _ => { }, gate.Prepare),
        };
        using var host = new HeadlessHost(list);
        host.Boot("Play");
        host.Frame();
        loader.Begin();
        host.Frames(2);
        var bar = host.Find("Loader")!.GetComponent<UiImage>()!;
        Assert.Equal(0.1f, bar.FillAmount, 4);

        gate.Open();
        Assert.True(FramesUntil(host, () => bar.FillAmount >= 1f - 1e-6f));
        double fullAt = host.Runtime.Clock.TimeExact;
        for (int i = 0; i < 600 && host.Scene.Name == "Play"; i++) host.Frame();
        double shownAfter = host.Runtime.Clock.TimeExact - fullAt;

        Assert.InRange(shownAfter, LoadingScreen.ActivationDelay, LoadingScreen.ActivationDelay + 3 * host.FrameTime);
    }
}
