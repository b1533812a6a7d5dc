using System.Numerics;
using Leapling.Ads;
using Leapling.Art;
using Leapling.Board;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Kit;
using Leapling.Menu;
using Leapling.Profile;
using Leapling.Scenery;
using Leapling.Share;
using Leapling.Sound;

namespace Leapling.Scenes;

/// <summary>
/// Scene data of the play scene "Game": the controller and its designer values, the platform pool, the characters,
/// the follow camera and fall-out zone, the background strip and swapper, and the whole display.
/// </summary>
public static class GameScene
{
    /// <summary>The world gravity of the run, for the 2D bodies and for the jump preview alike.</summary>
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    // Layout of the reference screen; the UI toolkit re-lays anchored rectangles for other sizes.
    const float RefWidth = 1280, RefHeight = 720;

    public const int StillCount = 12, CircleCount = 18, ShuttleCount = 18;

    /// <summary>A character's size in world units.</summary>
    public const float CharacterSize = 0.68f;

    /// <summary>Draws this scene's pictures ahead of the load (off the game thread when loaded asynchronously).</summary>
    public static void PrepareAssets(IProgress<float> progress) => Sprites.Prepare(Sprites.GameSet, progress);

    public static void Build(Scene scene)
    {
        // Before anything below draws a number: the run's recording (or the playback of a kept run) starts here.
        Leapling.Replay.Replays.BeginRun(Runtime.Current, RunHash.Compute);
        // A daily run that sets the day's best goes to the board, when there is one.
        Leapling.Replay.Replays.DailyBestKept -= BoardService.SubmitKept;
        Leapling.Replay.Replays.DailyBestKept += BoardService.SubmitKept;
        var physics = Runtime.Current.Physics;
        physics.Gravity = Gravity;
        physics.Gravity2D = new Vector2(Gravity.X, Gravity.Y);

        // The display canvas comes first: the controller and the player take the first canvas for the flying coin
        // and the preview.
        var canvas = BuildCanvas(scene, out var ui);

        var gmObject = scene.Create("GameManager");
        var effects = gmObject.AddComponent<AudioSource>();
        effects.Volume = 1f;
        var music = scene.Create("Music").AddComponent<AudioSource>();
        music.Channel = AudioChannel.Music;
        music.Loop = true;

        var levelStart = scene.Create("LevelStartPoint");
        levelStart.Position = Vector3.Zero;
        var spawn = scene.Create("PlayerSpawn");
        spawn.Position = new Vector3(0.5f, 2.5f, 0);

        var camera = BuildCamera(scene, out var swapperSets, out var panels, out var props);

        // Spawned scenery, the props rows, parallax layers and the colour overlay on the camera.
        var scenery = SceneryKit.AddPlayScenery(scene, camera);
        // The props hanging from the top of the view keep out from behind the score, the coins and the pause button.
        scenery.Props.Object.AddComponent(new HudClearance { props = scenery.Props.Object, clear = [ui.scoreText.Object, ui.coinsInfo, ui.pauseButton.Object, ui.daily] });
        BuildBackgroundStrip(scene, props);
        BuildSwapper(scene, swapperSets, panels);

        var jumpar = scene.Create("jumpar").AddComponent<ParticleEffect>();
        jumpar.Count = 14; jumpar.Speed = 2.2f; jumpar.Life = 0.45f; jumpar.Size = 0.1f;
        jumpar.StartColor = Palette.PlatformStill; jumpar.EndColor = Palette.PlatformStill.WithAlpha(0); jumpar.SortingOrder = 20;
        var pick = scene.Create("M_2D_PickItem_03").AddComponent<ParticleEffect>();
        pick.Count = 18; pick.Speed = 2.8f; pick.Life = 0.5f; pick.Size = 0.09f;
        pick.StartColor = Palette.Coin; pick.EndColor = Palette.CoinShade.WithAlpha(0); pick.SortingOrder = 20;

        scene.Create("DataCount").AddComponent<DataCount>();
        // A landing squashes the character and kicks up dust; a scoring one a little more.
        scene.Create("Landing Effects").AddComponent(new LandingEffects { dust = Sprites.DustPuff, glint = Sprites.Sparkle, glintColour = Palette.Coin });

        // The burst sits on the badge, so it is found (and seen) only while the badge shows.
        var burstObject = new SceneObject(unlockachievement.BurstName);
        burstObject.SetParent(ui.badge, keepWorld: false);
        var burst = burstObject.AddComponent(new ParticleEffect { Count = 24, Speed = 180f, Life = 0.7f, Size = 10f, Gravity = -240f, OnScreen = true });
        burst.StartColor = Palette.Coin; burst.EndColor = Palette.Coin.WithAlpha(0);
        var badges = new Sprite?[7];
        for (int k = 1; k <= 6; k++) badges[k] = Sprites.Badge(k);
        var achievement = scene.Create("Achievements").AddComponent(new unlockachievement { Achievement = ui.badge, images = badges });
        ui.gameOverBanner.AddComponent(new CallOnShow { target = achievement, operation = nameof(unlockachievement.set) });

        var gm = gmObject.AddComponent(new GameManager
        {
            levelSettings = new LevelSettings
            {
                LevelStartPoint = levelStart,
                Platforms = PlatformKinds(),
                difficulties = DifficultySteps(),
            },
            playerSettings = new PlayerSettings { playerPrefabs = Characters(ui.dot), spawnPosition = spawn },
            scoreSettings = new ScoreSettings
            {
                ScoreInfo = ui.scoreText,
                scoreSFX = Sounds.Score,
                CoinsInfo = ui.coinsInfo,
                coinPrefab = ui.flyingCoin,
                coinSFX = Sounds.Coin,
            },
            deathEffect = new DeathEffect { effectImage = ui.flash, effectSpeed = 2.5f },
            gameOverSettings = new GameOverSettings
            {
                gameOverSfx = Sounds.GameOver,
                clickSfx = Sounds.Click,
                gameOverPanel = ui.gameOverPanel,
                Score = ui.panelScore,
                BestScore = ui.panelBest,
                newBestScoreImg = ui.newBest,
                restartButton = ui.restart,
                menuButton = ui.menu,
                menuSceneIndex = 1,
            },
            ambience = new Ambience { musicLoop = Sounds.Music, ambienceSource = music },
            loadingScreen = ui.loadingScreen,
            loadingBall = ui.loadingBall,
            loadingBar = ui.loadingBar,
            pauseMenu = ui.pauseMenu,
            pauseButton = ui.pauseButton,
            par = new SceneObject?[] { ui.shade, ui.gameOverTitle },
            _rewardedVideoAdButton = ui.continueButton.Object,
            newcanvas = ui.gameOverCanvas,
            oldgameover = ui.gameOverBanner,
            pausebtn = ui.pauseButton.Object,
        });

        ui.pauseButton.Bind(gm, nameof(GameManager.OnClickPauseButton));
        ui.resume.Bind(gm, nameof(GameManager.OnClickResumeButton));
        ui.pauseRestart.Bind(gm, nameof(GameManager.Restart));
        ui.pauseHome.Bind(gm, nameof(GameManager.LoadMenu));
        ui.continueButton.Bind(gm, nameof(GameManager.Rewarded_Show));

        ui.replay.Bind(gm, nameof(GameManager.WatchReplay));

        // F12 and the pause menu's share button take a screenshot and open the share sheet.
        var sharer = ShareKit.AddShareSheet(scene);
        ShareKit.BindShareButton(ui.pauseShare, sharer);
        // A shared screenshot tells of the run it shows.
        sharer.Run = static () => GameManager.instance is { } gm && Component.InLoadedScene(gm)
            ? new SharedRun(RunState.Current.Score, Leapling.Replay.Replays.DailyRun) : null;

        // Last, so a kept run being watched and the run it was find the scene's objects in the same order.
        if (Leapling.Replay.Replays.Watching is not null) BuildReplayControls(scene);
        if (Leapling.Replay.Replays.Ghost is { } ghost) BuildGhost(scene, ghost, ui.worldLabels, panels);
        _ = camera;
    }

