using System.Numerics;
using Leapling.Ads;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Kit;
using Leapling.Menu;
using Leapling.Profile;
using Leapling.Scenery;
using Leapling.Sound;

namespace Leapling.Scenes;

/// <summary>
/// Scene data of the menu scene: the main menu, the character shop and the achievements panel on one canvas, and
/// the object that runs them. The shop's characters are named as the play scene's player templates are.
/// </summary>
public static class MenuScene
{
    /// <summary>The shop's characters in display order; the play scene's player templates carry the same names.</summary>

    /// <summary>Prices in coins, in the same order; the first character is free and the default.</summary>
    public static IReadOnlyList<int> CharacterPrices => Records.CharacterPrices;

    /// <summary>The action button's label before the shop's first refresh: neither of the labels the shop sets.</summary>
    public const string ActionPlaceholder = "Pick";

    /// <summary>An empty layer behind the panels for decorative effects.</summary>
    public const string DecorName = "Decor";

    /// <summary>The screen the menu is laid out for; other sizes scale it to fit.</summary>
    static readonly Vector2 Reference = new(1280, 720);

    static readonly Color Hidden = new(1, 1, 1, 0);

    /// <summary>Draws the menu's pictures ahead of the build, off the game thread when the load allows it.</summary>
    public static void PrepareAssets(IProgress<float> progress) => Sprites.Prepare(Sprites.MenuSet, progress);

    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { Background = Palette.SkyDay });

        var runner = new SceneObject("Menu");
        runner.AddComponent(new AudioSource());
        var mainMenu = runner.AddComponent(new MainMenu { clickSfx = Sounds.Click, onbtn = Sprites.Icon("Sound On"), offbtn = Sprites.Icon("Sound Off") });
        var shop = runner.AddComponent(new Shop { clickSfx = Sounds.Click, deniedSfx = Sounds.Denied });

        var canvas = UiParts.Canvas(scene, "Menu Canvas");
        BuildDecor(canvas);

        var menu = BuildMainPanel(canvas, mainMenu);
        var store = BuildShopPanel(canvas, mainMenu, shop, menu);
        var ach = BuildAchievementsPanel(canvas, mainMenu);
        // Along the top edge between the corner buttons, over every panel but the loading screen: there it covers no
        // control of any panel (every card stands below it).
        mainMenu.notice = Notice.AddTo(canvas, anchor: new(0.5f, 1f), offset: new(0, -42));
        shop.notice = mainMenu.notice;
        var loading = BuildLoadingScreen(canvas, shop);
        var settings = SettingsPanelData.Build(scene, canvas, Sounds.Click);
        var boardView = BoardPanelData.Build(runner, canvas, Sounds.Click);
        boardView.Racing += mainMenu.RaceRun;
        var boardButton = UiParts.Button(menu.FindChild("Layout")!, "Board - Button", Sprites.Get("Button Alt"), anchor: new(0.5f, 0.3f), size: new(130, 72), offset: new(205, -125), label: "Board", fontSize: 30);
        boardButton.Bind(boardView, nameof(Leapling.Board.BoardPanel.OpenBoard));
        var gear = UiParts.Button(menu.FindChild("Layout")!, "Settings - Button", Sprites.Icon("Gear"), anchor: new(1, 1), size: new(96, 96), offset: new(-190, -80));
        gear.Bind(settings, nameof(SettingsPanel.OpenSettings));

        mainMenu.menu = menu;
        mainMenu.store = store;
        mainMenu.ach = ach;
        mainMenu.loadingScreen = loading;
        mainMenu.loadingBall = shop.loadingBall;
        mainMenu.loadingBar = shop.loadingBar;

        scene.Add(runner);

        var click = scene.Create("clickpar");
        click.AddComponent(new ParticleEffect
        {
            OnScreen = true, Count = 18, Speed = 320f, Life = 0.45f, Size = 12f, Gravity = -500f,
            StartColor = Palette.Coin, EndColor = Palette.Coin.WithAlpha(0f), SortingOrder = 10,
        });

        scene.Create("Adverts").AddComponent<AdsManager>();
        scene.Create("DataCount").AddComponent<DataCount>();

        // Gentle motion on the title and the secondary buttons; the play, sound and more-games buttons already
        // spring up at start, so they only wiggle (rotation), never pulse (scale).
        SceneryKit.DecorateMenu(scene,
            title: canvas.FindChild("Logo"),
            buttons: Named(canvas, "Sound - Button", "moregamesbtn", "Leaderboard - Button"),
            arrows: Named(canvas, "Left Arrow", "Right Arrow"));
        var music = scene.Create("Menu Music");
        music.AddComponent(new AudioSource { Channel = AudioChannel.Music });
        music.AddComponent(new MenuMusic { clip = Sounds.Music });

        // Fades in from the black the splash left; it never catches the pointer, so the menu is usable at once.
        var top = UiParts.Canvas(scene, "Fade Canvas", 100);
        var fade = UiParts.Stretch(top, "Fade");
        UiParts.Image(fade, Sprites.Fade, Color.Black, catchesPointer: false);
        fade.AddComponent<BlackOut>();
    }

    static SceneObject[] Named(SceneObject root, params string[] names)
    {
        var found = new List<SceneObject>();
        foreach (var n in names) if (root.FindChild(n) is { } o) found.Add(o);
        return found.ToArray();
    }

    /// <summary>
    /// The sky behind the panels, kept to pictures: the clouds are named "Cloud 1" and "Cloud 2" so that motion
    /// effects can be given to them.
    /// </summary>
    static void BuildDecor(SceneObject canvas)
    {
        var decor = UiParts.Stretch(canvas, DecorName);
        // The day picture at its own proportions; it is wider than any screen, so its sides are cut off, and it sits
        // a little right of centre so its sun shows between the quit button and the title.
        var picture = Sprites.Background(0);
        var sky = UiParts.Image(decor, "Sky", picture, anchor: UiParts.Centre, size: new(720f * picture.WorldSize.X / picture.WorldSize.Y, 720));
        sky.Object.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(230, 0);
        sky.Object.AddComponent(new FitToScreen { reference = new(1440, 720), cover = true });
        UiParts.Image(decor, "Cloud 1", Sprites.Get("Cloud"), anchor: new(0.2f, 0.82f), size: new(256, 128));
        UiParts.Image(decor, "Cloud 2", Sprites.Get("Cloud"), anchor: new(0.82f, 0.6f), size: new(192, 96));
    }

    static SceneObject BuildMainPanel(SceneObject canvas, MainMenu mainMenu)
    {
        var menu = UiParts.Stretch(canvas, "Main Menu");
        // Laid out for the reference screen and scaled to fit, so corner buttons stay on screen at any size.
        var layout = UiParts.Rect(menu, "Layout", anchor: UiParts.Centre, size: Reference);
        layout.AddComponent<FitToScreen>();
        UiParts.Image(layout, "Logo", Sprites.Logo, anchor: new(0.5f, 0.7f), size: new(570, 240));

        // Each button stands a little smaller than its final size; the menu springs it up when the scene starts.
        var play = UiParts.Button(layout, "Play - Button", Sprites.Button, anchor: new(0.5f, 0.3f), size: new(360, 150), label: "Play", fontSize: 72);
        play.Object.LocalScale = new Vector3(0.5f, 0.5f, 1);
        mainMenu.playButton = play;
        play.DefaultFocus = true;
        mainMenu.playbtn = play.Object;

        var sound = UiParts.Button(layout, "Sound - Button", Sprites.Icon("Sound On"), anchor: new(0.5f, 0.3f), size: new(72, 72), offset: new(-270, 0));
        sound.Object.LocalScale = new Vector3(1.1f, 1.1f, 1);
        sound.Bind(mainMenu, nameof(MainMenu.mutebtn));
        mainMenu.soundbtn = sound.Object.GetComponent<UiImage>();

        var more = UiParts.Button(layout, "moregamesbtn", Sprites.Get("Button Alt"), anchor: new(0.5f, 0.3f), size: new(64, 60), offset: new(280, 0), label: "More", fontSize: 17);
        more.Object.LocalScale = new Vector3(1.3f, 1.3f, 1);
        more.Bind(mainMenu, nameof(MainMenu.moregames));

        var board = UiParts.Button(layout, "Leaderboard - Button", Sprites.Icon("Trophy"), anchor: new(1, 1), size: new(96, 96), offset: new(-80, -80));
        board.Bind(mainMenu, nameof(MainMenu.open));

        var daily = UiParts.Button(layout, "Daily - Button", Sprites.Get("Button Alt"), anchor: new(0.5f, 0.3f), size: new(240, 72), offset: new(0, -125), label: "Daily", fontSize: 36);
        daily.Bind(mainMenu, nameof(MainMenu.PlayDaily));
        mainMenu.dailyBestText = UiParts.Text(layout, "Daily Best", "", 26, Palette.Text, anchor: new(0.5f, 0.3f), size: new(400, 40), offset: new(0, -183));
        var quit = UiParts.Button(layout, "Quit - Button", Sprites.Get("Button Alt"), anchor: new(0, 1), size: new(150, 72), offset: new(105, -70), label: "Quit", fontSize: 30);
        quit.Bind(mainMenu, nameof(MainMenu.QuitGame));
        return menu;
    }

    static SceneObject BuildShopPanel(SceneObject canvas, MainMenu mainMenu, Shop shop, SceneObject menu)
    {
        var store = UiParts.Stretch(canvas, "Shop");
        var card = UiParts.Rect(store, "Card", anchor: UiParts.Centre, size: new(900, 600));
        card.AddComponent<FitToScreen>();
        UiParts.Image(card, Sprites.Panel, Color.White, catchesPointer: true);
        UiParts.Text(card, "Title", "Characters", 48, Palette.Text, anchor: new(0.5f, 1), size: new(500, 70), offset: new(0, -60));

        UiParts.Image(card, "Coin Icon", Sprites.CoinIcon, anchor: new(1, 1), size: new(52, 52), offset: new(-180, -60));
        shop.coinsText = UiParts.Text(card, "Coins", "0", 40, Palette.Text, anchor: new(1, 1), size: new(140, 60), offset: new(-80, -60), align: TextAlign.Left);

        // The shop pins the bar's pivot to its corner at start, so the bar is laid out from that corner already.
        var scrollBarObj = UiParts.Rect(card, "Scroll Bar", anchor: new(0.5f, 0.36f), size: new(300, 20));
        var barRect = scrollBarObj.GetComponent<UiRect>()!;
        barRect.Pivot = Vector2.Zero;
        barRect.AnchoredPosition = new(-150, -10);
        UiParts.Image(scrollBarObj, Sprites.Get("Loading Bar Back"), Color.White);
        var handle = UiParts.Stretch(scrollBarObj, "Handle");
        UiParts.Image(handle, Sprites.Get("Loading Bar Fill"), Color.White);
        var scrollBar = scrollBarObj.AddComponent(new UiScrollBar { Handle = handle.GetComponent<UiRect>(), HandleSize = 1f / Records.CharacterNames.Count });
        shop.scrollBar = scrollBar;

        var list = UiParts.Rect(card, "List", anchor: new(0.5f, 0.58f), size: new(700, 280));
        var content = UiParts.Rect(list, "Content", anchor: UiParts.Centre, size: new(240, 240));
        content.AddComponent(new ShopListLayout { scrollBar = scrollBar });
        shop.contentHolder = content.GetComponent<UiRect>();

        shop.leftArrow = UiParts.Button(card, "Left Arrow", Sprites.Icon("Left"), anchor: new(0, 0.58f), size: new(84, 84), offset: new(80, 0));
        shop.rightArrow = UiParts.Button(card, "Right Arrow", Sprites.Icon("Right"), anchor: new(1, 0.58f), size: new(84, 84), offset: new(-80, 0));

        var pricePanel = UiParts.Rect(card, "Price Panel", anchor: new(0.5f, 0.25f), size: new(160, 60));
        UiParts.Image(pricePanel, Sprites.Get("Price Tag"), Color.White);
        UiParts.Image(pricePanel, "Coin Icon", Sprites.CoinIcon, anchor: new(0, 0.5f), size: new(40, 40), offset: new(34, 0));
        shop.priceInfo = UiParts.Text(pricePanel, "Price", "", 34, Palette.TextLight, anchor: new(0.5f, 0.5f), size: new(100, 56), offset: new(16, 0));

        var action = UiParts.Button(card, "Action Button", Sprites.Get("Button Alt"), anchor: new(0.5f, 0), size: new(260, 100), offset: new(0, 64), label: ActionPlaceholder, fontSize: 42);
        shop.unlock_select_Button = action.Object;
        action.DefaultFocus = true;
        // Too few coins: the button and the price it cannot pay shake and dim together.
        shop.refusals = [action.Object.AddComponent<Refusal>(), pricePanel.AddComponent<Refusal>()];

        var back = UiParts.Button(card, "Back Button", Sprites.Icon("Home"), anchor: new(0, 1), size: new(72, 72), offset: new(60, -60));
        back.Bind(mainMenu, nameof(MainMenu.ShowMainMenu));

        var characters = new Characters[Records.CharacterNames.Count];
        for (int i = 0; i < characters.Length; i++)
        {
            string name = Records.CharacterNames[i];
            bool free = CharacterPrices[i] == 0;
            characters[i] = new Characters
            {
                characterPreview = PreviewTemplate(name, free),
                characterPrefab = new SceneObject(name),
                free = free,
                isSelected = i == 0,
                Price = CharacterPrices[i],
            };
        }
        shop.characters = characters;
        shop.characterStore = store;
        shop.mainMenu = menu;

        store.SetActive(false);
        return store;
    }

    /// <summary>
    /// A picture template: the locked look (child 0) under the character itself (child 1), which stays transparent
    /// until the character is owned and the panel lights it.
    /// </summary>
    static UiRect PreviewTemplate(string name, bool owned)
    {
        var o = new SceneObject(name + " Preview");
        var rect = o.AddComponent(new UiRect { Size = new(220, 220) });
        o.AddComponent(new GroupOpacity { BlocksPointer = false });
        UiParts.Image(o, "Locked", Sprites.CharacterLocked(name), anchor: new(0.5f, 0.58f), size: new(176, 168));
        UiParts.Image(o, "Picture", Sprites.Character(name), anchor: new(0.5f, 0.58f), size: new(176, 168), color: owned ? Color.White : Hidden);
        UiParts.Text(o, "Name", name, 28, Palette.Text, anchor: new(0.5f, 0), size: new(200, 40), offset: new(0, 20));
        return rect;
    }

    static SceneObject BuildLoadingScreen(SceneObject canvas, Shop shop)
    {
        var loading = UiParts.Stretch(canvas, "Loading Screen");
        UiParts.Image(loading, Sprites.Fade, Palette.SkyNight, catchesPointer: true);
        var content = UiParts.Rect(loading, "Content", anchor: UiParts.Centre, size: Reference);
        content.AddComponent<FitToScreen>();
        var ball = UiParts.Image(content, "Loading Ball", Sprites.Get("Loading Ball"), anchor: new(0.5f, 0.55f), size: new(96, 96));
        UiParts.Text(content, "Loading", "Loading", 40, Palette.TextLight, anchor: new(0.5f, 0.55f), size: new(400, 60), offset: new(0, -110));
        var track = UiParts.Image(content, "Loading Track", Sprites.Get("Loading Bar Back"), anchor: new(0.5f, 0.3f), size: new(400, 48));
        var bar = UiParts.Image(track.Object, "Loading Bar", Sprites.Get("Loading Bar Fill"), anchor: UiParts.Centre, size: new(400, 48));
        bar.Fill = FillKind.Horizontal;
        bar.FillAmount = 0f;
        shop.loading = loading;
        shop.loadingBall = ball.Object;
        shop.loadingBar = bar;
        loading.SetActive(false);
        return loading;
    }

    static SceneObject BuildAchievementsPanel(SceneObject canvas, MainMenu mainMenu)
    {
        var ach = UiParts.Stretch(canvas, "Achievements");
        // Dims the menu behind and keeps its buttons from being pressed through the panel.
        UiParts.Image(ach, Sprites.Fade, new Color(0.1f, 0.08f, 0.15f, 0.45f), catchesPointer: true);
        // The board: child 0 is the card, children 1 to 6 the badges of tiers 1 to 6, then the close control.
        var board = UiParts.Rect(ach, "Board", anchor: UiParts.Centre, size: new(760, 540));
        board.AddComponent<FitToScreen>();
        var card = UiParts.Stretch(board, "Card");
        UiParts.Image(card, Sprites.Panel, Color.White, catchesPointer: true);
        UiParts.Text(card, "Title", "Achievements", 48, Palette.Text, anchor: new(0.5f, 1), size: new(600, 70), offset: new(0, -55));

        for (int k = 1; k <= Records.Tiers; k++)
        {
            int col = (k - 1) % 3, row = (k - 1) / 3;
            var at = new Vector2((col - 1) * 210, 85 - row * 170);
            // The grey medal sits on the card; the tier's own medal covers it once the panel lights it.
            UiParts.Image(card, "Locked " + k, Sprites.Get("Badge Locked"), anchor: UiParts.Centre, size: new(110, 126), offset: at);
            var badge = UiParts.Image(board, "Badge " + k, Sprites.Badge(k), anchor: UiParts.Centre, size: new(110, 126), offset: at, color: Hidden);
            UiParts.Text(badge.Object, "Score", Records.TierScores[k - 1].ToString(System.Globalization.CultureInfo.InvariantCulture), 28, Palette.Text, anchor: new(0.5f, 0), size: new(120, 36), offset: new(0, -16));
        }

        var close = UiParts.Button(board, "Close - Button", Sprites.Icon("Close"), anchor: UiParts.Centre, size: new(72, 72), offset: new(345, 235));
        close.Bind(mainMenu, nameof(MainMenu.close));
        close.DefaultFocus = true;
        // After the badges and the close control, which the panel finds by position.
        var watch = UiParts.Button(board, "Watch Best - Button", Sprites.Get("Button Alt"), anchor: UiParts.Centre, size: new(300, 64), offset: new(0, -225), label: "Watch best run", fontSize: 30);
        watch.Bind(mainMenu, nameof(MainMenu.WatchBestRun));
        mainMenu.watchBestNote = watch.Object.GetChild(0).GetComponent<UiText>();

        board.AddComponent<achievement>();
        ach.SetActive(false);
        return ach;
    }
}
