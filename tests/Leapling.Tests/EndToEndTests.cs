using Leapling.Ads;
using Leapling.Autoplay;
using Leapling.Game;
using Leapling.Scenes;

namespace Leapling.Tests;

/// <summary>The whole road a player takes, with the real scenes, by pointer only.</summary>
public class EndToEndTests
{
    [Fact]
    public void From_the_splash_through_a_continued_run_a_restart_and_back_to_the_menu()
    {
        using var h = new MenuHarness();
        var host = h.Host;
        host.Boot(GameScenes.Splash);
        Assert.True(host.RunUntil(() => host.Scene.Name == GameScenes.Menu, 600), "the splash never reached the menu");
        host.Frames(10);
        h.OpenShop();
        Assert.Equal("Select", h.ActionLabel);
        h.Tap("Action Button");
        Assert.True(h.RunUntilLoaded(GameScenes.Game), "select never loaded the play scene");

        var auto = new AutoPlayer(host.Runtime, 3) { Variety = false };
        var gm = GameManager.instance!;
        void Play(Func<bool> until, string what)
        {
            for (int i = 0; i < 60 * 120 && !until(); i++) { auto.BeforeFrame(); host.Frame(); auto.AfterFrame(); }
            Assert.True(until(), what);
        }

        // Land, score and collect, then fall.
        Play(() => gm.score >= 3 && gm.CoinsCount >= 1, "the run never scored and collected a coin");
        auto.MissEvery = 1;
        Play(() => gm.GameOver, "the player never fell");
        auto.MissEvery = 0;
        int firstCoins = gm.CoinsCount;
        Assert.Equal(firstCoins, host.Store.GetInt("Coins"));
        Assert.Equal(gm.score, host.Store.GetInt("Best"));

        // The first game over since the menu shows no interstitial; continue after the whole rewarded video.
        host.Frames(30);
        h.Tap("ContinueButton");
        Assert.True(host.RunUntil(() => !gm.GameOver, 60 * 8), "the rewarded video did not continue the run");

        // Play on until another coin arrives, then fall again: only the new coins are added to the balance.
        Play(() => gm.CoinsCount > firstCoins, "no coin after the continue");
        auto.MissEvery = 1;
        Play(() => gm.GameOver, "the player never fell again");
        auto.MissEvery = 0;
        Assert.Equal(gm.CoinsCount, host.Store.GetInt("Coins"));

        // The second game over shows the interstitial; close it, then restart.
        Assert.True(host.RunUntil(() => host.Find(HouseAdvertView.InterstitialCloseName) is { ActiveInHierarchy: true }, 60 * 4));
        h.Tap(HouseAdvertView.InterstitialCloseName);
        h.Tap("RestartButton");
        Assert.True(host.RunUntil(() => GameManager.instance is { } g && g != gm, 60 * 5), "restart never reloaded the play scene");
        gm = GameManager.instance!;
        Assert.Equal(0, gm.score);

        // One more fall, and the menu button goes back to the menu.
        auto.MissEvery = 1;
        Play(() => gm.GameOver, "the restarted run never ended");
        host.Frames(30);
        h.Tap("MenuButton");
        Assert.True(h.RunUntilLoaded(GameScenes.Menu), "the menu button never reached the menu");
    }
}
