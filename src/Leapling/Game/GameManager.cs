using System.Numerics;
using Leapling.Engine;
using Leapling.Kit;
using Leapling.Profile;
using Leapling.Replay;

namespace Leapling.Game;

/// <summary>
/// The play scene's controller: makes the chosen character, builds the platform chain, and each frame keeps the
/// display, the chain and the difficulty going. The chain, score, difficulty and the end of a run live in the
/// other files of this class.
/// </summary>
public partial class GameManager : Behaviour
{
    // The run state reads whichever controller is published.
    public static GameManager? instance
    {
        get => RuntimeLocal<GameManager>.Value;
        set { RuntimeLocal<GameManager>.Value = value; RunState.Current.Attach(value); }
    }

    public LevelSettings levelSettings = new();
    public PlayerSettings playerSettings = new();
    public ScoreSettings scoreSettings = new();
    public DeathEffect deathEffect = new();
    public GameOverSettings gameOverSettings = new();
    public Ambience ambience = new();

    public SceneObject? loadingScreen;
    public SceneObject? loadingBall;
    public UiImage? loadingBar;
    public SceneObject? pauseMenu;
    public UiButton? pauseButton;

    int coinsCount;
    int defaultCoins;
    public int score;
    int bestScore;
    AudioSource? audioSource;
    Player? playerControls;
    Camera? cam;
    PlayerCamera? playerCam;
    SceneObject? camT;
    BoxCollider2D? playerCollider;
    readonly Plane[] planes = new Plane[6];
    GroupOpacity? deathAlpha;
    bool gameOver;
#pragma warning disable CS0414, CS0169 // designer-facing values no code reads yet
    Vector2 gameOverHidePos;
    float platformDiff;
#pragma warning restore CS0414, CS0169
    public SceneObject? Player;
    Vector2 newPos;
    List<PreloadedPlatforms> preloadedPlatforms = new();
    List<PreloadedPlatforms> passedPlatforms = new();
    List<PreloadedPlatforms> allPlatforms = new();
    Platform? prevPlatform;
    Platform? curPlatform;
    Platform? lastPlatform;
    RandomColorOverlay? rco;

    /// <summary>The run as the rest of the game reads it; this controller alone writes it.</summary>
    RunState State => RunState.Of(Engine);
    Canvas? UICanvas;
    UiText? coinsInfoText;
    AsyncSceneLoad? async;

    public SceneObject?[] par = Array.Empty<SceneObject?>();
    public SceneObject? _rewardedVideoAdButton;
    public SceneObject? newcanvas;
    public SceneObject? oldgameover;
    public SceneObject? bgmusic;
    public SceneObject? obj;
    public SceneObject? pausebtn;
    bool testsound;

    public const string RetryKey = "RetryAlreadyDone";

    // ---- read-only views for the display, other behaviours and tests ------------------------

    public int CoinsCount => coinsCount;
    public int DefaultCoins => defaultCoins;
    public int BestScore => bestScore;
    public bool GameOver => gameOver;
    public IReadOnlyList<PreloadedPlatforms> AllPlatforms => allPlatforms;

    /// <summary>The same pool as <see cref="AllPlatforms"/>, for the walks made every frame (no interface call an item); read only.</summary>
    internal List<PreloadedPlatforms> PlatformList => allPlatforms;
    public IReadOnlyList<PreloadedPlatforms> AheadPlatforms => preloadedPlatforms;
    public IReadOnlyList<PreloadedPlatforms> PassedPlatforms => passedPlatforms;
    public Platform? LastPlatform => lastPlatform;
    public float ChainFront => newPos.X;
    public GroupOpacity? DeathAlpha => deathAlpha;
    public SceneObject? FlyingCoin => scoreSettings.coinPrefab;

    protected override void OnCreated()
    {
        instance = this;
        Object.Tag = "GameController";
        BeginReplayWork();

        string chosen = WatchedRun?.Character ?? Store.GetString(Records.Char);
        var prefabs = playerSettings.playerPrefabs;
        SceneObject? template = null;
        for (int i = 0; i < prefabs.Length; i++)
        {
            if (prefabs[i] is { } t && t.Name == chosen) { template = t; break; }
        }
        // A name the scene does not know (a renamed or removed character) still gets a run: the first character.
        if (template is null && prefabs.Length > 0) template = prefabs[0];
        if (template is not null)
        {
            var at = playerSettings.spawnPosition?.Position ?? Vector3.Zero;
            Player = Copy(template, at, Quaternion.Identity);
            runCharacter = template.Name;
        }

        if (!Watching && Store.HasKey(RetryKey))
        {
            Store.DeleteKey(RetryKey);
            Store.Flush();
        }
    }

