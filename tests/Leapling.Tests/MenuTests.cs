/*
 * Plays the main menu and the panels it opens as a user would, through a MenuHarness that boots
 * the real menu scene without a window. A test taps buttons by object name, runs frames or seconds
 * to let delays pass, then looks at which panels can be found, at sprites and notices, and at the
 * key-value store. To learn what reached the disk, a test opens a second harness on the first
 * one's data folder.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Menu;
using Leapling.Scenes;
using Leapling.Profile;
using Leapling.Kit;

namespace Leapling.Tests;

public class MenuTests
{
    /// <summary>
    /// Stands in for the system's browser: keeps the addresses it is asked to open and answers with
    /// Opens, so a test can act out a browser that fails to start.
    /// </summary>
    sealed class RecordingOpener : ISystemOpener
    {
        public readonly List<string> Opened = new();
        public bool Opens = true;
        public bool OpenAddress(string address) { Opened.Add(address); return Opens; }
        public bool OpenFile(string path) => false;
        public bool ShowInFolder(string path) => false;
        public bool CopyToClipboard(string text) => false;
    }

    [Fact]
    public void SoundButtonTogglesAndTwoPressesReturnToSoundOn()
    {
        using var h = new MenuHarness().BootMenu();
        var picture = h.Get<UiImage>("Sound - Button");
        Assert.Same(h.Menu.onbtn, picture.Sprite);

        h.Tap("Sound - Button");
        Assert.True(MainMenu.checkmusic);
        Assert.Same(h.Menu.offbtn, picture.Sprite);

        h.Tap("Sound - Button");
        Assert.False(MainMenu.checkmusic);
        Assert.Same(h.Menu.onbtn, picture.Sprite);
    }

    /// <summary>
    /// The switch is static, and true means sound off, so it outlives the scene load. The new menu
    /// must take its picture from it.
    /// </summary>
    [Fact]
    public void SoundOffSurvivesAReturnToTheMenuAndSilencesItsClicks()
    {
        using var h = new MenuHarness().BootMenu();
        h.Tap("Sound - Button");
        h.Host.Runtime.Scenes.Load(GameScenes.Menu);
        h.Frames(2);

        Assert.Same(h.Menu.offbtn, h.Get<UiImage>("Sound - Button").Sprite);
        // Counted after the reload, so the comparison covers just the taps on the play button and
        // the arrow.
        int sounds = h.Host.Sounds.Count;
        h.OpenShop();
        h.Tap("Right Arrow");
        Assert.Equal(sounds, h.Host.Sounds.Count);

        // And the next press switches it back on, as the picture says.
        h.Tap("Back Button");
        h.Tap("Sound - Button");
        Assert.False(MainMenu.checkmusic);
    }

    /// <summary>
    /// The panel changes only after PanelDelay. Until then the main menu stays active and the shop
    /// cannot be found.
    /// </summary>
    [Fact]
    public void PlayOpensTheShopHalfASecondLaterWithTheClickEffectOnTheButton()
    {
        using var h = new MenuHarness().BootMenu();
        var click = h.Get<ParticleEffect>("clickpar");
        h.Tap("Play - Button");

        Assert.True(click.IsPlaying);
        var at = h.Get("Play - Button").Position;
        // The effect takes the button's x and y but lies at depth zero.
        Assert.Equal(new Vector3(at.X, at.Y, 0), click.Object.Position);
        Assert.True(h.Get("Main Menu").ActiveSelf);
        Assert.Null(h.Host.Find("Shop"));

        h.Host.RunFor(MainMenu.PanelDelay);
        Assert.NotNull(h.Host.Find("Shop"));
        Assert.Null(h.Host.Find("Main Menu"));
    }

    [Fact]
    public void HoldingBackOnTheShopReturnsToTheMainMenu()
    {
        using var h = new MenuHarness().BootMenu();
        h.OpenShop();

        h.Host.HoldBack(true);
        h.Frame();

        Assert.NotNull(h.Host.Find("Main Menu"));
        Assert.Null(h.Host.Find("Shop"));

        // Held on the main menu it changes nothing visible.
        h.Frames(3);
        h.Host.HoldBack(false);
        h.Frame();
        Assert.NotNull(h.Host.Find("Main Menu"));
        Assert.Null(h.Host.Find("Shop"));
    }

    [Fact]
    public void EnteringTheMenuZeroesTheGameOverCount()
    {
        using var h = new MenuHarness();
        // Set after the harness is made, because its constructor resets this count, and before the
        // boot that must clear it.
        MainMenu.adcounter = 3;
        h.BootMenu();
        Assert.Equal(0, MainMenu.adcounter);
    }

    [Fact]
    public void MoreGamesOpensOnlyAWebAddressAndSaysSoWhenTheBuildHasNone()
    {
        using var h = new MenuHarness().BootMenu();
        var opener = new RecordingOpener();
        h.Host.Runtime.Services.Set<ISystemOpener>(opener);
        var notice = h.Menu.notice!;

        // A build with no page set, or with anything but a web page, opens nothing and says so for a moment.
        Assert.Equal("", BuildSettings.MoreGamesAddress);
        foreach (var page in new[] { BuildSettings.MoreGamesAddress, "file:///etc/passwd", "javascript:alert(1)", "xdg-open https://x", "ftp://host/x" })
        {
            h.Menu.developerPage = page;
            h.Tap("moregamesbtn");
            Assert.True(notice.Showing, page);
            Assert.Equal(MainMenu.NoDeveloperPage, notice.Message);
            // Runs just past the notice's time, so the next address starts with no notice showing
            // and cannot pass on the last one's.
            h.Host.RunFor(Notice.DefaultSeconds + 0.1f);
            Assert.False(notice.Showing, page);
        }
        Assert.Empty(opener.Opened);

        h.Menu.developerPage = "https://games.example.org/leapling";
        h.Tap("moregamesbtn");
        Assert.Equal(["https://games.example.org/leapling"], opener.Opened);
        Assert.False(notice.Showing);
    }

    /// <summary>
    /// "no opener" registers no service here, "no browser" registers one that returns false, and
    /// "opens" one that returns true. The first two must show the same notice.
    /// </summary>
    [Theory]
    [InlineData("no opener")]
    [InlineData("no browser")]
    [InlineData("opens")]
    public void MoreGamesSaysBrieflyOnScreenWhenNoBrowserCanBeOpened(string system)
    {
        using var h = new MenuHarness().BootMenu();
        if (system != "no opener") h.Host.Runtime.Services.Set<ISystemOpener>(new RecordingOpener { Opens = system == "opens" });
        h.Menu.developerPage = "https://games.example.org/leapling";
        h.Tap("moregamesbtn");

        var notice = h.Menu.notice!;
        if (system == "opens") { Assert.False(notice.Showing); return; }
        Assert.True(notice.Showing);
        Assert.Equal(MainMenu.NoBrowserNotice, notice.Message);
        // Over the menu, never in the way of a press on it.
        h.Tap("Play - Button");
        h.Host.RunFor(3f);
        Assert.False(notice.Showing);
    }

    [Fact]
    public void QuitSavesTheShopPlaysTheClickAndAsksTheEngineToQuit()
    {
        using var h = new MenuHarness(before: s => s.SetInt(Records.Coins, 120)).BootMenu();
        int sounds = h.Host.Sounds.Count;
        h.Tap("Quit - Button");

        Assert.True(h.Host.Runtime.QuitRequested);
        Assert.Equal(sounds + 1, h.Host.Sounds.Count);
        // Reads the same folder without booting the menu, so the values come from what quitting
        // wrote and not from a menu starting up. The test itself stored only the coins; the other
        // two keys come from the game.
        using var again = new MenuHarness(dataFolder: h.Host.DataFolder);
        Assert.Equal(120, again.Store.GetInt(Records.Coins));
        Assert.Equal(1, again.Store.GetInt("Ball0s"));
        Assert.Equal("Ball", again.Store.GetString(Records.Char));
    }

    [Fact]
    public void AchievementsOpenAfterHalfASecondAndClose()
    {
        using var h = new MenuHarness().BootMenu();
        h.Tap("Leaderboard - Button");
        Assert.Null(h.Host.Find("Achievements"));
        h.Host.RunFor(MainMenu.PanelDelay);
        Assert.NotNull(h.Host.Find("Achievements"));

        h.Tap("Close - Button");
        Assert.Null(h.Host.Find("Achievements"));
    }

    /// <summary>
    /// Two donations of 20 on 30 give 70 in memory. The second store finds no coins key at all,
    /// which shows that neither the donations nor the menu's start wrote to disk.
    /// </summary>
    [Fact]
    public void DonationAddsToTheStoredBalanceWithoutFlushing()
    {
        using var h = new MenuHarness(before: s => s.SetInt(Records.Coins, 30)).BootMenu();
        var donate = h.Host.Scene.Create("Donate").AddComponent(new Donate { Coins = 20 });
        donate.DonateCoins();
        donate.DonateCoins();

        Assert.Equal(70, h.Store.GetInt(Records.Coins));
        Assert.Equal(70, donate.CurrentCoins);
        using var again = new MenuHarness(dataFolder: h.Host.DataFolder);
        Assert.False(again.Store.HasKey(Records.Coins));
    }

    /// <summary>
    /// Adding 20 to a balance 5 below the top would wrap round to -2147483634 in plain int
    /// arithmetic, so the sum has to be capped.
    /// </summary>
    [Fact]
    public void A_donation_on_a_balance_at_the_top_stops_at_the_limit()
    {
        using var h = new MenuHarness().BootMenu();
        h.Store.SetInt(Records.Coins, int.MaxValue - 5);
        h.Host.Scene.Create("Donate").AddComponent(new Donate { Coins = 20 }).DonateCoins();
        Assert.Equal(int.MaxValue, h.Store.GetInt(Records.Coins));
    }

    [Fact]
    public void MenuButtonsSpringToTheirScalesOneAfterAnother()
    {
        using var h = new MenuHarness().BootMenu();
        (string name, float scale)[] buttons = [("Play - Button", 0.7199101f), ("Sound - Button", 1.516284f), ("moregamesbtn", 1.837f)];
        // Depth is noted beforehand because the spring may change only x and y; it is compared
        // exactly at the end, the other two to four decimals.
        var z = buttons.Select(b => h.Get(b.name).LocalScale.Z).ToArray();
        var before = h.Get("moregamesbtn").LocalScale;
        var playBefore = h.Get("Play - Button").LocalScale;

        // The last one waits its turn.
        h.Host.RunFor(0.15f);
        Assert.Equal(before, h.Get("moregamesbtn").LocalScale);
        Assert.NotEqual(playBefore, h.Get("Play - Button").LocalScale);

        // Brings the total to 0.75 seconds, by which time the last button must have settled too.
        h.Host.RunFor(0.6f);
        for (int i = 0; i < buttons.Length; i++)
        {
            var s = h.Get(buttons[i].name).LocalScale;
            Assert.Equal(buttons[i].scale, s.X, 4);
            Assert.Equal(buttons[i].scale, s.Y, 4);
            Assert.Equal(z[i], s.Z);
        }
    }

    /// <summary>
    /// Covers a larger window, a narrower shape and a square one. The resize comes after the boot,
    /// so a menu already laid out has to adapt.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440)]
    [InlineData(800, 600)]
    [InlineData(1000, 1000)]
    public void MenuFitsAndWorksAtOtherWindowSizes(int width, int height)
    {
        using var h = new MenuHarness().BootMenu();
        h.Host.Resize(width, height);
        h.Frames(2);

        foreach (var name in new[] { "Play - Button", "Sound - Button", "moregamesbtn", "Leaderboard - Button", "Quit - Button" })
        {
            var p = h.Get(name).Position;
            Assert.InRange(p.X, 0, width);
            Assert.InRange(p.Y, 0, height);
        }
        h.OpenShop();
        foreach (var name in new[] { "Left Arrow", "Right Arrow", "Action Button", "Back Button" })
        {
            var p = h.Get(name).Position;
            Assert.InRange(p.X, 0, width);
            Assert.InRange(p.Y, 0, height);
        }
        // Being inside the window is not enough: the tap must also reach the arrow at its new
        // place and move the shop on to a character still to be unlocked.
        h.Next();
        Assert.Equal(Shop.UnlockLabel, h.ActionLabel);
    }
}
