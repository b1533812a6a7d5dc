/*
 * Checks what the loading bar shows while a scene is being prepared, on the way from the shop to
 * play and from a game over to the menu. A Gate takes the place of the target scene's preparation
 * and blocks it, so the waiting state can be examined for as long as a test needs. Each test
 * starts the load, checks the held screen, opens the gate and then runs frames until the load goes
 * on.
 */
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
        /// <summary>
        /// Reports nothing done, then blocks the preparing thread. The wait gives up after ten
        /// seconds, so a test that never opens the gate cannot hold that thread for good.
        /// </summary>
        public void Prepare(IProgress<float> p) { p.Report(0f); open.Wait(TimeSpan.FromSeconds(10)); p.Report(1f); }
        public void Open() => open.Set();
        /// <summary>
        /// Set comes before Dispose so that a thread still waiting is let go when a test fails
        /// before opening the gate.
        /// </summary>
        public void Dispose() { open.Set(); open.Dispose(); }
    }

    /// <summary>Frames until the condition holds, giving the preparing thread real time between frames.</summary>
    static bool FramesUntil(HeadlessHost host, Func<bool> condition)
    {
        // Headless frames run faster than real time, so a bare loop could use up its 5000 frames
        // before the other thread finishes; the sleep of a millisecond prevents that.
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
    public void The_way_from_a_game_over_to_the_menu_shows_a_tenth_while_held_and_a_full_bar_for_a_quarter_second()
    {
        // The real play scene's controller, with the menu's preparation held until the test lets it finish.
        using var gate = new Gate();
        RunFixtures.ResetStatics();
        // Copied to an array first, so that swapping in the gated menu leaves the shared build
        // list as it was. The menu keeps its real Build and its place at index 1.
        var list = GameScenes.BuildList.ToArray();
        var menu = list[1];
        list[1] = new SceneDefinition(GameScenes.Menu, menu.Build, gate.Prepare);
        using var host = new HeadlessHost(list, seed: 7);
        host.Boot(GameScenes.Game);
        var hero = () => Leapling.Game.Player.instance!;
        // The drag only counts as a jump once the player stands on something, hence the wait for
        // both grounded and a parent.
        Assert.True(host.RunUntil(() => hero().grounded && hero().Object.Parent is not null, 600), "lands");
        host.Drag(new System.Numerics.Vector2(700, 400), new System.Numerics.Vector2(950, 350), 6);
        Assert.True(host.RunUntil(() => Leapling.Game.GameManager.instance!.GameOver, 600), "the run ends");
        host.Frame();

        var canvas = host.Find("UI Canvas")!;
        canvas.FindChild("MenuButton")!.GetComponent<UiButton>()!.Click();
        var bar = canvas.FindChild("LoadingBar")!.GetComponent<UiImage>()!;
        host.Frames(3);
        Assert.Equal(0.1f, bar.FillAmount, 4);
        Assert.Equal(GameScenes.Game, host.Scene.Name);

        gate.Open();
        Assert.True(FramesUntil(host, () => bar.FillAmount >= 1f - 1e-6f));
        // Game time, not wall time, is measured from the first frame with a full bar. The range
        // below wants at least 0.25 seconds and allows three frames more, as the scene can only
        // change on a frame.
        double fullAt = host.Runtime.Clock.TimeExact;
        for (int i = 0; i < 600 && host.Scene.Name == GameScenes.Game; i++) host.Frame();
        double shownAfter = host.Runtime.Clock.TimeExact - fullAt;

        Assert.Equal(GameScenes.Menu, host.Scene.Name);
        Assert.InRange(shownAfter, 0.25, 0.25 + 3 * host.FrameTime);
    }
}