    protected override void OnStart()
    {
        testsound = false;
        audioSource = GetComponent<AudioSource>();
        playerCollider = Player?.GetComponent<BoxCollider2D>();
        playerControls = Player?.GetComponent<Player>();

        cam = Camera.Main;
        camT = cam?.Object;
        rco = camT?.GetComponent<RandomColorOverlay>();
        playerCam = camT?.GetComponent<PlayerCamera>();

        UICanvas = FindFirst<Canvas>();

        if (scoreSettings.coinPrefab is { } coinTemplate)
        {
            var coin = Copy(coinTemplate, Vector3.Zero, Quaternion.Identity);
            if (UICanvas is not null) coin.SetParent(UICanvas.Object, keepWorld: true);
            coin.SetActive(false);
            scoreSettings.coinPrefab = coin;
        }

        if (scoreSettings.CoinsInfo is { ChildCount: > 3 } info)
            coinsInfoText = info.GetChild(3).GetComponent<UiText>();

        LoadCoinsCount();
        LoadBestScore();
        SetScore(score);
        SetBestScore(bestScore, score);

        gameOverSettings.restartButton?.AddClick(Restart);
        gameOverSettings.menuButton?.AddClick(LoadMenu);

        InstatiatePlatforms();

        if (deathEffect.effectImage is null) return;
        var flash = deathEffect.effectImage.Object;
        deathAlpha = flash.GetComponent<GroupOpacity>() ?? flash.AddComponent<GroupOpacity>();
        deathAlpha.Alpha = 0;
        if (!GameSwitches.SoundOff) Utilities.PlaySFX(ambience.ambienceSource, ambience.musicLoop, 0.3f, true);
        if (pauseButton is not null) pauseButton.Interactable = true;
    }

    protected override void OnFrame()
    {
        if (async is not null)
        {
            // Read once: the scene is prepared on another thread, and a second read could see it ready a frame
            // before the bar shows it full, cutting the full bar's quarter second short.
            float progress = async.Progress;
            if (loadingBar is not null) loadingBar.FillAmount = progress + 0.1f;
            loadingBall?.RotateZ(-1250f * Time.DeltaTime);
            if (progress >= 0.9f) StartRoutine("GoToHomeMenu");
        }

        BackKey();
        LeftTheWindow();
        ShowNumbers();
        CheckCoins();

        cam?.GetViewPlanes(planes);

        if (deathEffect.effectImage is not null && deathAlpha is not null)
            deathEffect.effectImage.Object.SetActive(deathAlpha.Alpha > 0);

        gameOverSettings.gameOverPanel?.SetActive(gameOver);
        if (scoreSettings.ScoreInfo is not null) scoreSettings.ScoreInfo.Enabled = !gameOver;

        RecyclePlatforms();
        CheckDifficulty();
    }

    /// <summary>
    /// The back key pauses a run and resumes it, as the pause button and the resume button do. A settings panel or a
    /// share sheet open over the run answers it first, and closes with it; game over and the way to the menu leave it
    /// alone.
    /// </summary>
    void BackKey()
    {
        if (gameOver || async is not null || Overlays.AnyOpen || !Input.Has(InputAction.Back)) return;
        if (pauseMenu is { ActiveSelf: true }) { Input.Take(InputAction.Back); OnClickResumeButton(); }
        else if (pauseButton is { Interactable: true } && pausebtn is not { ActiveSelf: false })
        {
            Input.Take(InputAction.Back);
            OnClickPauseButton();
        }
    }

    /// <summary>
    /// The player left the game's window (it lost its focus, or was minimised): a run pauses, as the pause button
    /// pauses it, and goes on only when the player resumes it. Game over, the way to the menu and a run already
    /// paused are left as they are.
    /// </summary>
    void LeftTheWindow()
    {
        if (!Input.WasCommanded(InputCommand.FocusLost)) return;
        // Said in the log either way: a run that went on while the player was away is a question someone will ask.
        string? kept = gameOver ? "the run is over" : async is not null ? "the menu is loading"
            : pauseMenu is { ActiveSelf: true } ? "the run is already paused"
            : pauseButton is not { Interactable: true } || pausebtn is { ActiveSelf: false } ? "the run cannot be paused now" : null;
        if (kept is not null) { Engine.Log.Write($"the player left the window: nothing paused, as {kept}"); return; }
        Engine.Log.Write("run paused: the player left the window");
        OnClickPauseButton();
    }

    // Numbers go to the texts as digits, not strings, and an unchanged number changes nothing, so the display
    // allocates nothing however often the score moves.
    void ShowNumbers()
    {
        scoreSettings.ScoreInfo?.SetNumber(score);
        coinsInfoText?.SetNumber(coinsCount);
    }

    protected override void OnPhysicsStep()
    {
        if (Player is { } p) Replays.Step(p.Position, p.ActiveSelf);
        if (deathAlpha is not null && deathAlpha.Alpha > 0)
            deathAlpha.Alpha = MathF.Max(0, deathAlpha.Alpha - deathEffect.effectSpeed * Time.DeltaTime);
        MoveFlyingCoin();
    }

    /// <summary>True when the collider's box lies wholly outside this frame's view.</summary>
    public bool OutOfView(BoxCollider2D collider) => !Camera.BoxTouchesPlanes(planes, collider.Bounds);
}
