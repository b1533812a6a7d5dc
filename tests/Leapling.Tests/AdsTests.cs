/*
 * Drives a headless game to check the house adverts: the banner, the interstitial with its offer,
 * the rewarded video, and the counting of deaths that decides when an interstitial appears. Most
 * tests boot the menu through MenuHarness, install a HouseAdverts with Advertising.Use, then
 * advance the host with RunFor or Frames and look at ads.View or the scene's objects. A host must
 * exist before the service is installed, because Advertising.Service belongs to whichever game is
 * current. The first class works mostly from the menu; the second plays runs, dies and restarts to
 * check pacing, then follows each kind of offer to where it leads.
 */
using Leapling.Ads;
using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Menu;
using Leapling.Replay;
using Leapling.Scenes;
using Leapling.Profile;

namespace Leapling.Tests;

public class AdsTests
{
    /// <summary>A game that swaps its adverts swaps its own: the board's server plays many games at once.</summary>
    [Fact]
    public void Each_game_has_its_own_advertising_service_and_a_new_one_starts_with_the_house_adverts()
    {
        // Creating a host also makes its game the current one, so the fake installed next belongs
        // to this game alone.
        using var first = new HeadlessHost(GameScenes.BuildList, seed: 1);
        var fake = FakeAdverts.Install();
        Assert.Same(fake, Advertising.Service);
        using (var second = new HeadlessHost(GameScenes.BuildList, seed: 2))
        {
            Assert.IsType<HouseAdverts>(Advertising.Service);
            // Reading twice shows that the house service is kept after its first use, not built
            // anew on each read.
            Assert.Same(Advertising.Service, Advertising.Service);
        }
        // The second game is gone by now. Once the first is current again its fake must still be
        // there, so neither the creation nor the disposal of the other game touched it.
        first.Runtime.MakeCurrent();
        Assert.Same(fake, Advertising.Service);
        // Null drops the installed service, and the next read falls back to the house adverts.
        Advertising.Use(null);
        Assert.IsType<HouseAdverts>(Advertising.Service);
    }

    /// <summary>
    /// Filled by Record from the rewarded-video callback. xUnit makes a new instance of the class
    /// for each test, so the list starts empty, and comparing it whole catches a callback that
    /// fires twice.
    /// </summary>
    readonly List<(bool completed, string advertiser, long frame)> calls = new();

    (MenuHarness h, HouseAdverts ads) Start()
    {
        // The menu is booted before Use, so the service lands in this harness's game. The caller
        // owns the harness and disposes it, which the tests do with a using declaration.
        var h = new MenuHarness().BootMenu();
        var ads = new HouseAdverts();
        Advertising.Use(ads);
        return (h, ads);
    }

    void Record(MenuHarness h, bool completed, string advertiser) =>
        calls.Add((completed, advertiser, h.Host.Runtime.Clock.FrameCount));

    [Fact]
    public void TheServiceExistsOnFirstUseAndIsTheHouseOne()
    {
        MenuHarness.ResetStatics();
        Assert.IsType<HouseAdverts>(Advertising.Service);
        Assert.Same(Advertising.Service, Advertising.Service);
    }

    [Fact]
    public void RewardedVideoWatchedToTheEndCompletesOnceAfterFiveSeconds()
    {
        var (h, ads) = Start();
        using var _ = h;
        ads.ShowRewardedVideo((c, a) => Record(h, c, a));
        Assert.True(ads.View.RewardedShown);

        // Stops 0.1 s short of the end, then runs 0.2 s to land 0.1 s past it: for a length of 5
        // that is 4.9 and then 5.1.
        h.Host.RunFor(ads.Settings.RewardedLength - 0.1f);
        Assert.Empty(calls);
        h.Host.RunFor(0.2f);
        // Extra frames give a second callback time to appear; the one-element comparison below
        // would then fail.
        h.Frames(30);

        Assert.Equal([(true, HouseAdverts.Advertiser)], calls.Select(c => (c.completed, c.advertiser)));
        Assert.False(ads.View.RewardedShown);
    }

    [Fact]
    public void RewardedVideoClosedEarlyCompletesFalse()
    {
        var (h, ads) = Start();
        using var _ = h;
        ads.ShowRewardedVideo((c, a) => Record(h, c, a));
        h.Host.RunFor(1f);

        h.Tap(HouseAdvertView.RewardedCloseName);
        // Runs past the moment the video would have ended by itself. A timer left running after
        // the close would add a second entry, with true.
        h.Host.RunFor(ads.Settings.RewardedLength);

        Assert.Equal([(false, HouseAdverts.Advertiser)], calls.Select(c => (c.completed, c.advertiser)));
        Assert.Null(h.Host.Find(HouseAdvertView.RewardedName));
    }

