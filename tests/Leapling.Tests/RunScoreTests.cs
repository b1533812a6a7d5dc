/*
 * Follows coins, score, best score and achievements from the stored values, through a run, and
 * back into the store. Coins go through DrawCoinAtPosition and count when the single flying coin
 * reaches the counter; scores are set directly or raised by AddScore. A run then ends by
 * KillPlayer, a restart or Quit, and the tests compare the store with the sums expected. Continued
 * runs need FakeAdverts installed before Rewarded_Show, because Finish is what lets the run go on.
 */
using System.Numerics;
using Leapling.Engine;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

public class RunScoreTests : RunTest
{
    static UiText TextOf(HeadlessHost host, string name) => host.Find("UI Canvas")!.FindChild(name)!.GetComponent<UiText>()!;

    [Fact]
    public void A_run_starts_from_the_stored_records_showing_no_coins_and_writing_nothing()
    {
        using var host = BootGame(prepareStore: s =>
        {
            s.SetInt("Coins", 40);
            s.SetInt("Best", 17);
            s.SetInt("RetryAlreadyDone", 1);
        });
        Assert.False(host.Store.HasKey("RetryAlreadyDone"));
        Assert.Equal("0", TextOf(host, "Count").Text);
        Assert.Equal("0", TextOf(host, "Score").Text);
        Assert.Equal("17", TextOf(host, "BestValue").Text);
        Assert.Equal("0", TextOf(host, "ScoreValue").Text);
        Assert.False(host.Find("UI Canvas")!.FindChild("NewBest")!.ActiveSelf);
        Assert.Equal(40, Gm.DefaultCoins);
        // The stored best of 17 lies within the first achievement's range, yet booting must not
        // grant it; unlocks are written when a run ends.
        Assert.All(Enumerable.Range(1, 6), k => Assert.False(host.Store.HasKey("unlock" + k)));
    }

    /// <summary>
    /// The rows sit on both sides of the limits: the first tier opens at 10, but the second needs
    /// 21, so 20 still gives one. The last opens at 61, and 99 adds nothing more.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(20, 1)]
    [InlineData(21, 2)]
    [InlineData(60, 5)]
    [InlineData(61, 6)]
    [InlineData(99, 6)]
    public void Game_over_records_the_achievements_the_score_reached(int score, int unlocked)
    {
        using var host = BootGame();
        Gm.score = score;
        Gm.KillPlayer();
        // Tiers add up: a score of 21 must write unlock1 and unlock2 and leave unlock3 to unlock6
        // absent.
        for (int k = 1; k <= 6; k++)
            Assert.Equal(k <= unlocked, host.Store.HasKey("unlock" + k));
        // The panel shows the badge of the tier reached.
        var badge = host.Find("UI Canvas")!.FindChild("AchievementBadge")!;
        Assert.Equal(unlocked > 0, badge.ActiveSelf);
        if (unlocked > 0) Assert.Same(Leapling.Art.Sprites.Badge(unlocked), badge.GetChild(0).GetComponent<UiImage>()!.Sprite);
        // With nothing unlocked the range is empty and this passes; the loop above has already
        // shown that the keys are absent.
        Assert.All(Enumerable.Range(1, unlocked), k => Assert.Equal(1, host.Store.GetInt("unlock" + k)));
    }

    /// <summary>
    /// A tie at 12 is no new best: the badge stays hidden and the record stays 12. One point more
    /// shows the badge and stores 13.
    /// </summary>
    [Theory]
    [InlineData(12, false, 12)]
    [InlineData(13, true, 13)]
    public void The_best_score_is_beaten_only_by_a_greater_one(int score, bool badge, int stored)
    {
        using var host = BootGame(prepareStore: s => s.SetInt("Best", 12));
        Gm.score = score;
        Gm.KillPlayer();
        Assert.Equal(badge, host.Find("UI Canvas")!.FindChild("NewBest")!.ActiveSelf);
        Assert.Equal(stored.ToString(), TextOf(host, "BestValue").Text);
        Assert.Equal(stored, host.Store.GetInt("Best"));
    }

    /// <summary>
    /// Turns a screen pixel into a world point 10 units in front of the camera. DrawCoinAtPosition
    /// takes world positions while the coin and its counter are placed in pixels, so this lets a
    /// test choose the flight's length in pixels.
    /// </summary>
    static Vector3 WorldAtScreen(HeadlessHost host, Vector2 screen) =>
        host.FindFirst<Camera>()!.ScreenToWorld(new Vector3(screen, 10));

