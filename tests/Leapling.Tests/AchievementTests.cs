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
