using System.Numerics;
using Leapling.Ads;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Kit;
using Leapling.Profile;
using Leapling.Replay;

namespace Leapling.Menu;

/// <summary>
/// The menu scene's behaviour: its buttons and the switching between the main menu, shop and achievements panels.
/// The two static values outlive every scene and are never stored, so each launch starts with sound on.
/// </summary>
public class MainMenu : Behaviour
{
    /// <summary>What "more games" says when the build names no page to open.</summary>
    public const string NoDeveloperPage = "This version has no page of more games to show";

    public const float PanelDelay = 0.5f;

    /// <summary>Game level index (see the build list).</summary>
    public int GameLevelIndex = 2;
    /// <summary>Start game UI button.</summary>
    public UiButton? playButton;
    /// <summary>Buttons click sound effect.</summary>
    public AudioClip? clickSfx;
    /// <summary>Background music settings.</summary>
    public Ambience ambience = new();

    internal SceneObject? loadingScreen;
    internal SceneObject? loadingBall;
    internal UiImage? loadingBar;
    AudioSource? audioSource;
    Shop? shop;

    public SceneObject? menu;
    public SceneObject? store;
    public SceneObject? ach;
    public SceneObject? playbtn;
    public UiImage? soundbtn;

    /// <summary>True while sound is switched off (kept in <see cref="GameSwitches"/>, one per game thread).</summary>
    public static bool checkmusic { get => GameSwitches.SoundOff; set => GameSwitches.SoundOff = value; }

    int soundcounter;

    public Sprite? offbtn;
    public Sprite? onbtn;

    /// <summary>Game overs since the menu scene last started; an interstitial shows at every even value (kept in
    /// <see cref="GameSwitches"/>, one per game thread: a re-played run paces its adverts by its own count).</summary>
    public static int adcounter { get => GameSwitches.AdCounter; set => GameSwitches.AdCounter = value; }

    /// <summary>
    /// The developer page "more games" opens: the build setting <see cref="BuildSettings.MoreGamesAddress"/>.
    /// Only http and https addresses are ever opened; anything else counts as no page.
    /// </summary>
    public string developerPage = BuildSettings.MoreGamesAddress;

    /// <summary>Where the menu tells the player why a press did nothing.</summary>
    public Notice? notice;

    /// <summary>Shows today's best score of the daily challenge.</summary>
    public UiText? dailyBestText;

    /// <summary>Says why the best run cannot be watched, when it cannot.</summary>
    public UiText? watchBestNote;

    protected override void OnStart()
    {
        Advertising.Service.Initialise();
        adcounter = 0;
        if (checkmusic) { ShowSound(offbtn); soundcounter = 1; }
        else { ShowSound(onbtn); soundcounter = 0; }

        audioSource = GetComponent<AudioSource>();
        shop = GetComponent<Shop>();
        playButton?.AddClick(LoadGame);

        ShowDailyBest();

        SpringTo("Play - Button", 0.7199101f, 0f);
        SpringTo("Sound - Button", 1.516284f, 0.1f);
        SpringTo("moregamesbtn", 1.837f, 0.2f);
    }

    static void SpringTo(string name, float scale, float delay)
    {
        var o = Find(name);
        if (o is null) return;
        var tween = Engine.Tweens.Scale(o, new Vector3(scale, scale, o.LocalScale.Z), 0.3f, Axes.XY).SetEase(Ease.Spring);
        if (delay > 0) tween.SetDelay(delay);
    }

    protected override void OnFrame()
    {
        // Held, not just pressed: the shop gives way for as long as the key is down.
        if (Input.BackHeld) ShowMainMenu();
    }

    public void LoadGame()
    {
        PlayClickEffect(playbtn);
        CallLater(nameof(truestore), PanelDelay);
    }

    public void truestore()
    {
        menu?.SetActive(false);
        store?.SetActive(true);
    }

    /// <summary>The shop's back control: the same as the back key.</summary>
    public void ShowMainMenu()
    {
        menu?.SetActive(true);
        store?.SetActive(false);
    }

    public void open()
    {
        PlayClickEffect(Find("Leaderboard - Button"));
        CallLater(nameof(trueasd), PanelDelay);
    }

    public void trueasd() => ach?.SetActive(true);

    /// <summary>The daily challenge: today's level (UTC) with the chosen character, straight from the menu.</summary>
    public void PlayDaily()
    {
        PlayClickEffect(Find("Daily - Button"));
        Replays.PendingDaily = Daily.Today();
        StartPlayScene();
    }

    /// <summary>Watches the best run kept on disk; says so when there is none to watch.</summary>
    public void WatchBestRun()
    {
        var best = Replays.BestRun(Engine);
        if (best is null)
        {
            if (watchBestNote is not null) watchBestNote.Text = "No best run kept yet";
            return;
        }
        Utilities.PlaySFX(audioSource, clickSfx, 1f, false);
        Replays.Watch(best);
        ach?.SetActive(false);
        StartPlayScene();
    }

    /// <summary>
    /// Races a file dropped onto the window; one that cannot be raced is said on the menu's notice, when the menu is
    /// showing.
    /// </summary>
    public static void RaceDropped(Runtime rt, string path)
    {
        if (Replays.RaceDropped(rt, path) is not { } problem) return;
        if (Find("Menu")?.GetComponent<MainMenu>()?.notice is { } notice) notice.Show("Cannot race it: " + problem);
    }

    /// <summary>Plays the level of <paramref name="run"/> with it as the ghost: the board's leader, or a friend's run.</summary>
    public void RaceRun(RunFile run)
    {
        Replays.Race(run);
        ach?.SetActive(false);
        StartPlayScene();
    }

    void StartPlayScene()
    {
        if (shop is null) { Scenes.Load(SceneNames.Game); return; }
        shop.loading?.SetActive(true);
        shop.LoadGame();
    }

    void ShowDailyBest()
    {
        if (dailyBestText is null) return;
        int best = Daily.BestOf(Store, Daily.Today());
        dailyBestText.Text = best > 0 ? "Today's best " + best.ToString(System.Globalization.CultureInfo.InvariantCulture) : "Today's level awaits";
    }

    public void close() => ach?.SetActive(false);

    public void mutebtn()
    {
        int before = soundcounter;
        soundcounter += 1;
        if (before == 0)
        {
            checkmusic = true;
            ShowSound(offbtn);
        }
        if (soundcounter == 2)
        {
            ShowSound(onbtn);
            checkmusic = false;
            soundcounter = 0;
        }
    }

    /// <summary>Said briefly on screen when "more games" finds no way to open a web page.</summary>
    public const string NoBrowserNotice = "No web browser could be opened";

    public void moregames()
    {
        // The address is ours, but it is still checked: nothing but a web page is handed to the system.
        if (!BuildSettings.IsWebAddress(developerPage))
        {
            notice?.Show(NoDeveloperPage);
            return;
        }
        bool opened = Engine.Services.Get<ISystemOpener>()?.OpenAddress(developerPage) ?? false;
        if (!opened) notice?.Show(NoBrowserNotice);
    }

    public void QuitGame()
    {
        shop?.Save();
        Utilities.PlaySFX(audioSource, clickSfx, 1f, false);
        Engine.RequestQuit();
    }

    void ShowSound(Sprite? picture)
    {
        if (soundbtn is not null) soundbtn.Sprite = picture;
    }

    static void PlayClickEffect(SceneObject? button)
    {
        var par = Find("clickpar");
        if (par is null || button is null) return;
        var at = button.Position;
        par.Position = new Vector3(at.X, at.Y, 0);
        par.GetComponent<ParticleEffect>()?.Play();
    }
}