    [Fact]
    public void A_coin_collected_1000_pixels_from_the_counter_counts_when_it_arrives_after_40_steps()
    {
        using var host = BootGame();
        var counter = host.Find("CoinsInfo")!.Position;
        Gm.DrawCoinAtPosition(WorldAtScreen(host, new Vector2(counter.X + 1000, counter.Y)));
        var coin = Gm.FlyingCoin!;
        Assert.True(coin.ActiveSelf);
        Assert.Equal(counter.X + 1000, coin.Position.X, 2);

        // Frames exactly one fixed step long keep frames and steps in line. The count must stay 0
        // for 39 of them and become 1 on the fortieth, an average of 25 pixels a step over the
        // 1000.
        for (int step = 1; step < 40; step++)
        {
            host.Frame(Clock.FixedStep);
            Assert.Equal(0, Gm.CoinsCount);
        }
        host.Frame(Clock.FixedStep);
        Assert.Equal(1, Gm.CoinsCount);
        Assert.False(coin.ActiveSelf);
        Assert.Contains(host.Sounds, s => s.Clip == "coin" && s.Volume == 0.5f);
        // The count is checked at once, but the label is read one frame later, after the display
        // has had a turn to show it.
        host.Frame(Clock.FixedStep);
        Assert.Equal("1", TextOf(host, "Count").Text);
    }

    [Fact]
    public void A_second_pickup_while_a_coin_flies_restarts_it_and_counts_once()
    {
        using var host = BootGame();
        var counter = host.Find("CoinsInfo")!.Position;
        Gm.DrawCoinAtPosition(WorldAtScreen(host, new Vector2(counter.X + 600, counter.Y - 300)));
        host.Frames(5);
        // Both pickups share one coin object, so the second call moves it to the new start, 400
        // pixels to the right of the counter, and the first flight never arrives.
        Gm.DrawCoinAtPosition(WorldAtScreen(host, new Vector2(counter.X + 400, counter.Y - 200)));
        Assert.Equal(counter.X + 400, Gm.FlyingCoin!.Position.X, 2);
        Assert.True(host.RunUntil(() => !Gm.FlyingCoin!.ActiveSelf, 300));
        // Thirty more frames after the arrival would expose a late second count from the abandoned
        // flight.
        host.Frames(30);
        Assert.Equal(1, Gm.CoinsCount);
    }

    /// <summary>Sends coins flying to the counter from just beside it, one after the other, each to its arrival.</summary>
    static void CollectCoins(HeadlessHost host, int n)
    {
        var counter = host.Find("CoinsInfo")!.Position;
        for (int i = 0; i < n; i++)
        {
            Gm.DrawCoinAtPosition(WorldAtScreen(host, new Vector2(counter.X + 100, counter.Y)));
            // Waiting for the arrival is essential: drawing again during a flight restarts the
            // same coin, and two pickups would count as one. The limit of 100 frames makes a coin
            // that never lands fail the test instead of hanging it.
            Assert.True(host.RunUntil(() => !Gm.FlyingCoin!.ActiveSelf, 100));
        }
    }

    /// <summary>
    /// Both rows must end at 15 coins. Without a continue, Quit adds all 5 to the stored 10. With
    /// one, the fall has already stored 13, so Quit may add just the 2 collected since. Two points
    /// beat the stored best of 1 in both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_in_the_middle_of_a_run_keeps_its_coins_and_score(bool continuedFirst)
    {
        using var host = BootGame(prepareStore: s => { s.SetInt("Coins", 10); s.SetInt("Best", 1); });
        var ads = FakeAdverts.Install();
        void Collect(int n) => CollectCoins(host, n);

        Collect(3);
        if (continuedFirst)
        {
            Gm.KillPlayer();
            Gm.Rewarded_Show();
            ads.Finish(completed: true);
        }
        Collect(2);
        Gm.AddScore(); Gm.AddScore();
        host.Quit();
        Assert.Equal(15, host.Store.GetInt("Coins"));
        Assert.Equal(2, host.Store.GetInt("Best"));
    }

