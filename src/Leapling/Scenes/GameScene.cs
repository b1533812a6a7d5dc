using System.Numerics;
using Leapling.Ads;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Share;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Scenery;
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
        Leapling.Replay.Replays.BeginRun(Runtime.Current);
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
        SceneryKit.AddPlayScenery(scene, camera);
        BuildBackgroundStrip(scene, props);
        BuildSwapper(scene, swapperSets, panels);

        var jumpar = scene.Create("jumpar").AddComponent<ParticleEffect>();
        jumpar.Count = 14; jumpar.Speed = 2.2f; jumpar.Life = 0.45f; jumpar.Size = 0.1f;
        jumpar.StartColor = Palette.PlatformStill; jumpar.EndColor = Palette.PlatformStill.WithAlpha(0); jumpar.SortingOrder = 20;
        var pick = scene.Create("M_2D_PickItem_03").AddComponent<ParticleEffect>();
        pick.Count = 18; pick.Speed = 2.8f; pick.Life = 0.5f; pick.Size = 0.09f;
        pick.StartColor = Palette.Coin; pick.EndColor = Palette.CoinShade.WithAlpha(0); pick.SortingOrder = 20;

        scene.Create("DataCount").AddComponent<DataCount>();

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
                scorePerJump = 1,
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
        ui.continueButton.Bind(gm, nameof(GameManager.Rewarded_Show));

        ui.replay.Bind(gm, nameof(GameManager.WatchReplay));

        // F12 and the pause menu's share button take a screenshot and open the share sheet.
        ShareKit.BindShareButton(ui.pauseShare, ShareKit.AddShareSheet(scene));

        // Last, so a kept run being watched and the run it was find the scene's objects in the same order.
        if (Leapling.Replay.Replays.Watching is not null) BuildReplayControls(scene);
        if (Leapling.Replay.Replays.Ghost is { } ghost) BuildGhost(scene, ghost);
        _ = canvas;
        _ = camera;
    }

    // ---- the world ---------------------------------------------------------------------------

    /// <summary>Width and depth of the fall-out zone: past the longest leap, and more than a step's fall at its speed.</summary>
    public const float FallOutWidth = 4_000_000f, FallOutDepth = 200f;

    static List<Platforms> PlatformKinds() => new()
    {
        // The shuffle keeps the first fifteen of the pool among the first fifteen places, so the run opens on
        // still and circling platforms only and shuttles join from the sixteenth on.
        new Platforms { platformPrefab = PlatformTemplate("StillPlatform", Platform.MoveType.None, Art.StillPlatform),
            preloadCount = StillCount, minPos = new Vector2(2.9f, -2.6f), maxPos = new Vector2(3.7f, 0.2f) },
        new Platforms { platformPrefab = PlatformTemplate("CirclingPlatform", Platform.MoveType.AroundPivot, Art.CirclePlatform),
            preloadCount = CircleCount, minPos = new Vector2(2.7f, -2.2f), maxPos = new Vector2(3.3f, 0f) },
        new Platforms { platformPrefab = PlatformTemplate("ShuttlePlatform", Platform.MoveType.PointsBased, Art.ShuttlePlatform),
            preloadCount = ShuttleCount, minPos = new Vector2(2.8f, -2.4f), maxPos = new Vector2(3.4f, 0.1f) },
    };

    public static SceneObject PlatformTemplate(string name, Platform.MoveType kind, Sprite sprite)
    {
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
        public SceneObject flyingCoin = null!;
        public SceneObject dot = null!;
        public UiImage flash = null!;
        public SceneObject gameOverCanvas = null!, gameOverPanel = null!, gameOverBanner = null!, shade = null!, gameOverTitle = null!;
        public UiText panelScore = null!, panelBest = null!;
        public SceneObject newBest = null!;
        public UiButton restart = null!, menu = null!, continueButton = null!, replay = null!;
        public UiButton pauseButton = null!, resume = null!, pauseRestart = null!, pauseShare = null!;
        public SceneObject pauseMenu = null!;
        public SceneObject loadingScreen = null!, loadingBall = null!;
        public SceneObject badge = null!;
        public UiImage loadingBar = null!;
    }

    static SceneObject BuildCanvas(Scene scene, out Display ui)
    {
        ui = new Display();
        var canvasObject = scene.Create("UI Canvas");
        canvasObject.AddComponent(new Canvas { SortOrder = 0 });
        var root = canvasObject.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero, Pivot = Vector2.Zero });
        _ = root;
        canvasObject.Position = Vector3.Zero;

        ui.scoreText = Text(canvasObject, "Score", new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(300, 100), "0", 84, Palette.TextLight);
        // The score floats over sky, clouds and hanging props alike; a dark rim keeps it readable on all of them.
        ui.scoreText.Object.AddComponent(new UIOutline2 { outlineSize = 3f, sides = 12, EffectColor = Palette.PanelEdge, EffectDistance = Vector2.Zero });

        var coins = Rect(canvasObject, "CoinsInfo", new Vector2(0, 1f), new Vector2(160, -64), new Vector2(190, 64));
        // Opaque: hanging props must not show between the icon and the digits.
        Image(coins, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 64), Art.Pill, Palette.BarBack);
        Image(coins, "Icon", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(48, 48), Art.CoinIcon, Color.White);
        Image(coins, "Shine", new Vector2(0, 0.5f), new Vector2(28, 8), new Vector2(12, 12), Art.Dot, new Color(1, 1, 1, 0.7f));
        Text(coins, "Count", new Vector2(0.5f, 0.5f), new Vector2(26, 0), new Vector2(110, 60), "0", 44, Palette.TextLight);
        ui.coinsInfo = coins;

        // Templates, copied by the controller and the player.
        ui.flyingCoin = new SceneObject("FlyingCoin");
        ui.flyingCoin.AddComponent(new UiRect { Size = new Vector2(44, 44) });
        ui.flyingCoin.AddComponent(new UiImage { Sprite = Art.CoinIcon, RaycastTarget = false });
        ui.dot = new SceneObject("TrajectoryDot");
        ui.dot.AddComponent(new UiRect { Size = new Vector2(6, 6) });
        ui.dot.AddComponent(new UiImage { Sprite = Sprites.AimDot, Color = Color.White, RaycastTarget = false });

        var pause = Image(canvasObject, "PauseButton", new Vector2(1, 1), new Vector2(-70, -70), new Vector2(84, 84), Art.PauseIcon, Color.White);
        ui.pauseButton = pause.AddComponent<UiButton>();

        // Pause menu.
        ui.pauseMenu = Image(canvasObject, "PauseMenu", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RefWidth, RefHeight), Art.Fade, Palette.Locked);
        Stretch(ui.pauseMenu);
        var pauseCard = Image(ui.pauseMenu, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 380), Art.Card, Color.White);
        Text(pauseCard, "Title", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(400, 80), "Paused", 60, Palette.Text);
        ui.resume = Button(pauseCard, "ResumeButton", new Vector2(0.5f, 0.5f), new Vector2(0, -10), "Resume", Palette.ButtonAlt);
        ui.pauseRestart = Button(pauseCard, "RestartButton", new Vector2(0.5f, 0.5f), new Vector2(0, -120), "Restart", Palette.Button);
        ui.pauseShare = Image(pauseCard, "ShareButton", new Vector2(1, 1), new Vector2(-56, -56), new Vector2(72, 72), Sprites.Icon("Share"), Color.White).AddComponent<UiButton>();
        ui.pauseMenu.SetActive(false);
        ui.resume.DefaultFocus = true;

        // Settings over the pause menu, behind its gear.
        var settings = SettingsPanelData.Build(scene, canvasObject, Sounds.Click);
        var gear = Image(pauseCard, "SettingsButton", new Vector2(0, 1), new Vector2(56, -56), new Vector2(72, 72), Sprites.Icon("Gear"), Color.White).AddComponent<UiButton>();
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
        ui.gameOverCanvas = Rect(canvasObject, "GameOverCanvas", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RefWidth, RefHeight));
        Stretch(ui.gameOverCanvas);
        ui.shade = Image(ui.gameOverCanvas, "GameOverShade", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RefWidth, RefHeight), Art.Fade, new Color(0.1f, 0.08f, 0.15f, 0.45f));
        Stretch(ui.shade);
        ui.shade.SetActive(false);
        var gameOverLayout = Rect(ui.gameOverCanvas, "GameOverLayout", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RefWidth, RefHeight));
        gameOverLayout.AddComponent(new FitToScreen { reference = new Vector2(RefWidth, RefHeight) });
        // The title is a child of its bar, so whatever hides the bar (a restart) takes the title with it.
        ui.gameOverBanner = Image(gameOverLayout, "GameOverBanner", new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(520, 104), Art.Pill, Palette.Button);
        ui.gameOverBanner.SetActive(false);
        ui.gameOverTitle = Text(ui.gameOverBanner, "GameOverTitle", new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(500, 96), "Game Over", 64, Palette.TextLight).Object;
        ui.gameOverTitle.SetActive(false);

        // Tall enough for the replay control above the restart and menu buttons; its top stays where the title bar
        // expects it.
        ui.gameOverPanel = Image(gameOverLayout, "GameOverPanel", new Vector2(0.5f, 0.5f), new Vector2(0, -99), new Vector2(520, 490), Art.Card, Color.White);
        Text(ui.gameOverPanel, "ScoreLabel", new Vector2(0.5f, 1f), new Vector2(-120, -60), new Vector2(200, 50), "Score", 36, Palette.Text);
        ui.panelScore = Text(ui.gameOverPanel, "ScoreValue", new Vector2(0.5f, 1f), new Vector2(-120, -120), new Vector2(200, 80), "0", 64, Palette.Text);
        Text(ui.gameOverPanel, "BestLabel", new Vector2(0.5f, 1f), new Vector2(120, -60), new Vector2(200, 50), "Best", 36, Palette.Text);
        ui.panelBest = Text(ui.gameOverPanel, "BestValue", new Vector2(0.5f, 1f), new Vector2(120, -120), new Vector2(200, 80), "0", 64, Palette.Text);
        // The new-best tag sits on the card's corner, clear of the "Best" label under it.
        ui.newBest = Image(ui.gameOverPanel, "NewBest", new Vector2(1f, 1f), new Vector2(-40, 4), new Vector2(120, 52), Art.Pill, Palette.Coin);
        Text(ui.newBest, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 50), "New!", 30, Palette.Text);
        ui.newBest.SetActive(false);
        ui.restart = Button(ui.gameOverPanel, "RestartButton", new Vector2(0.5f, 0f), new Vector2(-120, 150), "Restart", Palette.Button, 210);
        ui.restart.DefaultFocus = true;
        ui.menu = Button(ui.gameOverPanel, "MenuButton", new Vector2(0.5f, 0f), new Vector2(120, 150), "Menu", Palette.ButtonAlt, 210);
        ui.continueButton = Button(ui.gameOverPanel, "ContinueButton", new Vector2(0.5f, 0f), new Vector2(0, 55), "Watch & Continue", Palette.Coin, 450);
        ui.replay = Button(ui.gameOverPanel, "ReplayButton", new Vector2(0.5f, 0f), new Vector2(0, 250), "Replay", Palette.ButtonAlt, 240, 64);
        // The offer to continue stands for half a minute once the panel first shows it.
        ui.continueButton.Object.AddComponent(new UiHandler { RewardedVideoAdButton = ui.continueButton.Object });

        // The badge of the tier the run reached, shown with a burst when the panel comes up.
        ui.badge = Rect(ui.gameOverPanel, "AchievementBadge", new Vector2(0f, 1f), new Vector2(20, -20), new Vector2(110, 110));
        Image(ui.badge, "Badge", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110), Sprites.Badge(1), Color.White);
        ui.badge.SetActive(false);
        ui.gameOverPanel.SetActive(false);
        ui.gameOverCanvas.SetActive(false);

        // Loading screen for the way back to the menu.
        ui.loadingScreen = Image(canvasObject, "LoadingScreen", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RefWidth, RefHeight), Art.Fade, Palette.SkyNight);
        Stretch(ui.loadingScreen);
        var loadingContent = Rect(ui.loadingScreen, "LoadingContent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RefWidth, RefHeight));
        loadingContent.AddComponent(new FitToScreen { reference = new Vector2(RefWidth, RefHeight) });
        ui.loadingBall = Image(loadingContent, "LoadingBall", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(90, 90), Art.LoadingBall, Color.White);
        Image(loadingContent, "LoadingTrack", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(520, 36), Art.LoadingBack, Color.White);
        var bar = Image(loadingContent, "LoadingBar", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(520, 36), Art.LoadingFill, Color.White);
        ui.loadingBar = bar.GetComponent<UiImage>()!;
        ui.loadingBar.Fill = FillKind.Horizontal;
        ui.loadingBar.FillAmount = 0;
        ui.loadingScreen.SetActive(false);

        // The death flash: the controller gives it its opacity and fades it.
        var flash = Image(canvasObject, "DeathFlash", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RefWidth, RefHeight), Art.Flash, Color.White);
        Stretch(flash);
        ui.flash = flash.GetComponent<UiImage>()!;
        ui.flash.RaycastTarget = false;

        // The full-screen fade of scene changes; on top of everything.
        // The run opens from black; the fade takes it to transparent at start.
        var fade = Image(canvasObject, "Fade", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RefWidth, RefHeight), Art.Fade, Color.Black);
        Stretch(fade);
        fade.GetComponent<UiImage>()!.RaycastTarget = false;
        fade.AddComponent<BlackOut>();

        return canvasObject;
    }

    // Rectangles are anchored in their parent; their world position (the pivot's screen pixel) is set for the
    // reference screen so the scene reads right before the first layout pass.
    static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorld: false);
        o.AddComponent(new UiRect { AnchorMin = anchor, AnchorMax = anchor, AnchoredPosition = offset, Size = size });
        var parentRect = parent.GetComponent<UiRect>();
        Vector2 pSize = parentRect is null ? new Vector2(RefWidth, RefHeight) : RectSize(parentRect);
        Vector2 pPivot = parentRect?.Pivot ?? Vector2.Zero;
        var pMin = new Vector2(parent.Position.X, parent.Position.Y) - pPivot * pSize;
        var at = pMin + anchor * pSize + offset;
        o.Position = new Vector3(at, 0);
        return o;
    }

    static Vector2 RectSize(UiRect r) =>
        r.AnchorMin == Vector2.Zero && r.AnchorMax == Vector2.One && r.Size == Vector2.Zero ? new Vector2(RefWidth, RefHeight) : r.Size;

    static void Stretch(SceneObject o)
    {
        var r = o.GetComponent<UiRect>()!;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
        r.Pivot = new Vector2(0.5f, 0.5f);
    }

    static SceneObject Image(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Sprite sprite, Color color)
    {
        var o = Rect(parent, name, anchor, offset, size);
        o.AddComponent(new UiImage { Sprite = sprite, Color = color });
        return o;
    }

    static UiText Text(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize, Color color)
    {
        var o = Rect(parent, name, anchor, offset, size);
        return o.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = color, RaycastTarget = false });
    }

    static UiButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 offset, string label, Color color, float width = 300, float height = 84)
    {
        bool alt = color == Palette.ButtonAlt;
        var o = Image(parent, name, anchor, offset, new Vector2(width, height), Art.Button(alt), alt || color == Palette.Button ? Color.White : color);
        Text(o, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 20, height - 14), label, 38 * height / 84, Palette.TextLight);
        return o.AddComponent<UiButton>();
    }

    /// <summary>
    /// The watching controls, bottom centre (clear of the run's own display), on a canvas above the run's. Nothing on it catches the pointer: the
    /// recorded presses must land where they landed, and the controls answer the player's live pointer themselves.
    /// </summary>
    static void BuildReplayControls(Scene scene)
    {
        var canvas = UiParts.Canvas(scene, "Replay Canvas", 60);
        var root = UiParts.Rect(canvas, "Replay Controls", new Vector2(0.5f, 0), new Vector2(430, 84), new Vector2(0, 62));
        root.AddComponent(new FitToScreen { reference = new Vector2(RefWidth, RefHeight), smallest = 0.7f, largest = 1.6f, scaleOffset = true });
        root.AddComponent(new GroupOpacity { BlocksPointer = false });
        UiParts.Image(root, "Back", Art.Pill, UiParts.Centre, new Vector2(430, 84), Vector2.Zero, new Color(0.1f, 0.08f, 0.15f, 0.55f));
        UiParts.Text(root, "Label", "Replay", new Vector2(0, 0.5f), new Vector2(150, 60), new Vector2(90, 0), 34, Palette.TextLight);
        var speed = UiParts.Image(root, "Speed", Art.Button(true), new Vector2(0.5f, 0.5f), new Vector2(96, 64), new Vector2(10, 0));
        var speedLabel = UiParts.Text(speed.Object, "Label", "2×", UiParts.Centre, new Vector2(90, 56), Vector2.Zero, 32, Palette.TextLight);
        var skip = UiParts.Image(root, "Skip", Art.Button(false), new Vector2(1, 0.5f), new Vector2(120, 64), new Vector2(-75, 0));
        UiParts.Text(skip.Object, "Label", "Skip", UiParts.Centre, new Vector2(110, 56), Vector2.Zero, 32, Palette.TextLight);
        canvas.AddComponent(new Leapling.Replay.ReplayControls { root = root, speedButton = speed, speedLabel = speedLabel, skipButton = skip });
    }

    /// <summary>The day's best run as a faint copy of its character, drawn behind the player's own.</summary>
    static void BuildGhost(Scene scene, Leapling.Replay.RunFile best)
    {
        int index = Math.Max(0, Enumerable.ToList(Records.CharacterNames).IndexOf(best.Character));
        var ghost = scene.Create("Ghost");
        var art = new SceneObject("Body");
        art.SetParent(ghost, keepWorld: false);
        art.LocalScale = new Vector3(CharacterSize, CharacterSize, 1);
        var look = art.AddComponent(new SpriteRenderer { Sprite = Art.Character(index), SortingOrder = 9, Color = new Color(1, 1, 1, 0.35f) });
        ghost.AddComponent(new Leapling.Replay.Ghost { path = best.Path, look = look });
    }

    // ---- pictures: the game's sprite catalogue, plus the few shapes only this scene uses ----------------------

    static class Art
    {
        static readonly Dictionary<string, Sprite> cache = new();
        static readonly object gate = new();

        static Sprite Own(string key, Func<Sprite> make)
        {
            lock (gate)
            {
                if (!cache.TryGetValue(key, out var s)) cache[key] = s = make();
                return s;
            }
        }

        public static Sprite StillPlatform => Sprites.Platform(PlatformLook.Still);
        public static Sprite CirclePlatform => Sprites.Platform(PlatformLook.Circling);
        public static Sprite ShuttlePlatform => Sprites.Platform(PlatformLook.Shuttling);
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

        public static Sprite Pill => Own("pill", () =>
        {
            var p = new Painter("pill", 96, 48);
            p.RoundedRect(0, 0, 96, 48, 24, Color.White);
            var s = p.ToSprite(100f);
            return new Sprite(s.Name, s.Texture, s.Rect, s.Pivot, s.PixelsPerUnit) { Border = new Vector4(24, 24, 24, 24) };
        });
    }
}
