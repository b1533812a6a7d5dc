/*
 * Reads badge state back from live objects in a headless host. The menu tests boot with chosen
 * unlock values, open the leaderboard panel and compare each badge's tint with white. The run test
 * builds its own badge objects in the game scene, raises the score step by step and calls set.
 */
using Leapling.Engine;
using Leapling.Menu;

namespace Leapling.Tests;

public class AchievementTests
{
    [Fact]
    public void OnlyAStoredOneLightsABadge()
    {
        using var h = new MenuHarness(before: s =>
        {
            s.SetInt("unlock1", 1);
            s.SetInt("unlock2", 2);
            s.SetInt("unlock3", -1);
            s.SetInt("unlock5", 1);
        }).BootMenu();
        h.Tap("Leaderboard - Button");
        h.Host.RunFor(MainMenu.PanelDelay);
        h.Frame();

        // Slot 0 stays false so that k equals the badge's number. Badges 4 and 6 have no stored
        // value and must stay unlit, like those holding 2 and -1.
        bool[] lit = new bool[7];
        for (int k = 1; k <= 6; k++) lit[k] = h.Get<UiImage>("Badge " + k).Color == Color.White;
        Assert.Equal([false, true, false, false, false, true, false], lit);
    }

    [Fact]
    public void FreshStoreLightsNoBadge()
    {
        using var h = new MenuHarness().BootMenu();
        h.Tap("Leaderboard - Button");
        h.Host.RunFor(MainMenu.PanelDelay);
        h.Frame();

        for (int k = 1; k <= 6; k++) Assert.NotEqual(Color.White, h.Get<UiImage>("Badge " + k).Color);
    }
}

public class RunBadgeTests
{
    /// <summary>
    /// The rows sit on both sides of a tier's edge: 20 is still tier 1 and 21 is tier 2, while 61
    /// and 200 both give 6.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(20, 1)]
    [InlineData(21, 2)]
    [InlineData(60, 5)]
    [InlineData(61, 6)]
    [InlineData(200, 6)]
    public void SetShowsTheBadgeOfTheRunsTier(int score, int tier)
    {
        using var h = new MenuHarness();
        h.Host.Boot(Leapling.Scenes.GameScenes.Game);
        h.Frame();
        var game = Leapling.Game.GameManager.instance!;

        var badges = new Sprite[7];
        for (int k = 1; k <= 6; k++) badges[k] = Leapling.Art.Sprites.Badge(k);
        var display = new SceneObject("Run Badge");
        var shown = new SceneObject("Badge Image");
        var image = shown.AddComponent(new UiImage());
        shown.SetParent(display, false);
        // Hidden first, so that finding it active afterwards can only come from set.
        display.SetActive(false);
        var holder = new SceneObject("Badges");
        var badge = holder.AddComponent(new unlockachievement { Achievement = display, images = badges });
        var burst = new SceneObject(unlockachievement.BurstName);
        var particles = burst.AddComponent(new ParticleEffect());
        h.Host.Scene.Add(display);
        h.Host.Scene.Add(holder);
        h.Host.Scene.Add(burst);
        Assert.Same(badge, unlockachievement.instance);

        while (game.score < score) game.AddScore();
        Assert.Equal(score, game.score);
        badge.set();

        Assert.Equal(tier > 0, display.ActiveSelf);
        Assert.Equal(tier > 0, particles.IsPlaying);
        Assert.Same(tier > 0 ? badges[tier] : null, image.Sprite);
    }
}
