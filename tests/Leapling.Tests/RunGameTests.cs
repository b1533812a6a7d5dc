/*
 * Plays the real play scene on a headless host, from the first landing to game over, continue,
 * restart and the way to the menu. BootGame starts each test; Land waits until the character rides
 * a platform, and Fall builds on Land to end the run with a leap. Results are read from the
 * current controller, the interface canvas, the store, the list of sounds and the advert counter.
 * That counter is static, so booting resets it and the base class puts it back afterwards. Tests
 * that count adverts install their fake service once the game is booted.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using static Leapling.Tests.RunFixtures;
using Leapling.Profile;

namespace Leapling.Tests;

/// <summary>Whole runs of the real play scene, played through the pointer.</summary>
public class RunGameTests : RunTest
{
    static Player Hero => Player.instance!;

    /// <summary>
    /// Being grounded is not enough: a weak hop leaves the character grounded but without a parent,
    /// so a parent is asked for too. The test fails if 600 frames bring no landing.
    /// </summary>
    static void Land(HeadlessHost host) => Assert.True(host.RunUntil(() => Hero.grounded && Hero.Object.Parent is not null, 600), "lands");

    /// <summary>A strong, high leap to the left, over whatever platforms lie behind and into the fall-out zone.</summary>
    static void Fall(HeadlessHost host)
    {
        Land(host);
        // The pull is the press point minus the pointer: (700 - 1150, 400 - 150) = (-450, 250), so
        // the leap goes left and up.
        host.Drag(new Vector2(700, 400), new Vector2(1150, 150), 6);
        Assert.True(host.RunUntil(() => Gm.GameOver, 600), "the run ends");
    }

    /// <summary>
    /// Finds inactive objects too, so a test can check that something is hidden, and looks deeper
    /// than the canvas's direct children. The pause menu and the game over panel each hold a
    /// RestartButton; search inside the container when it matters which one is meant.
    /// </summary>
    static SceneObject UiObject(HeadlessHost host, string name) => host.Find("UI Canvas")!.FindChild(name)!;

    [Fact]
    public void The_camera_holds_during_a_flight_and_never_moves_in_height_or_depth()
    {
        using var host = BootGame();
        var cam = host.Find("Main Camera")!;
        var start = cam.Position;
        Land(host);
        host.Press(new Vector2(700, 400));
        host.Frame();
        // The pull of (140, 150) is about 205 pixels long, which gives an upward impulse of 150 *
        // 205 / 7500, about 4.1. A hop that stays grounded ends at 2, so this is a real flight.
        host.Move(new Vector2(560, 250));
        host.Frame();
        host.Release();
        host.Frame();
        Assert.False(Hero.grounded);
        // Taken after take-off, not at boot, because the camera may have followed the riding
        // character until then.
        float heldX = cam.Position.X;
        while (!Hero.grounded && !Gm.GameOver)
        {
            host.Frame();
            // Grounded is asked again after the frame, since the frame that lands may already move
            // the camera sideways. Height and depth have no such exception.
            if (!Hero.grounded) Assert.Equal(heldX, cam.Position.X);
            Assert.Equal(start.Y, cam.Position.Y);
            Assert.Equal(start.Z, cam.Position.Z);
        }
        host.Frames(60);
        Assert.Equal(start.Y, cam.Position.Y);
        Assert.Equal(start.Z, cam.Position.Z);
    }

    [Fact]
    public void Game_over_shows_the_panel_saves_the_records_and_flashes_then_a_second_one_shows_an_interstitial()
    {
        using var host = BootGame(prepareStore: s => s.SetInt("Best", 0));
        var ads = FakeAdverts.Install();
        Fall(host);
        Assert.Equal(1, MainMenu.adcounter);
        Assert.Equal(0, ads.Interstitials);
        Assert.Equal(1, host.Store.GetInt("Best")); // the first landing scored
        Assert.Equal(Gm.CoinsCount, host.Store.GetInt("Coins")); // whatever the run picked up, and nothing more
        Assert.True(host.Store.HasKey("Coins"));
        Assert.False(Hero.Object.ActiveSelf);
        Assert.False(UiObject(host, "PauseButton").ActiveSelf);
        Assert.Equal(1f, Gm.DeathAlpha!.Alpha);
        Assert.Equal(1, Leapling.Ads.DataCount.instance!.deathCount);
        Assert.Contains(host.Sounds, s => s.Clip == "gameover");

        // The checks above hold at the moment of game over; the panel is looked for only after one
        // more frame.
        host.Frame();
        Assert.True(UiObject(host, "GameOverPanel").ActiveSelf);
        Assert.False(UiObject(host, "Score").GetComponent<UiText>()!.Enabled);
        Assert.True(UiObject(host, "DeathFlash").ActiveSelf);
        host.Frames(60);
        Assert.Equal(0f, Gm.DeathAlpha!.Alpha);
        Assert.False(UiObject(host, "DeathFlash").ActiveSelf);

        // Restart through the panel's button: the fade, then a fresh run.
        var first = Gm;
        // Stored beforehand so that the restart can be seen to remove it.
        host.Store.SetInt("RetryAlreadyDone", 1);
        UiObject(host, "RestartButton").GetComponent<UiButton>()!.Click();
        Assert.False(host.Store.HasKey("RetryAlreadyDone"));
        // The old controller stays current during the fade, so the wait is for a different one
        // that is not null; the score read next is then the new run's.
        Assert.True(host.RunUntil(() => GameManager.instance != first && GameManager.instance is not null, 600));
        host.Frame();
        Assert.Equal(0, Gm.score);
        Fall(host);
        Assert.Equal(2, MainMenu.adcounter);
        Assert.Equal(1, ads.Interstitials);
        Assert.Equal(2, Leapling.Ads.DataCount.instance!.deathCount); // the counter outlives the restart
    }

    [Fact]
    public void During_the_restart_fade_only_the_shade_of_the_game_over_display_stays()
    {
        using var host = BootGame();
        Fall(host);
        host.Frames(30);
        var first = Gm;
        var at = UiObject(host, "GameOverPanel").FindChild("RestartButton")!.Position;
        host.Click(new Vector2(at.X, at.Y));

        int fadeFrames = 0;
        while (GameManager.instance == first && fadeFrames < 600)
        {
            // Whatever of the display is still drawn while the screen goes dark: the dimming shade, nothing else.
            var shown = new List<string>();
            // Collects the names of enabled graphics with some opacity. An inactive object ends
            // the walk there, as nothing below it is drawn.
            void Walk(SceneObject o)
            {
                if (!o.ActiveSelf) return;
                if (o.GetComponent<UiGraphic>() is { Enabled: true } g && g.Color.A > 0) shown.Add(o.Name);
                for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
            }
            if (host.Find("GameOverCanvas") is { } canvas) Walk(canvas);
            // An empty list passes as well, so the shade may stay but need not.
            Assert.True(shown.All(n => n == "GameOverShade"), $"frame {fadeFrames} of the fade shows {string.Join(", ", shown)}");
            host.Frame();
            fadeFrames++;
        }
        // Without this, a restart that skipped the fade would pass with hardly a frame checked.
        Assert.True(fadeFrames > 10, $"the restart goes through the fade, not {fadeFrames} frames");
    }

    [Fact]
    public void A_completed_video_continues_the_run_above_the_last_scored_platform_and_a_failed_one_does_not()
    {
        using var host = BootGame();
        var ads = FakeAdverts.Install();
        // On a circling platform, so that riding after the continue's landing, which does not score, is tried.
        Assert.True(PlayUntilRiding(host, Platform.MoveType.AroundPivot, seed: 7));
        var scored = Hero.PassedPlatform!;
        Fall(host);
        int sounds = host.Sounds.Count(s => s.Clip == "gameover");

        Gm.Rewarded_Show();
        ads.Finish(completed: false);
        host.Frames(3);
        Assert.True(Gm.GameOver);
        Assert.False(Hero.Object.ActiveSelf);

        // The fake forgets its callback once a video is finished, so a second video has to be
        // asked for.
        Gm.Rewarded_Show();
        // Read right before the video completes, with no frame in between, because the platform
        // circles and the expected place is measured from where it is now.
        var at = scored.Position;
        ads.Finish(completed: true);
        Assert.False(Gm.GameOver);
        Assert.True(Hero.Object.ActiveSelf);
        Assert.Equal(new Vector3(at.X - 0.3f, at.Y + 0.5f, 0), Hero.Object.Position);
        Assert.False(UiObject(host, "GameOverCanvas").ActiveSelf);
        Assert.Contains(host.Sounds, s => s.Clip == "music" && s.Loop);

        // It drops back onto that platform without scoring, and the run can end again, silently this time.
        int score = Gm.score;
        Land(host);
        Assert.Equal(score, Gm.score);
        Assert.Same(scored, Hero.Object.Parent);
        // A scoring landing makes the body kinematic, but this one leaves it dynamic. The drift
        // check below therefore shows that a dynamic body is carried along too.
        Assert.False(Hero.Object.GetComponent<RigidBody2D>()!.IsKinematic);
        host.Frames(10);
        Assert.True(RideDrift(host, 4f) <= 0.01f, "it rides the circling platform where it came down");
        Fall(host);
        // The count is unchanged since the first game over, while the advert counter below has
        // gone up for both.
        Assert.Equal(sounds, host.Sounds.Count(s => s.Clip == "gameover"));
        Assert.Equal(2, MainMenu.adcounter);
    }

    [Fact]
    public void Restart_from_the_pause_menu_detaches_the_character_and_starts_a_fresh_run()
    {
        using var host = BootGame();
        Land(host);
        var first = Gm;
        Gm.OnClickPauseButton();
        var pauseMenu = UiObject(host, "PauseMenu");
        Assert.True(pauseMenu.ActiveSelf);
        // Kept now, because the restart clears the character's parent.
        var platform = Hero.Object.Parent!;
        var before = platform.Position;
        host.Frames(20);
        // Pausing does not stop a moving platform; only one of kind None may stay where it was.
        Assert.True(platform.Position != before || platform.GetComponent<Platform>()!.moveType == Platform.MoveType.None);

        pauseMenu.FindChild("RestartButton")!.GetComponent<UiButton>()!.Click();
        Assert.False(pauseMenu.ActiveSelf);
        Assert.Null(Hero.Object.Parent);
        // The old controller's score is cleared by the click itself, before the new scene exists.
        Assert.Equal(0, first.score);
        Assert.True(host.RunUntil(() => GameManager.instance != first && GameManager.instance is not null, 600));
        host.Frame();
        Assert.Equal(0, Gm.score);
        Assert.Equal(0, Gm.CoinsCount);
    }

    [Fact]
    public void Menu_on_the_pause_menu_banks_the_run_and_goes_to_the_menu_even_from_mid_flight()
    {
        using var host = BootGame();
        Land(host);
        Assert.Equal(1, Gm.score);
        Assert.False(host.Store.HasKey(Records.Best));
        // Paused in the middle of a leap to nowhere: the fall under the loading screen is not a game over.
        host.Drag(new Vector2(700, 400), new Vector2(1150, 150), 6);
        Assert.False(Hero.grounded);
        host.Click(Centre(UiObject(host, "PauseButton")));
        var pauseMenu = UiObject(host, "PauseMenu");
        Assert.True(pauseMenu.ActiveSelf);
        var menu = pauseMenu.FindChild("PauseMenuButton")!;
        Assert.Equal("Menu", menu.FindChild("Label")!.GetComponent<UiText>()!.Text);
        host.Click(Centre(menu));

        Assert.True(UiObject(host, "LoadingScreen").ActiveSelf);
        Assert.Equal(1, host.Store.GetInt(Records.Best)); // banked at once, on disk
        // A second store opened on the same folder reads what was written to disk, not what the
        // first one holds in memory.
        Assert.Equal(1, KeyValueStore.Open(host.DataFolder, new DebugLog()).GetInt(Records.Best));
        // The character reaching the fall-out zone under the loading screen, as it may on a slow load.
        Gm.KillPlayer();
        Assert.False(Gm.GameOver, "no game over on the way");
        Assert.Equal(0, MainMenu.adcounter);
        Assert.DoesNotContain(host.Sounds, s => s.Clip == "gameover");
        Assert.True(host.RunUntil(() => host.Scene.Name == "Menu", 1200), "the menu opens");
    }

    /// <summary>
    /// An interface object's position already is in pointer coordinates, so it needs no camera
    /// conversion as a world position would.
    /// </summary>
    static Vector2 Centre(SceneObject o) => new(o.Position.X, o.Position.Y);

    [Fact]
    public void The_way_to_the_menu_holds_a_full_bar_for_a_quarter_second()
    {
        using var host = BootGame();
        Fall(host);
        host.Frame();
        UiObject(host, "MenuButton").GetComponent<UiButton>()!.Click();
        Assert.Contains(host.Sounds, s => s.Clip == "click");
        Assert.True(UiObject(host, "LoadingScreen").ActiveSelf);
        var bar = UiObject(host, "LoadingBar").GetComponent<UiImage>()!;
        var ball = UiObject(host, "LoadingBall");
        // Negative until the bar is first seen full, then the clock time of that frame.
        float fullAt = -1;
        float angle = ball.LocalAngleZ;
        while (host.Scene.Name == "Game" && host.Runtime.Clock.Time < 30)
        {
            host.Frame();
            // Once the scene has changed, the bar and ball belong to the scene left behind and are
            // no longer checked.
            if (host.Scene.Name != "Game") break;
            Assert.InRange(bar.FillAmount, 0.1f, 1.0001f);
            if (fullAt < 0 && bar.FillAmount >= 1f) fullAt = host.Runtime.Clock.Time;
            Assert.NotEqual(angle, ball.LocalAngleZ);
            angle = ball.LocalAngleZ;
        }
        Assert.Equal("Menu", host.Scene.Name);
        Assert.True(fullAt >= 0);
        // The small allowance covers rounding in the clock's float times.
        Assert.True(host.Runtime.Clock.Time - fullAt >= 0.25f - 1e-4f, $"full at {fullAt}, menu at {host.Runtime.Clock.Time}");
    }

    [Theory]
    [InlineData(270, 450)]
    [InlineData(300, 420)]
    public void A_leap_far_past_the_view_still_ends_the_run(float aimX, float aimY)
    {
        // The camera stays put while the character flies, so a strong drag sends it far out of the view.
        using var host = BootGame(seed: 7);
        PlayerStage.Land(host);
        // Aim takes the pull itself and presses at (640, 400), so (270, 450) drags the pointer to
        // (370, -50), giving a leap to the right and up.
        PlayerStage.Aim(host, new Vector2(aimX, aimY));
        host.Release();
        Assert.True(host.RunUntil(() => Gm.GameOver, 60 * 30), $"no game over; the character is at {PlayerStage.Hero.Object.Position}");
        // As the camera holds still in flight, the distance from it shows how far the leap went:
        // over 30 units.
        Assert.True(PlayerStage.Hero.Object.Position.X > host.FindFirst<Camera>()!.Object.Position.X + 30, "the leap went far");
    }
}