    [Fact]
    public void InterstitialCloseControlWaitsTwoSeconds()
    {
        var (h, ads) = Start();
        using var _ = h;
        ads.ShowInterstitial();
        Assert.True(ads.View.InterstitialShown);
        // The close control cannot be found by name until the delay is over, so there is nothing
        // to tap early.
        Assert.Null(h.Host.Find(HouseAdvertView.InterstitialCloseName));

        // The two runs straddle the delay: 0.1 s before it, then 0.05 s after it.
        h.Host.RunFor(ads.Settings.InterstitialCloseDelay - 0.1f);
        Assert.False(ads.View.InterstitialClosable);
        h.Host.RunFor(0.15f);
        Assert.True(ads.View.InterstitialClosable);

        h.Tap(HouseAdvertView.InterstitialCloseName);
        Assert.False(ads.View.InterstitialShown);
    }

    [Fact]
    public void AnAdvertOnScreenKeepsPressesFromTheGameBeneath()
    {
        var (h, ads) = Start();
        using var _ = h;
        ads.ShowInterstitial();
        var play = h.Get("Play - Button").Position;
        // Clicks the bare screen point where the play button lies, so the press goes to whatever
        // is on top there. The second that follows gives the shop time to open if the press had
        // got through.
        h.Host.Click(new System.Numerics.Vector2(play.X, play.Y));
        h.Host.RunFor(1f);
        Assert.Null(h.Host.Find("Shop"));

        h.Host.RunFor(ads.Settings.InterstitialCloseDelay);
        h.Tap(HouseAdvertView.InterstitialCloseName);
        // The same button now opens the shop, which proves that the advert stopped the earlier
        // press and not a dead button.
        h.Tap("Play - Button");
        h.Host.RunFor(1f);
        Assert.NotNull(h.Host.Find("Shop"));
    }

    [Fact]
    public void DurationsAreSettings()
    {
        var h = new MenuHarness().BootMenu();
        using var _ = h;
        // These lengths are shorter than the waits below (1 against 1.1 and 0.5 against 0.6), so
        // the test passes only if the view reads its settings. The service is called directly and
        // needs no Advertising.Use.
        var ads = new HouseAdverts(new HouseAdvertSettings { RewardedLength = 1f, InterstitialCloseDelay = 0.5f });
        ads.ShowRewardedVideo((c, a) => Record(h, c, a));
        h.Host.RunFor(1.1f);
        Assert.Equal([true], calls.Select(c => c.completed));

        ads.ShowInterstitial();
        h.Host.RunFor(0.6f);
        Assert.True(ads.View.InterstitialClosable);
    }

    [Fact]
    public void BannerShowsAtTheTopUntilHiddenAndOutlivesTheScene()
    {
        var (h, ads) = Start();
        using var _ = h;
        var manager = h.Host.FindFirst<AdsManager>()!;
        // Asks through the scene's AdsManager, not the service, so the assertions on ads.View also
        // prove that the manager reaches the installed service.
        manager.Show_Banner();
        var banner = h.Get(HouseAdvertView.BannerName);
        // With y pointing up, an anchor of 1 is the top edge of the screen.
        Assert.Equal(1f, banner.GetComponent<UiRect>()!.AnchorMin.Y);

        h.Host.Runtime.Scenes.Load(GameScenes.Game);
        h.Frames(2);
        Assert.Equal(GameScenes.Game, h.Host.Scene.Name);
        Assert.True(ads.View.BannerShown);
        Assert.NotNull(h.Host.Find(HouseAdvertView.BannerName));

        ads.HideBanner();
        Assert.False(ads.View.BannerShown);
    }

    [Fact]
    public void DeathCounterSurvivesScenesAndLaterCopiesRemoveThemselves()
    {
        using var h = new MenuHarness().BootMenu();
        var first = DataCount.instance;
        Assert.NotNull(first);

        // Loading the menu again brings in the scene's own DataCount beside the one that survived.
        // The newcomer has to destroy itself and leave the static instance alone.
        h.Host.Runtime.Scenes.Load(GameScenes.Menu);
        h.Frames(2);

        Assert.Same(first, DataCount.instance);
        var all = new List<DataCount>();
        h.Host.Runtime.Scenes.FindAll(all);
        // Destroyed objects are filtered out, so a removed copy that is still listed does not
        // count.
        Assert.Single(all, c => !c.IsDestroyed);
    }