    [Fact]
    public void Coins_of_a_continued_run_are_saved_once()
    {
        using var host = BootGame(prepareStore: s => s.SetInt("Coins", 10));
        var ads = FakeAdverts.Install();
        void Collect(int n) => CollectCoins(host, n);

        Collect(3);
        Gm.KillPlayer();
        Assert.Equal(13, host.Store.GetInt("Coins"));

        Gm.Rewarded_Show();
        ads.Finish(completed: true);
        Assert.False(Gm.GameOver);
        Collect(2);
        // The count carries on across the continue, from 3 to 5. Adding it whole to the 13 already
        // stored would give 18, so the second game over must add only the 2 not yet banked.
        Assert.Equal(5, Gm.CoinsCount);
        Gm.KillPlayer();
        Assert.Equal(15, host.Store.GetInt("Coins"));
    }

    /// <summary>A balance near the top of a stored 32-bit integer once wrapped into a large debt.</summary>
    [Fact]
    public void Coins_earned_at_the_top_of_the_balance_stop_at_the_limit_instead_of_wrapping()
    {
        using var host = BootGame(prepareStore: s => s.SetInt("Coins", 2_147_483_640));
        var ads = FakeAdverts.Install();
        // The balance starts 7 below int.MaxValue, so 12 coins pass the limit by 5 and the sum
        // must be held there.
        CollectCoins(host, 12);
        Gm.KillPlayer();
        Assert.Equal(int.MaxValue, host.Store.GetInt("Coins"));

        // A continued run banks its new coins on top, still at the limit.
        Gm.Rewarded_Show();
        ads.Finish(completed: true);
        CollectCoins(host, 2);
        Gm.KillPlayer();
        Assert.Equal(int.MaxValue, host.Store.GetInt("Coins"));
    }

    /// <summary>Clicks a button of the display with the pointer, as a player does.</summary>
    static void Click(HeadlessHost host, UiButton button)
    {
        // The button's position is used directly as pointer coordinates, so the click goes through
        // the game's own input handling and not through a direct call to the handler.
        var at = button.Object.Position;
        host.Click(new Vector2(at.X, at.Y));
    }

    [Fact]
    public void A_coin_still_flying_at_the_game_over_is_kept_by_the_restart_that_follows()
    {
        using var host = BootGame(prepareStore: s => s.SetInt("Coins", 100));
        CollectCoins(host, 1);
        var counter = host.Find("CoinsInfo")!.Position;
        Gm.DrawCoinAtPosition(WorldAtScreen(host, new Vector2(counter.X + 900, counter.Y - 400)));
        Gm.KillPlayer();
        // Opening a second store on the data folder reads what has reached the disk; host.Store
        // could hold values not yet written. At this point 100 plus the one landed coin is saved,
        // and the flying one is not.
        Assert.Equal(101, KeyValueStore.Open(host.DataFolder, new DebugLog()).GetInt("Coins"));

        Assert.True(host.RunUntil(() => Gm.CoinsCount == 2, 200), "the flying coin never arrived");
        host.Frames(5);
        Click(host, Gm.gameOverSettings.restartButton!);
        // The restart has to clear the count as it banks the late coin. If it left the count
        // standing, Quit during the fade could add the same coins again and pass 102.
        Assert.Equal(0, Gm.CoinsCount);
        // Closing the window during the fade, and a crash during it, both keep both coins.
        Assert.Equal(102, KeyValueStore.Open(host.DataFolder, new DebugLog()).GetInt("Coins"));
        host.Frames(20);
        host.Quit();
        Assert.Equal(102, host.Store.GetInt("Coins"));
    }

    /// <summary>
    /// No game over happens here, so the restart itself must do the saving: 7 + 2 coins make 9, and
    /// 12 points beat the best of 2. Twelve also reaches the first achievement at 10 but not the
    /// second at 21.
    /// </summary>
    [Fact]
    public void Restarting_from_the_pause_menu_keeps_what_the_run_earned()
    {
        using var host = BootGame(prepareStore: s => { s.SetInt("Coins", 7); s.SetInt("Best", 2); });
        CollectCoins(host, 2);
        for (int i = 0; i < 12; i++) Gm.AddScore();
        Click(host, Gm.pauseButton!);
        Assert.True(Gm.pauseMenu!.ActiveSelf);
        Click(host, host.Find("PauseMenu")!.FindChild("Card")!.FindChild("RestartButton")!.GetComponent<UiButton>()!);

        var disk = KeyValueStore.Open(host.DataFolder, new DebugLog());
        Assert.Equal(9, disk.GetInt("Coins"));
        Assert.Equal(12, disk.GetInt("Best"));
        Assert.Equal(1, disk.GetInt("unlock1"));
        Assert.False(disk.HasKey("unlock2"));
    }
}
