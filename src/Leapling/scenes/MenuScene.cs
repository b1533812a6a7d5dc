/*
 * Builds the menu scene in code: Build makes the camera, a runner object holding MainMenu and
 * Shop, and a canvas, then calls one method per panel. Those methods create the controls and also
 * store them in the fields of MainMenu and Shop, so the two components find their parts by
 * reference. The main panel comes first because the shop needs it, and the loading screen must
 * exist before its parts are copied from Shop to MainMenu. The shop, the achievements and the
 * loading screen start hidden, which leaves the main panel showing.
 */
using System.Numerics;
using Leapling.Ads;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Menu;

namespace Leapling.Scenes;

/// <summary>
/// Scene data of the menu scene: the main menu, the character shop and the achievements panel on one canvas, and
/// the object that runs them. The shop's characters are named as the play scene's player templates are.
/// </summary>
public static class MenuScene
{
    /// <summary>The shop's characters in display order; the play scene's player templates carry the same names.</summary>
    public static readonly IReadOnlyList<string> CharacterNames = ["Ball", "Cube", "Tri", "Star", "Blob"];

    /// <summary>Prices in coins, in the same order; the first character is free and the default.</summary>
    public static readonly IReadOnlyList<int> CharacterPrices = [0, 50, 100, 250, 500];

    /// <summary>The action button's label before the shop's first refresh: neither of the labels the shop sets.</summary>
    public const string ActionPlaceholder = "Pick";

    /// <summary>An empty layer behind the panels for decorative effects.</summary>
    public const string DecorName = "Decor";