    [Fact]
    public void DeathCounterAnswersYesOnlyAtItsThreshold()
    {
        using var h = new MenuHarness().BootMenu();
        var count = DataCount.instance!;
        int threshold = count.Threshold;
        Assert.InRange(threshold, 4, 6);

        // Starting at 1 gives threshold - 1 deaths: four for a threshold of 5. The No that follows
        // must leave the count as it is.
        for (int i = 1; i < threshold; i++) count.GameOver();
        Assert.False(count.ShouldDisplayInterstitialAd());
        Assert.Equal(threshold - 1, count.deathCount);

        count.GameOver();
        // Answering Yes also sets the count back to zero, so asking is not a plain read. The
        // threshold is read again from the object because it may differ afterwards, though it must
        // stay within 4 to 6.
        Assert.True(count.ShouldDisplayInterstitialAd());
        Assert.Equal(0, count.deathCount);
        Assert.InRange(count.Threshold, 4, 6);
    }

    [Fact]
    public void RewardedButtonHidesItselfAfterThirtySeconds()
    {
        MenuHarness.ResetStatics();
        // A game of one scene holding only the button and its handler, so nothing else can hide
        // the button.
        var list = new[]
        {
            new SceneDefinition("Play", scene =>
            {
                var button = scene.Create("Rewarded Button");
                scene.Create("Handler").AddComponent(new UiHandler { RewardedVideoAdButton = button });
            }),
        };
        using var host = new HeadlessHost(list);
        host.Boot("Play");
        // Looks half a second before the limit and half a second after it.
        host.RunFor(UiHandler.ButtonSeconds - 0.5f);
        Assert.NotNull(host.Find("Rewarded Button"));
        host.RunFor(1f);
        Assert.Null(host.Find("Rewarded Button"));
    }
}

public class AdsPacingTests
{
    static bool Interstitial(HouseAdverts ads) => ads.View.InterstitialShown;

    /// <summary>
    /// Needs the play scene loaded, since it uses the static GameManager. The three frames let the
    /// game over take effect and bring up any advert before the caller looks.
    /// </summary>
    static void Die(MenuHarness h)
    {
        Leapling.Game.GameManager.instance!.KillPlayer();
        h.Frames(3);
    }

    static void CloseInterstitial(MenuHarness h, HouseAdverts ads)
    {
        h.Host.RunFor(ads.Settings.InterstitialCloseDelay + 0.1f);
        h.Tap(HouseAdvertView.InterstitialCloseName);
    }

    static void EnterRunFromMenu(MenuHarness h)
    {
        h.OpenShop();
        h.Tap("Action Button");
        Assert.True(h.RunUntilLoaded(GameScenes.Game));
        h.Frames(3);
    }

    /// <summary>
    /// A restart loads the same scene again, so its name cannot show that anything happened. The
    /// load count is taken before the tap and the wait ends when it has grown.
    /// </summary>
    static void Restart(MenuHarness h)
    {
        int loads = h.Host.Runtime.Scenes.LoadCount;
        h.Tap("RestartButton");
        Assert.True(h.Host.RunUntil(() => h.Host.Runtime.Scenes.LoadCount > loads, 600));
        h.Frames(3);
    }

    [Fact]
    public void EverySecondGameOverSinceTheMenuShowsAnInterstitialAcrossRestarts()
    {
        using var h = new MenuHarness();
        var ads = new HouseAdverts();
        Advertising.Use(ads);
        h.BootMenu();
        EnterRunFromMenu(h);

        var shown = new List<bool>();
        for (int run = 0; run < 4; run++)
        {
            Die(h);
            shown.Add(Interstitial(ads));
            // An open interstitial keeps presses from the buttons beneath, so it must be closed
            // before the restart button can be tapped.
            if (Interstitial(ads)) CloseInterstitial(h, ads);
            Restart(h);
        }
        Assert.Equal([false, true, false, true], shown);

        // Back in the menu the count starts again.
        Die(h);
        // This death is the first of a new pair, so no advert covers the menu button. Had the menu
        // not cleared the count, the next death would be the second and the last assertion would
        // fail.
        h.Tap("MenuButton");
        Assert.True(h.RunUntilLoaded(GameScenes.Menu));
        h.Frame();
        EnterRunFromMenu(h);
        Die(h);
        Assert.False(Interstitial(ads));
    }

    // ---- what the interstitial offers ------------------------------------------------------

    static string OfferTitle(MenuHarness h) => h.Get<UiText>(HouseAdvertView.OfferTitleName).Text;

    /// <summary>Shows the interstitial and waits until it can be closed (and its offer taken).</summary>
    static HouseOffer ShowOffer(MenuHarness h, HouseAdverts ads)
    {
        ads.ShowInterstitial();
        h.Frame();
        var offer = ads.View.Offer!;
        Assert.NotNull(offer);
        Assert.False(h.Get<UiButton>(HouseAdvertView.OfferActionName).Interactable, "not to be taken by a tap meant for the panel beneath");
        h.Host.RunFor(ads.Settings.InterstitialCloseDelay + 0.1f);
        Assert.True(h.Get<UiButton>(HouseAdvertView.OfferActionName).Interactable);
        return offer;
    }