    // ---- the world ---------------------------------------------------------------------------

    /// <summary>Width and depth of the fall-out zone: past the longest leap, and more than a step's fall at its speed.</summary>
    public const float FallOutWidth = 4_000_000f, FallOutDepth = 200f;

    static List<Platforms> PlatformKinds() => new()
    {
        // The shuffle keeps the first fifteen of the pool among the first fifteen places, so the run opens on
        // still and circling platforms only and shuttles join from the sixteenth on.
        new Platforms { platformPrefab = PlatformTemplate("StillPlatform", Platform.MoveType.None),
            preloadCount = StillCount, minPos = new Vector2(2.9f, -2.6f), maxPos = new Vector2(3.7f, 0.2f) },
        new Platforms { platformPrefab = PlatformTemplate("CirclingPlatform", Platform.MoveType.AroundPivot),
            preloadCount = CircleCount, minPos = new Vector2(2.7f, -2.2f), maxPos = new Vector2(3.3f, 0f) },
        new Platforms { platformPrefab = PlatformTemplate("ShuttlePlatform", Platform.MoveType.PointsBased),
            preloadCount = ShuttleCount, minPos = new Vector2(2.8f, -2.4f), maxPos = new Vector2(3.4f, 0.1f) },
    };

    public static SceneObject PlatformTemplate(string name, Platform.MoveType kind)
    {
        var sprite = Sprites.Platform(Platform.LookOf(kind));
        var t = new SceneObject(name);
        var body = t.AddComponent<RigidBody2D>();
        body.Kind = BodyKind.Kinematic;
        t.AddComponent(new BoxCollider2D { Size = Sprites.PlatformBodySize });
        t.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = 0 });

        var coin = new SceneObject("Coin");
        coin.SetParent(t, keepWorld: false);
        coin.LocalPosition = new Vector3(0, 0.7f, 0);
        coin.AddComponent(new SpriteRenderer { Sprite = Art.Coin, SortingOrder = 1 });
        coin.AddComponent(new BoxCollider2D { Size = new Vector2(0.4f, 0.4f), IsTrigger = true });

        var platform = new Platform { moveType = kind, Coin = coin };
        switch (kind)
        {
            case Platform.MoveType.AroundPivot:
                platform.moveRadius = 0.8f;
                platform.moveSpeed = 8f;
                break;
            case Platform.MoveType.PointsBased:
                platform.pointA = new Vector2(0.9f, 0);
                platform.pointB = new Vector2(-0.9f, 0);
                platform.moveSpeed = 10f;
                platform.stopTime = 1f;
                break;
        }
        t.AddComponent(platform);
        return t;
    }

    static Difficulty[] DifficultySteps() => new[]
    {
        Step(0, Palette.TextLight, 10, 1.0f, 8),
        Step(10, Color.Hex("#fff1a8"), 14, 0.8f, 10),
        Step(20, Color.Hex("#ffd23f"), 18, 0.6f, 12),
        Step(35, Color.Hex("#ffb347"), 22, 0.5f, 14),
        Step(50, Color.Hex("#ff7a59"), 26, 0.4f, 16),
        Step(75, Color.Hex("#ff4f6d"), 30, 0.3f, 18),
    };

    static Difficulty Step(int at, Color color, float move, float stop, float pivot) => new()
    {
        scoreAmount = at, scoreTextColor = color, movePlatformSpeed = move, movePlatformStopTime = stop, pivotPlatformSpeed = pivot,
    };

    static SceneObject[] Characters(SceneObject dot)
    {
        var list = new SceneObject[Records.CharacterNames.Count];
        for (int i = 0; i < list.Length; i++) list[i] = CharacterTemplate(Records.CharacterNames[i], Art.Character(i), dot);
        return list;
    }

    public static SceneObject CharacterTemplate(string name, Sprite sprite, SceneObject dot)
    {
        var t = new SceneObject(name);
        t.AddComponent(new RigidBody2D { Kind = BodyKind.Dynamic, Mass = 1f, GravityScale = 1f, FixedRotation = true, NeverSleep = true });
        t.AddComponent(new BoxCollider2D { Size = new Vector2(CharacterSize * 0.94f, CharacterSize * 0.94f) });
        t.AddComponent<AudioSource>();

        // The art is drawn one unit across; the character plays smaller.
        var art = new SceneObject("Body");
        art.SetParent(t, keepWorld: false);
        art.LocalScale = new Vector3(CharacterSize, CharacterSize, 1);
        art.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = 10 });

        var eye = new SceneObject("Eye");
        eye.SetParent(t, keepWorld: false);
        var eyeAt = Sprites.Has(name) ? Sprites.EyeOffset(name) : Vector2.Zero;
        eye.LocalPosition = new Vector3(eyeAt * CharacterSize, 0);
        eye.LocalScale = new Vector3(CharacterSize, CharacterSize, 1);
        eye.AddComponent(new SpriteRenderer { Sprite = Art.Eye, SortingOrder = 11 });

        var animator = new CharacterAnimator { body = art };
        t.AddComponent(animator);
        t.AddComponent(new Player
        {
            jumpSfx = Sounds.Jump,
            animator = animator,
            trajectory = new Trajectory { pointTransform = dot, pointsDensity = 0.15f, trajectoryDuration = 1.5f },
            firstChangeJumpsLimit = 12,
            secondChangeJumpsLimit = 18,
        });
        t.AddComponent<CoinCollector>();
        return t;
    }

    static SceneObject BuildCamera(Scene scene, out SceneObject?[] sets, out (SceneObject top, SceneObject bottom) panels, out SceneObject props)
    {
        var camObject = scene.Create("Main Camera");
        camObject.Position = new Vector3(0, 1f, -10f);
        camObject.AddComponent(new Camera { OrthographicSize = 5f, Background = Palette.SkyDay });
        camObject.AddComponent(new PlayerCamera { xOffset = 3.5f, followSpeed = 15f });

        // The fall-out zone rides with the camera, which never changes height, so it is always just below the view.
        // The camera waits while the character flies, and a drag across a large window leaps hundreds of units a
        // second (the physics follows any speed up to about 3,200): such a leap comes down up to a million units
        // away, falling tens of units a step. The zone reaches further than that on both sides and deeper than one
        // step's fall below its top, or a long miss would fall past it for ever and the run never end. Its top
        // stays just below the view.
        var zone = new SceneObject("FallOutZone") { Tag = "temp" };
        zone.SetParent(camObject, keepWorld: false);
        zone.LocalPosition = new Vector3(0, -7.5f, 10f);
        zone.AddComponent(new RigidBody2D { Kind = BodyKind.Kinematic });
        zone.AddComponent(new BoxCollider2D { Size = new Vector2(FallOutWidth, FallOutDepth), Offset = new Vector2(0, 1f - FallOutDepth / 2), IsTrigger = true });
        zone.AddComponent<CheckEnd>();

        // Scenery sets: element 0 always shows, one of 1 to 3 is shown at a time.
        sets = new SceneObject?[4];
        for (int i = 0; i < 4; i++)
        {
            var set = new SceneObject(i == 0 ? "SceneryBase" : "SceneSet" + i);
            set.SetParent(camObject, keepWorld: false);
            set.LocalPosition = new Vector3(0, -5f, 12f);
            var pieces = Art.SetPieces[i];
            for (int k = 0; k < pieces.Length; k++)
            {
                var sprite = Sprites.Get(pieces[k]);
                var piece = new SceneObject(pieces[k]);
                piece.SetParent(set, keepWorld: false);
                // Pieces stand on the view's bottom edge by their feet; the far hills spread wider.
                piece.LocalPosition = i == 0
                    ? new Vector3(-5f + k * 11f, -0.2f, 0)
                    : new Vector3(-7.5f + k * 5f + (k % 2) * 0.8f, 0, 0);
                piece.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = i == 0 ? -60 : -50 });
            }
            if (i > 0) set.SetActive(false);
            sets[i] = set;
        }

        var top = new SceneObject("PanelTop");
        top.SetParent(camObject, keepWorld: false);
        top.LocalPosition = new Vector3(4.9f, 20.8f, 9f);
        top.AddComponent(new SpriteRenderer { Sprite = Art.PanelTop, SortingOrder = 40 });
        var bottom = new SceneObject("PanelBottom");
        bottom.SetParent(camObject, keepWorld: false);
        bottom.LocalPosition = new Vector3(-3.0f, -20.4f, 9f);
        // The rising bank is the nearer one and lies over the other where their edges interlock.
        bottom.AddComponent(new SpriteRenderer { Sprite = Art.PanelBottom, SortingOrder = 41 });
        panels = (top, bottom);

        props = new SceneObject("BgProps");
        props.SetParent(camObject, keepWorld: false);
        props.LocalPosition = new Vector3(0, 0, 15f);
        AddProp(props, "Cloud1", Sprites.Get("Cloud"), new Vector3(-4.5f, 3.4f, 0));
        AddProp(props, "Cloud2", Sprites.Get("Cloud"), new Vector3(3.5f, 3.9f, 0));
        return camObject;
    }

    static void AddProp(SceneObject parent, string name, Sprite sprite, Vector3 at)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorld: false);
        o.LocalPosition = at;
        o.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = -80 });
    }

    static void BuildBackgroundStrip(Scene scene, SceneObject props)
    {
        var strip = scene.Create("BackgroundStrip");
        // The first tile covers the opening view and its trigger lies a few platforms ahead of the spawn.
        strip.Position = new Vector3(-10f, 1f, 20f);
        var template = BackgroundTile(Art.Background(0));
        var first = BackgroundTile(Art.Background(0));
        first.SetParent(strip, keepWorld: false);
        first.LocalPosition = Vector3.Zero;
        strip.AddComponent(new BgSpawner
        {
            _bgPrefab = template,
            _backgroundSprites = new[] { Art.Background(0), Art.Background(1), Art.Background(2) },
            propsParent = props,
        });
    }

    public static SceneObject BackgroundTile(Sprite picture)
    {
        // Pictures are 40 units wide, so the strip never shows a gap however far the camera lags behind a long flight.
        var tile = new SceneObject("BackgroundTile");
        tile.AddComponent(new SpriteRenderer { Sprite = picture, SortingOrder = -100 });
        // Crossing this asks for the next tile, well before the view reaches this tile's right edge, and only once the
        // view has left the tile three back, which the request removes, even with the camera held through a flight.
        var trigger = new SceneObject("BG") { Tag = "BG" };
        trigger.SetParent(tile, keepWorld: false);
        trigger.LocalPosition = new Vector3(20f, 0, 0);
        trigger.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 40f), IsTrigger = true });
        // One tile per tile crossed: re-entering (jumping back, or a continue inside it) asks for no more, so the
        // oldest tiles, removed in threes, are never the ones still in view.
        trigger.AddComponent<OneShotTrigger>();
        return tile;
    }

    static void BuildSwapper(Scene scene, SceneObject?[] sets, (SceneObject top, SceneObject bottom) panels)
    {
        scene.Create("SceneSwapper").AddComponent(new bgcontroll { backgrounds = sets, top = panels.top, bottom = panels.bottom });
    }

    // ---- the display -------------------------------------------------------------------------

    sealed class Display
    {
        public UiText scoreText = null!;
        public SceneObject coinsInfo = null!;
        /// <summary>"Daily · date", during a daily run only.</summary>
        public SceneObject? daily;
        /// <summary>Labels that follow things in the world: over the play field, under every panel.</summary>
        public SceneObject worldLabels = null!;
        public SceneObject flyingCoin = null!;
        public SceneObject dot = null!;
        public UiImage flash = null!;
        public SceneObject gameOverCanvas = null!, gameOverPanel = null!, gameOverBanner = null!, shade = null!, gameOverTitle = null!;
        public UiText panelScore = null!, panelBest = null!;
        public SceneObject newBest = null!;
        public UiButton restart = null!, menu = null!, continueButton = null!, replay = null!;
        public UiButton pauseButton = null!, resume = null!, pauseRestart = null!, pauseHome = null!, pauseShare = null!;
        public SceneObject pauseMenu = null!;
        public SceneObject loadingScreen = null!, loadingBall = null!;
        public SceneObject badge = null!;
        public UiImage loadingBar = null!;
    }

    static SceneObject BuildCanvas(Scene scene, out Display ui)
    {
        ui = new Display();
        var canvasObject = UiParts.Canvas(scene, "UI Canvas");

        ui.scoreText = UiParts.Text(canvasObject, "Score", "0", 84, Palette.TextLight, anchor: new Vector2(0.5f, 1f), size: new Vector2(300, 100), offset: new Vector2(0, -84));
        // The score floats over sky, clouds and hanging props alike; a dark rim keeps it readable on all of them.
        ui.scoreText.Object.AddComponent(new UIOutline2 { outlineSize = 3f, sides = 12, EffectColor = Palette.PanelEdge, EffectDistance = Vector2.Zero });

        var coins = UiParts.Rect(canvasObject, "CoinsInfo", anchor: new Vector2(0, 1f), size: new Vector2(190, 64), offset: new Vector2(160, -64));
        // Opaque: hanging props must not show between the icon and the digits.
        UiParts.Image(coins, "Back", Art.Pill, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(190, 64), color: Palette.BarBack, catchesPointer: true);
        UiParts.Image(coins, "Icon", Art.CoinIcon, anchor: new Vector2(0, 0.5f), size: new Vector2(48, 48), offset: new Vector2(34, 0), catchesPointer: true);
        UiParts.Image(coins, "Shine", Art.Dot, anchor: new Vector2(0, 0.5f), size: new Vector2(12, 12), offset: new Vector2(28, 8), color: new Color(1, 1, 1, 0.7f), catchesPointer: true);
        UiParts.Text(coins, "Count", "0", 44, Palette.TextLight, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(110, 60), offset: new Vector2(26, 0));
        ui.coinsInfo = coins;

        // Templates, copied by the controller and the player.
        ui.flyingCoin = new SceneObject("FlyingCoin");
        ui.flyingCoin.AddComponent(new UiRect { Size = new Vector2(44, 44) });
        ui.flyingCoin.AddComponent(new UiImage { Sprite = Art.CoinIcon, RaycastTarget = false });
        ui.dot = new SceneObject("TrajectoryDot");
        ui.dot.AddComponent(new UiRect { Size = new Vector2(6, 6) });
        ui.dot.AddComponent(new UiImage { Sprite = Sprites.AimDot, Color = Color.White, RaycastTarget = false });

        if (Leapling.Replay.Replays.DailyRun is { } day) ui.daily = BuildDailyLabel(canvasObject, day);
        ui.worldLabels = UiParts.Stretch(canvasObject, "World Labels");
        BuildJumpHint(ui.worldLabels);

        var pause = UiParts.Image(canvasObject, "PauseButton", Art.PauseIcon, anchor: new Vector2(1, 1), size: new Vector2(84, 84), offset: new Vector2(-70, -70), catchesPointer: true).Object;
        ui.pauseButton = pause.AddComponent<UiButton>();

        // Pause menu.
        ui.pauseMenu = UiParts.Stretch(canvasObject, "PauseMenu");
        UiParts.Image(ui.pauseMenu, Art.Fade, Palette.Locked, catchesPointer: true);
        var pauseCard = UiParts.Image(ui.pauseMenu, "Card", Art.Card, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(500, 380), catchesPointer: true).Object;
        UiParts.Text(pauseCard, "Title", "Paused", 60, Palette.Text, anchor: new Vector2(0.5f, 1f), size: new Vector2(300, 80), offset: new Vector2(0, -70));
        ui.resume = Button(pauseCard, "ResumeButton", "Resume", Palette.ButtonAlt, anchor: new Vector2(0.5f, 0.5f), offset: new Vector2(0, -10));
        // The two ways out of the run side by side under the way back into it, as on the game-over panel.
        ui.pauseRestart = Button(pauseCard, "RestartButton", "Restart", Palette.Button, anchor: new Vector2(0.5f, 0.5f), offset: new Vector2(-115, -120), width: 210);
        ui.pauseHome = Button(pauseCard, "PauseMenuButton", "Menu", Palette.ButtonAlt, anchor: new Vector2(0.5f, 0.5f), offset: new Vector2(115, -120), width: 210);
        ui.pauseShare = UiParts.Image(pauseCard, "ShareButton", Sprites.Icon("Share"), anchor: new Vector2(1, 1), size: new Vector2(72, 72), offset: new Vector2(-56, -56), catchesPointer: true).Object.AddComponent<UiButton>();
        ui.pauseMenu.SetActive(false);
        ui.resume.DefaultFocus = true;

        // Settings over the pause menu, behind its gear.
        var settings = SettingsPanelData.Build(scene, canvasObject, Sounds.Click);
        var gear = UiParts.Image(pauseCard, "SettingsButton", Sprites.Icon("Gear"), anchor: new Vector2(0, 1), size: new Vector2(72, 72), offset: new Vector2(56, -56), catchesPointer: true).Object.AddComponent<UiButton>();
        gear.Bind(settings, nameof(SettingsPanel.OpenSettings));

        // Laid out for 1280×720; in a larger or smaller window the display grows or shrinks with it. The canvas
        // itself stays one unit per pixel, as the preview dots and the flying coin need.
        foreach (var part in new[] { ui.scoreText.Object, coins, pause })
            part.AddComponent(new FitToScreen { reference = new Vector2(RefWidth, RefHeight), smallest = 0.7f, largest = 1.6f, scaleOffset = true });
        // Cards scale with the window as the menu's do.
        pauseCard.AddComponent(new FitToScreen { reference = new Vector2(RefWidth, RefHeight) });

        // Game over: a shade, the banner with its title, and the panel with its buttons. The banner and the panel
        // are laid out together for the reference screen and scaled as one, as the menu is, so the title never
        // slides under the panel in a small window nor shrinks to a strip in a large one.
        ui.gameOverCanvas = UiParts.Stretch(canvasObject, "GameOverCanvas");
        ui.shade = UiParts.Stretch(ui.gameOverCanvas, "GameOverShade");
        UiParts.Image(ui.shade, Art.Fade, new Color(0.1f, 0.08f, 0.15f, 0.45f), catchesPointer: true);
        ui.shade.SetActive(false);
        var gameOverLayout = UiParts.Rect(ui.gameOverCanvas, "GameOverLayout", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(RefWidth, RefHeight));
        gameOverLayout.AddComponent(new FitToScreen { reference = new Vector2(RefWidth, RefHeight) });
        // The title is a child of its bar, so whatever hides the bar (a restart) takes the title with it.
        ui.gameOverBanner = UiParts.Image(gameOverLayout, "GameOverBanner", Art.Pill, anchor: new Vector2(0.5f, 1f), size: new Vector2(520, 104), offset: new Vector2(0, -88), color: Palette.Button, catchesPointer: true).Object;
        ui.gameOverBanner.SetActive(false);
        ui.gameOverTitle = UiParts.Text(ui.gameOverBanner, "GameOverTitle", "Game Over", 64, Palette.TextLight, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(500, 96), offset: new Vector2(0, 2)).Object;
        ui.gameOverTitle.SetActive(false);

        // Tall enough for the replay control above the restart and menu buttons; its top stays where the title bar
        // expects it.
        ui.gameOverPanel = UiParts.Image(gameOverLayout, "GameOverPanel", Art.Card, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(520, 490), offset: new Vector2(0, -99), catchesPointer: true).Object;
        UiParts.Text(ui.gameOverPanel, "ScoreLabel", "Score", 36, Palette.Text, anchor: new Vector2(0.5f, 1f), size: new Vector2(200, 50), offset: new Vector2(-120, -60));
        ui.panelScore = UiParts.Text(ui.gameOverPanel, "ScoreValue", "0", 64, Palette.Text, anchor: new Vector2(0.5f, 1f), size: new Vector2(200, 80), offset: new Vector2(-120, -120));
        UiParts.Text(ui.gameOverPanel, "BestLabel", "Best", 36, Palette.Text, anchor: new Vector2(0.5f, 1f), size: new Vector2(200, 50), offset: new Vector2(120, -60));
        ui.panelBest = UiParts.Text(ui.gameOverPanel, "BestValue", "0", 64, Palette.Text, anchor: new Vector2(0.5f, 1f), size: new Vector2(200, 80), offset: new Vector2(120, -120));
        // The new-best tag sits on the card's corner, clear of the "Best" label under it.
        ui.newBest = UiParts.Image(ui.gameOverPanel, "NewBest", Art.Pill, anchor: new Vector2(1f, 1f), size: new Vector2(120, 52), offset: new Vector2(-40, 4), color: Palette.Coin, catchesPointer: true).Object;
        UiParts.Text(ui.newBest, "Label", "New!", 30, Palette.Text, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(120, 50));
        ui.newBest.SetActive(false);
        ui.restart = Button(ui.gameOverPanel, "RestartButton", "Restart", Palette.Button, anchor: new Vector2(0.5f, 0f), offset: new Vector2(-120, 150), width: 210);
        ui.restart.DefaultFocus = true;
        ui.menu = Button(ui.gameOverPanel, "MenuButton", "Menu", Palette.ButtonAlt, anchor: new Vector2(0.5f, 0f), offset: new Vector2(120, 150), width: 210);
        ui.continueButton = Button(ui.gameOverPanel, "ContinueButton", "Watch & Continue", Palette.Coin, anchor: new Vector2(0.5f, 0f), offset: new Vector2(0, 55), width: 450);
        ui.replay = Button(ui.gameOverPanel, "ReplayButton", "Replay", Palette.ButtonAlt, anchor: new Vector2(0.5f, 0f), offset: new Vector2(0, 250), width: 240, height: 64);
        // The offer to continue stands for half a minute once the panel first shows it.
        ui.continueButton.Object.AddComponent(new UiHandler { RewardedVideoAdButton = ui.continueButton.Object });

        // The badge of the tier the run reached, shown with a burst when the panel comes up.
        ui.badge = UiParts.Rect(ui.gameOverPanel, "AchievementBadge", anchor: new Vector2(0f, 1f), size: new Vector2(110, 110), offset: new Vector2(20, -20));
        UiParts.Image(ui.badge, "Badge", Sprites.Badge(1), anchor: new Vector2(0.5f, 0.5f), size: new Vector2(110, 110), catchesPointer: true);
        ui.badge.SetActive(false);
        ui.gameOverPanel.SetActive(false);
        ui.gameOverCanvas.SetActive(false);

        // Loading screen for the way back to the menu.
        ui.loadingScreen = UiParts.Stretch(canvasObject, "LoadingScreen");
        UiParts.Image(ui.loadingScreen, Art.Fade, Palette.SkyNight, catchesPointer: true);
        var loadingContent = UiParts.Rect(ui.loadingScreen, "LoadingContent", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(RefWidth, RefHeight));
        loadingContent.AddComponent(new FitToScreen { reference = new Vector2(RefWidth, RefHeight) });
        ui.loadingBall = UiParts.Image(loadingContent, "LoadingBall", Art.LoadingBall, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(90, 90), offset: new Vector2(0, 60), catchesPointer: true).Object;
        UiParts.Image(loadingContent, "LoadingTrack", Art.LoadingBack, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(520, 36), offset: new Vector2(0, -60), catchesPointer: true);
        var bar = UiParts.Image(loadingContent, "LoadingBar", Art.LoadingFill, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(520, 36), offset: new Vector2(0, -60), catchesPointer: true).Object;
        ui.loadingBar = bar.GetComponent<UiImage>()!;
        ui.loadingBar.Fill = FillKind.Horizontal;
        ui.loadingBar.FillAmount = 0;
        ui.loadingScreen.SetActive(false);

        // The death flash: the controller gives it its opacity and fades it.
        var flash = UiParts.Stretch(canvasObject, "DeathFlash");
        UiParts.Image(flash, Art.Flash, Color.White);
        ui.flash = flash.GetComponent<UiImage>()!;
        ui.flash.RaycastTarget = false;

        // The full-screen fade of scene changes; on top of everything.
        // The run opens from black; the fade takes it to transparent at start.
        var fade = UiParts.Stretch(canvasObject, "Fade");
        UiParts.Image(fade, Art.Fade, Color.Black);
        fade.GetComponent<UiImage>()!.RaycastTarget = false;
        fade.AddComponent<BlackOut>();

        return canvasObject;
    }

    // The play scene's buttons: a label a little inside the face, its type sized with the button, and the face
    // picked by colour.
    static UiButton Button(SceneObject parent, string name, string label, Color color, UiParts.ByName _ = default, Vector2? anchor = null, Vector2 offset = default,
        float width = 300, float height = 84)
    {
        bool alt = color == Palette.ButtonAlt;
        return UiParts.Button(parent, name, Art.Button(alt), anchor: anchor, size: new Vector2(width, height), offset: offset,
            label: label, fontSize: 38 * height / 84, tint: alt || color == Palette.Button ? Color.White : color, labelSize: new Vector2(width - 20, height - 14));
    }

    /// <summary>
    /// The watching controls, bottom centre (clear of the run's own display), on a canvas above the run's. Nothing on it catches the pointer: the
    /// recorded presses must land where they landed, and the controls answer the player's live pointer themselves.
    /// </summary>
    static void BuildReplayControls(Scene scene)
    {
        var canvas = UiParts.Canvas(scene, "Replay Canvas", 60);
        var root = UiParts.Rect(canvas, "Replay Controls", anchor: new Vector2(0.5f, 0), size: new Vector2(430, 84), offset: new Vector2(0, 62));
        root.AddComponent(new FitToScreen { reference = new Vector2(RefWidth, RefHeight), smallest = 0.7f, largest = 1.6f, scaleOffset = true });
        root.AddComponent(new GroupOpacity { BlocksPointer = false });
        UiParts.Image(root, "Back", Art.Pill, anchor: UiParts.Centre, size: new Vector2(430, 84), color: new Color(0.1f, 0.08f, 0.15f, 0.55f));
        UiParts.Text(root, "Label", "Replay", 34, Palette.TextLight, anchor: new Vector2(0, 0.5f), size: new Vector2(150, 60), offset: new Vector2(90, 0));
        var speed = UiParts.Image(root, "Speed", Art.Button(true), anchor: new Vector2(0.5f, 0.5f), size: new Vector2(96, 64), offset: new Vector2(10, 0));
        var speedLabel = UiParts.Text(speed.Object, "Label", "2×", 32, Palette.TextLight, anchor: UiParts.Centre, size: new Vector2(90, 56));
        var skip = UiParts.Image(root, "Skip", Art.Button(false), anchor: new Vector2(1, 0.5f), size: new Vector2(120, 64), offset: new Vector2(-75, 0));
        var skipLabel = UiParts.Text(skip.Object, "Label", "Skip", 32, Palette.TextLight, anchor: UiParts.Centre, size: new Vector2(110, 56));
        canvas.AddComponent(new Leapling.Replay.ReplayControls { root = root, speedButton = speed, speedLabel = speedLabel, skipButton = skip, skipLabel = skipLabel });
    }

    /// <summary>
    /// The day's best run as a see-through copy of its character in a light ring, drawn behind the player's own, with
    /// a small label of its score over it on the display.
    /// </summary>
    static void BuildGhost(Scene scene, Leapling.Replay.RunFile best, SceneObject labels, (SceneObject top, SceneObject bottom) banks)
    {
        int index = Math.Max(0, Enumerable.ToList(Records.CharacterNames).IndexOf(best.Character));
        var ghost = scene.Create("Ghost");
        var art = new SceneObject("Body");
        art.SetParent(ghost, keepWorld: false);
        art.LocalScale = new Vector3(CharacterSize, CharacterSize, 1);
        var look = art.AddComponent(new SpriteRenderer { Sprite = Art.Character(index), SortingOrder = 8, Color = new Color(1, 1, 1, 0.45f) });
        var ringObject = new SceneObject("Ring");
        ringObject.SetParent(ghost, keepWorld: false);
        ringObject.LocalScale = new Vector3(CharacterSize, CharacterSize, 1);
        var ring = ringObject.AddComponent(new SpriteRenderer { Sprite = Sprites.CharacterGhost(Records.CharacterNames[index]), SortingOrder = 9, Color = new Color(1, 1, 1, 0.9f) });

        var label = UiParts.Rect(labels, "Ghost Label", anchor: Vector2.Zero, size: new Vector2(150, 40));
        label.AddComponent(new FitToScreen { reference = new Vector2(RefWidth, RefHeight), smallest = 0.7f, largest = 1.6f });
        UiParts.Image(label, "Back", Art.Pill, anchor: UiParts.Centre, size: new Vector2(150, 40), color: Palette.BarBack.WithAlpha(0.75f));
        // The player's own best, or the run raced: a friend's, or the board's leader.
        string whose = Leapling.Replay.Replays.Racing is not null ? "Rival " : "Best ";
        UiParts.Text(label, "Text", whose + best.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), 24, Palette.TextLight,
            anchor: UiParts.Centre, size: new Vector2(140, 36));
        label.SetActive(false);
        ghost.AddComponent(new Leapling.Replay.Ghost
        {
            path = best.Path, look = look, ring = ring, label = label,
            covers = [banks.top.GetComponent<SpriteRenderer>(), banks.bottom.GetComponent<SpriteRenderer>()],
        });
    }

    /// <summary>The lesson of the jump beside the character, until a jump of the player's has landed.</summary>
    static void BuildJumpHint(SceneObject labels)
    {
        // The behaviour stays on while the hint itself comes and goes.
        var holder = UiParts.Stretch(labels, "JumpHint");
        var root = UiParts.Rect(holder, "Hint", anchor: Vector2.Zero, size: Vector2.Zero);
        root.AddComponent(new FitToScreen { reference = new Vector2(RefWidth, RefHeight), smallest = 0.7f, largest = 1.6f });
        UiGraphic Dot(string name, float size) =>
            UiParts.Image(root, name, Sprites.AimDot, anchor: UiParts.Centre, size: new Vector2(size, size), color: Color.White);
        var flight = new UiGraphic?[6];
        for (int i = 0; i < flight.Length; i++) flight[i] = Dot("Flight " + i, 18);
        var trail = new UiGraphic?[3];
        for (int i = 0; i < trail.Length; i++) trail[i] = Dot("Drag " + i, 12);
        var ring = UiParts.Image(root, "Press Ring", Sprites.HintRing, anchor: UiParts.Centre, size: new Vector2(96, 96));
        var touch = UiParts.Image(root, "Fingertip", Sprites.HintTouch, anchor: UiParts.Centre, size: new Vector2(72, 72));
        var caption = UiParts.Rect(root, "Caption", anchor: UiParts.Centre, size: new Vector2(380, 52), offset: new Vector2(0, 104));
        UiParts.Image(caption, "Back", Art.Pill, anchor: UiParts.Centre, size: new Vector2(380, 52), color: Palette.BarBack.WithAlpha(0.85f));
        UiParts.Text(caption, "Text", JumpHint.Caption, 28, Palette.TextLight, anchor: UiParts.Centre, size: new Vector2(364, 46));
        holder.AddComponent(new JumpHint { root = root, touch = touch, ring = ring, trail = trail, flight = flight, caption = caption, captionHalfWidth = 190 });
    }

    /// <summary>"Daily · date" under the coin counter, through the whole of a daily run.</summary>
    static SceneObject BuildDailyLabel(SceneObject canvas, DateOnly day)
    {
        var tag = UiParts.Rect(canvas, "DailyLabel", anchor: new Vector2(0, 1f), size: new Vector2(250, 44), offset: new Vector2(160, -124));
        UiParts.Image(tag, "Back", Art.Pill, anchor: UiParts.Centre, size: new Vector2(250, 44), color: Palette.ButtonAlt, catchesPointer: true);
        UiParts.Text(tag, "Text", DailyText(day), 26, Palette.TextLight, anchor: UiParts.Centre, size: new Vector2(236, 40));
        tag.AddComponent(new FitToScreen { reference = new Vector2(RefWidth, RefHeight), smallest = 0.7f, largest = 1.6f, scaleOffset = true });
        return tag;
    }

    /// <summary>What a daily run says of itself on screen.</summary>
    public static string DailyText(DateOnly day) => "Daily · " + day.ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture);

    // ---- pictures: short names for the catalogue's sprites this scene shows --------------------------------------

    static class Art
    {
        public static Sprite Coin => Sprites.Coin;
        public static Sprite CoinIcon => Sprites.CoinIcon;
        public static Sprite Dot => Sprites.Dot;
        public static Sprite Eye => Sprites.Eye;
        public static Sprite Character(int index) => Sprites.Character(Records.CharacterNames[index]);
        public static Sprite Background(int index) => Sprites.Background(index);
        public static Sprite Card => Sprites.Panel;
        public static Sprite PauseIcon => Sprites.Icon("Pause");
        public static Sprite Flash => Sprites.Flash;
        public static Sprite Fade => Sprites.Fade;
        public static Sprite LoadingBall => Sprites.Get("Loading Ball");
        public static Sprite LoadingBack => Sprites.Get("Loading Bar Back");
        public static Sprite LoadingFill => Sprites.Get("Loading Bar Fill");
        public static Sprite Button(bool alt) => alt ? Sprites.Get("Button Alt") : Sprites.Button;

        /// <summary>The pieces of each scenery set: element 0 is the far range, 1 to 3 the swapped sets.</summary>
        public static readonly string[][] SetPieces =
        {
            new[] { "Hill", "Hill" },
            new[] { "Tree", "Bush", "Tree", "Hill" },
            new[] { "Pine", "Rock", "Pine", "Pine" },
            new[] { "Mushroom Tree", "Crystal", "Mushroom Tree", "Crystal" },
        };

        // Two banks of cloud, swept in over the world and under the display: the score, the coin counter and the
        // flying coin stay readable above them.
        public static Sprite PanelTop => Sprites.Get("Swap Bank Top");
        public static Sprite PanelBottom => Sprites.Get("Swap Bank Bottom");

        public static Sprite Pill => Sprites.Pill;
    }
}