    /// <summary>
    /// Nearly black, so a locked character shows as little more than an outline.
    /// </summary>
    static readonly Color LockedTint = new(0.16f, 0.13f, 0.22f, 0.9f);
    static readonly Color DarkBadge = new(0.3f, 0.27f, 0.34f, 0.55f);

    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { Background = Palette.SkyDay });

        // Created outside the scene and added further down, after the panels have filled in the
        // references that MainMenu and Shop hold.
        var runner = new SceneObject("Menu");
        runner.AddComponent(new AudioSource());
        var mainMenu = runner.AddComponent(new MainMenu { clickSfx = MenuSounds.Click, onbtn = MenuArt.SoundOn, offbtn = MenuArt.SoundOff });
        var shop = runner.AddComponent(new Shop { clickSfx = MenuSounds.Click });

        var canvas = UiParts.Canvas(scene, "Menu Canvas");
        // Made before the panels so that it comes first among the canvas's children and lies
        // behind them.
        UiParts.Stretch(canvas, DecorName);

        var menu = BuildMainPanel(canvas, mainMenu);
        var store = BuildShopPanel(canvas, mainMenu, shop, menu);
        var ach = BuildAchievementsPanel(canvas, mainMenu);
        var loading = BuildLoadingScreen(canvas, shop);

        mainMenu.menu = menu;
        mainMenu.store = store;
        mainMenu.ach = ach;
        mainMenu.loadingScreen = loading;
        // Both components drive the same ball and bar. BuildLoadingScreen stores them in the shop,
        // so these two copies have to come after that call.
        mainMenu.loadingBall = shop.loadingBall;
        mainMenu.loadingBar = shop.loadingBar;

        scene.Add(runner);

        var click = scene.Create("clickpar");
        // Start and end share the coin colour and only the opacity drops to zero, so the particles
        // fade out without changing hue.
        click.AddComponent(new ParticleEffect
        {
            OnScreen = true, Count = 18, Speed = 320f, Life = 0.45f, Size = 12f, Gravity = -500f,
            StartColor = Palette.Coin, EndColor = Palette.Coin.WithAlpha(0f), SortingOrder = 10,
        });

        scene.Create("Adverts").AddComponent<AdsManager>();
        scene.Create("DataCount").AddComponent<DataCount>();

        // Fades in from the black the splash left; it never catches the pointer, so the menu is usable at once.
        var top = UiParts.Canvas(scene, "Fade Canvas", 100);
        var fade = UiParts.Stretch(top, "Fade");
        UiParts.Image(fade, null, Color.Black, catchesPointer: false);
        fade.AddComponent<BlackOut>();
    }

    /// <summary>
    /// Creates the main panel and hands MainMenu its play button and sound image. The other buttons
    /// are bound here to MainMenu methods by name; nameof makes a renamed method a compile error
    /// instead of a dead button.
    /// </summary>
    static SceneObject BuildMainPanel(SceneObject canvas, MainMenu mainMenu)
    {
        var menu = UiParts.Stretch(canvas, "Main Menu");
        UiParts.Image(menu, "Logo", MenuArt.Logo, new(0.5f, 0.72f), new(200, 200));
        UiParts.Text(menu, "Title", "Leapling", new(0.5f, 0.72f), new(600, 90), new(0, -140), 64, Palette.Text);

        // Each button stands a little smaller than its final size; the menu springs it up when the scene starts.
        var play = UiParts.Button(menu, "Play - Button", MenuArt.Button, new(0.5f, 0.3f), new(360, 150), Vector2.Zero, "Play", 64, tint: Palette.Button);
        play.Object.LocalScale = new Vector3(0.5f, 0.5f, 1);
        mainMenu.playButton = play;
        mainMenu.playbtn = play.Object;

        // The sound and more-games buttons share the play button's anchor and stand 260 to either
        // side, so the three stay together as a row on any canvas size. The scales bring the two
        // to nearly one size: 64 × 1.1 is about 70 and 56 × 1.3 about 73.
        var sound = UiParts.Button(menu, "Sound - Button", MenuArt.SoundOn, new(0.5f, 0.3f), new(64, 64), new(-260, 0));
        sound.Object.LocalScale = new Vector3(1.1f, 1.1f, 1);
        sound.Bind(mainMenu, nameof(MainMenu.mutebtn));
        mainMenu.soundbtn = sound.Object.GetComponent<UiImage>();
        Backing(sound.Object);

        var more = UiParts.Button(menu, "moregamesbtn", MenuArt.Round, new(0.5f, 0.3f), new(56, 56), new(260, 0), "+", 36, Palette.TextLight, Palette.ButtonAlt);
        more.Object.LocalScale = new Vector3(1.3f, 1.3f, 1);
        more.Bind(mainMenu, nameof(MainMenu.moregames));

        var board = UiParts.Button(menu, "Leaderboard - Button", MenuArt.Badge, new(1, 1), new(96, 96), new(-80, -80));
        board.Bind(mainMenu, nameof(MainMenu.open));

        var quit = UiParts.Button(menu, "Quit - Button", MenuArt.Button, new(0, 1), new(140, 64), new(100, -60), "Quit", 28, tint: Palette.ButtonAlt);
        quit.Bind(mainMenu, nameof(MainMenu.QuitGame));
        return menu;
    }

    /// <summary>A light disc behind an icon button, so the icon reads on any background.</summary>
    static void Backing(SceneObject button)
    {
        var back = UiParts.Image(button, "Backing", MenuArt.Round, UiParts.Centre, new(80, 80), new(0, -2), Palette.Panel);
        back.Object.SetSiblingIndex(0);
    }

    /// <summary>
    /// Builds the shop card and fills in the Shop fields as it goes, ending with the characters. It
    /// takes the finished main panel because the shop keeps a reference to it.
    /// </summary>
    static SceneObject BuildShopPanel(SceneObject canvas, MainMenu mainMenu, Shop shop, SceneObject menu)
    {
        var store = UiParts.Stretch(canvas, "Shop");
        var card = UiParts.Rect(store, "Card", UiParts.Centre, new(900, 600));
        // The card catches the pointer, so a click between its controls does not reach what lies
        // behind it.
        UiParts.Image(card, MenuArt.Panel, Color.White, catchesPointer: true);
        UiParts.Text(card, "Title", "Characters", new(0.5f, 1), new(500, 70), new(0, -55), 48, Palette.Text);

        UiParts.Image(card, "Coin Icon", MenuArt.Coin, new(1, 1), new(48, 48), new(-170, -55));
        shop.coinsText = UiParts.Text(card, "Coins", "0", new(1, 1), new(140, 60), new(-80, -55), 40, Palette.Text, TextAlign.Left);

        var scrollBarObj = UiParts.Rect(card, "Scroll Bar", new(0.5f, 0.22f), new(400, 12));
        UiParts.Image(scrollBarObj, MenuArt.Bar, Palette.Disabled);
        var scrollBar = scrollBarObj.AddComponent(new UiScrollBar());
        shop.scrollBar = scrollBar;

        var list = UiParts.Rect(card, "List", new(0.5f, 0.56f), new(700, 280));
        var content = UiParts.Rect(list, "Content", UiParts.Centre, new(240, 240));
        // The layout and the shop are given the same scroll bar, so both work from one scroll
        // position.
        content.AddComponent(new ShopListLayout { scrollBar = scrollBar });
        shop.contentHolder = content.GetComponent<UiRect>();

        var left = UiParts.Button(card, "Left Arrow", MenuArt.Arrow, new(0, 0.56f), new(72, 72), new(70, 0), tint: Palette.Button);
        // Mirrored by a negative x scale, so one arrow picture serves both directions.
        left.Object.LocalScale = new Vector3(-1, 1, 1);
        shop.leftArrow = left;
        shop.rightArrow = UiParts.Button(card, "Right Arrow", MenuArt.Arrow, new(1, 0.56f), new(72, 72), new(-70, 0), tint: Palette.Button);

        // Shares the scroll bar's anchor and sits 40 units above it, so the two move together if
        // the card changes size.
        var pricePanel = UiParts.Rect(card, "Price Panel", new(0.5f, 0.22f), new(200, 56), new(0, 40));
        UiParts.Image(pricePanel, "Coin Icon", MenuArt.Coin, new(0, 0.5f), new(44, 44), new(40, 0));
        shop.priceInfo = UiParts.Text(pricePanel, "Price", "", new(0.5f, 0.5f), new(120, 56), new(20, 0), 38, Palette.Text);

        var action = UiParts.Button(card, "Action Button", MenuArt.Button, new(0.5f, 0), new(260, 96), new(0, 70), ActionPlaceholder, 40, tint: Palette.ButtonAlt);
        shop.unlock_select_Button = action.Object;

        var back = UiParts.Button(card, "Back Button", MenuArt.Close, new(0, 1), new(56, 56), new(50, -50));
        back.Bind(mainMenu, nameof(MainMenu.ShowMainMenu));

        // The names set the length and the prices are read by the same index, so a name added
        // without a price throws while the menu is being built.
        var characters = new Characters[CharacterNames.Count];
        for (int i = 0; i < characters.Length; i++)
        {
            string name = CharacterNames[i];
            // A price of 0 is what makes a character free, and a free one is drawn as owned. Ball
            // (0) gets a full-colour preview; Cube (50) gets the locked tint. Which one starts
            // selected depends on position alone, so the first entry should stay free.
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

    /// <summary>A picture template: a frame (child 0) and the character (child 1), dark until the character is owned.</summary>
    static UiRect PreviewTemplate(string name, bool owned)
    {
        var o = new SceneObject(name + " Preview");
        var rect = o.AddComponent(new UiRect { Size = new(220, 220) });
        o.AddComponent(new GroupOpacity { BlocksPointer = false });
        // The order of these three calls fixes the child indices: frame 0, picture 1, name 2.
        // Insert anything new after them, or the picture's index shifts.
        UiParts.Image(o, "Frame", MenuArt.Frame, UiParts.Centre, new(220, 220));
        UiParts.Image(o, "Picture", MenuArt.Character(name), UiParts.Centre, new(170, 170), Vector2.Zero, owned ? Color.White : LockedTint);
        UiParts.Text(o, "Name", name, new(0.5f, 0), new(200, 40), new(0, 26), 26, Palette.Text);
        return rect;
    }

    /// <summary>
    /// Builds the full-screen loading cover and stores it, its ball and its bar in the shop. It is
    /// made after the other panels, so it comes last on the canvas and covers them, and it catches
    /// the pointer to keep the buttons underneath from being pressed.
    /// </summary>
    static SceneObject BuildLoadingScreen(SceneObject canvas, Shop shop)
    {
        var loading = UiParts.Stretch(canvas, "Loading Screen");
        UiParts.Image(loading, null, Palette.SkyNight, catchesPointer: true);
        var ball = UiParts.Image(loading, "Loading Ball", MenuArt.Character("Ball"), new(0.5f, 0.55f), new(120, 120));
        UiParts.Text(loading, "Loading", "Loading", new(0.5f, 0.55f), new(400, 60), new(0, -110), 40, Palette.TextLight);
        var track = UiParts.Image(loading, "Loading Track", MenuArt.Bar, new(0.5f, 0.3f), new(500, 28), Vector2.Zero, Palette.PanelEdge);
        // The bar is a child of the track with the same size and centre, so at a fill of 1 it
        // covers the track exactly. It starts at 0, which shows the bare track.
        var bar = UiParts.Image(track.Object, "Loading Bar", MenuArt.Bar, UiParts.Centre, new(500, 28), Vector2.Zero, Palette.Coin);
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
        // Child 0 is the card; children 1 to 6 are the badges of tiers 1 to 6; the close control comes after them.
        var card = UiParts.Rect(ach, "Card", UiParts.Centre, new(760, 460));
        UiParts.Image(card, MenuArt.Panel, Color.White, catchesPointer: true);
        // The title hangs on the card and not on the panel itself; as a direct child of the panel
        // it would push the badges off indices 1 to 6.
        UiParts.Text(card, "Title", "Achievements", new(0.5f, 1), new(600, 70), new(0, -55), 48, Palette.Text);

        // One score label per tier, read as scores[k - 1]; if Records.Tiers grows past six, this
        // list must grow too or the loop runs out of range.
        int[] scores = [10, 21, 31, 41, 51, 61];
        for (int k = 1; k <= Records.Tiers; k++)
        {
            // Lays the badges out in rows of three, 200 apart across and 170 down. Tier 1 gives
            // column 0, row 0 and offset (-200, 60); tier 5 gives column 1, row 1 and offset (0,
            // -110).
            int col = (k - 1) % 3, row = (k - 1) / 3;
            var badge = UiParts.Image(ach, "Badge " + k, MenuArt.Badge, UiParts.Centre, new(120, 120), new((col - 1) * 200, 60 - row * 170), DarkBadge);
            UiParts.Text(badge.Object, "Score", scores[k - 1].ToString(System.Globalization.CultureInfo.InvariantCulture), new(0.5f, 0), new(120, 36), new(0, -18), 28, Palette.Text);
        }

        // Placed from the panel's centre: the card's corner is at (380, 230), so the button's
        // middle sits 40 units in from the top and right edges.
        var close = UiParts.Button(ach, "Close - Button", MenuArt.Close, UiParts.Centre, new(56, 56), new(340, 190));
        close.Bind(mainMenu, nameof(MainMenu.close));

        ach.AddComponent<achievement>();
        ach.SetActive(false);
        return ach;
    }
}