    [Fact]
    public void The_interstitial_offers_the_dearest_character_the_coins_unlock_and_takes_the_player_to_it_in_the_shop()
    {
        // The coins are put in the store before the menu boots. 120 covers Tri at 100, and that is
        // the character the offer must name.
        var h = new MenuHarness(before: s => s.SetInt(Records.Coins, 120)).BootMenu();
        using var _ = h;
        var ads = new HouseAdverts();
        Advertising.Use(ads);
        var offer = ShowOffer(h, ads);
        Assert.Equal(HouseOfferKind.Character, offer.Kind);
        Assert.Equal("Tri can be yours", OfferTitle(h));
        Assert.Equal("You have 120 coins: enough to unlock Tri for 100", h.Get<UiText>("Offer Line").Text);

        h.Tap(HouseAdvertView.OfferActionName);
        Assert.False(ads.View.InterstitialShown);
        // Waits for a scene load beyond the first as well as for the shop, so the menu that was
        // already open cannot satisfy it.
        Assert.True(h.Host.RunUntil(() => h.Host.Runtime.Scenes.LoadCount > 1 && h.Host.Find("Shop") is not null, 600), "the shop opens");
        h.Frames(5);
        Assert.Null(h.Host.Find("Main Menu"));
        Assert.Equal(2, h.Shop.CurrentCharacter);
        // The offer only leads to the character and buys nothing: the shop still shows the unlock
        // label.
        Assert.Equal(Shop.UnlockLabel, h.ActionLabel);
    }

    [Fact]
    public void With_nothing_to_buy_and_no_best_run_the_interstitial_offers_the_daily_level_and_starts_it()
    {
        var h = new MenuHarness().BootMenu();
        using var _ = h;
        var ads = new HouseAdverts();
        Advertising.Use(ads);
        var offer = ShowOffer(h, ads);
        Assert.Equal(HouseOfferKind.Daily, offer.Kind);
        Assert.Equal("Today's daily level", OfferTitle(h));
        Assert.Equal("Play the daily", h.Get(HouseAdvertView.OfferActionName).FindChild("Label")!.GetComponent<UiText>()!.Text);

        h.Tap(HouseAdvertView.OfferActionName);
        Assert.True(h.RunUntilLoaded(GameScenes.Game), "the play scene opens");
        Assert.Equal(Daily.Today(), Replays.DailyRun);
    }

    [Fact]
    public void A_kept_best_run_is_offered_in_turn_and_played_back_when_taken()
    {
        var h = new MenuHarness(before: s => s.SetInt(Records.Coins, 60));
        using var _ = h;
        // A run of the player's, ended, keeps the best run.
        h.Host.Boot(GameScenes.Game);
        var auto = new AutoPlayer(h.Host.Runtime, 4) { Variety = false, MissEvery = 3 };
        // The calls around Host.Frame must keep this order on every frame. The cap of 20,000 turns
        // a run that never ends into a failed assertion below instead of a hang.
        for (int i = 0; i < 20_000 && GameManagerOver() is false; i++) { auto.BeforeFrame(); h.Host.Frame(); auto.AfterFrame(); }
        h.Frames(3);
        Assert.True(File.Exists(Replays.BestPath), "the run kept its best");
        int best = h.Store.GetInt(Records.Best);
        h.Host.Boot(GameScenes.Menu);
        h.Frame();

        var ads = new HouseAdverts();
        Advertising.Use(ads);
        // One offer after another: the character the coins reach, the best run, the daily level, and round again.
        var seen = new List<HouseOfferKind>();
        for (int i = 0; i < 4; i++)
        {
            seen.Add(ShowOffer(h, ads).Kind);
            // The fourth interstitial stays open here and is closed after the list is checked. The
            // next one shown is then the fifth, and as the turn goes round in threes it offers the
            // best run again.
            if (i < 3) h.Tap(HouseAdvertView.InterstitialCloseName);
        }
        Assert.Equal([HouseOfferKind.Character, HouseOfferKind.BestRun, HouseOfferKind.Daily, HouseOfferKind.Character], seen);
        h.Tap(HouseAdvertView.InterstitialCloseName);
        ShowOffer(h, ads);
        Assert.Equal("Your best run: " + best + " points", OfferTitle(h));
        h.Tap(HouseAdvertView.OfferActionName);
        Assert.True(h.RunUntilLoaded(GameScenes.Game), "the replay opens");
        Assert.NotNull(Replays.Watching);
        Assert.Equal(best, Replays.Watching!.Score);
    }

    /// <summary>
    /// False also when there is no GameManager yet, because the pattern does not match null.
    /// </summary>
    static bool GameManagerOver() => Leapling.Game.GameManager.instance is { GameOver: true };
}
