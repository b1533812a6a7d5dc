using System.Numerics;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Kit;
using Leapling.Profile;

namespace Leapling.Scenery;

/// <summary>What <see cref="SceneryKit.AddPlayScenery"/> put into the play scene.</summary>
public sealed record PlayScenery(
    SceneObject Root,
    SceneObject Spawner,
    PropsSpawner Props,
    BackGroundController Layers,
    parallexing Hills,
    RandomColorOverlay Overlay);

/// <summary>
/// Scene data for the scenery: the play scene's spawned scenery, props rows, parallax layers and colour overlay,
/// and the menu's decorative motion, title effects and music object.
/// </summary>
public static partial class SceneryKit
{
    // Draw order of the scenery: in front of the background strip (-100) and its far props (-80), around the
    // swapped scenery sets (-60, -50), behind the platforms (0 and up); the overlay tints everything below 10.
    public const int CloudsOrder = -76;
    public const int HillsOrder = -70;
    public const int SceneryOrder = -45;
    public const int WallPropsOrder = -42;
    public const int GroundPropsOrder = -40;
    public const int OverlayOrder = 10;

    /// <summary>How many hill strips stand side by side: enough to cover the view wherever the anchor is.</summary>
    const int HillCopies = 5;

    public const string MusicObjectName = "BgMusic";

    /// <summary>
    /// Adds the play scene's scenery under one root object, "Scenery".
    /// </summary>
    /// <param name="scene">The play scene being built.</param>
    /// <param name="camera">The main camera's object (it carries the <see cref="Camera"/>; the follow camera moves
    /// it). The colour overlay goes on it and the cloud band becomes its child, so both stay in view.</param>
    /// <param name="groundY">World y of the ground line: the ground props row and the feet of the spawned scenery
    /// (by default the bottom edge of the play scene's view).</param>
    /// <param name="wallY">World y the wall props (lanterns, vines, banners) hang from (by default the
    /// top edge of the view).</param>
    /// <param name="propSpacing">World x between neighbouring props of a row.</param>
    /// <param name="startX">World x where the spawned scenery row and the hills begin (the props rows always
    /// begin at x = 0 and grow ahead of the camera).</param>
    /// <param name="overlayAlpha">Opacity of the colour overlay; its hue changes on <see cref="RandomColorOverlay.SetRandomColorOverlay"/>.</param>
    public static PlayScenery AddPlayScenery(Scene scene, SceneObject camera, float groundY = -4f, float wallY = 6f,
        float propSpacing = 4f, float startX = -10f, float overlayAlpha = 0.1f)
    {
        var root = new SceneObject("Scenery");

        var spawner = AddSpawner(root, groundY, startX);

        var props = AddProps(root, groundY, wallY, propSpacing);

        // One strip follows the camera by a share of its movement; its side copies are children, so when the
        // anchor jumps a width the picture does not change.
        var hillSprite = Sprites.Get("Layer Hills Near");
        float width = hillSprite.WorldSize.X;
        var hills = new SceneObject("Hills") { LocalPosition = new Vector3(startX, groundY + hillSprite.WorldSize.Y * 0.5f - 0.3f, 0f) };
        hills.AddComponent(new SpriteRenderer { Sprite = hillSprite, SortingOrder = HillsOrder });
        for (int i = 1; i <= HillCopies / 2; i++)
            foreach (var side in new[] { -1, 1 })
                Child(hills, "HillsCopy", new Vector3(side * i * width, 0f, 0f))
                    .AddComponent(new SpriteRenderer { Sprite = hillSprite, SortingOrder = HillsOrder });
        var hillLayer = hills.AddComponent(new parallexing { parallexEffet = 0.7f, cam = camera });
        hills.SetParent(root, false);

        // The cloud band rides with the camera; only its texture slides, a little slower than the world.
        var cloudTexture = Sprites.Get("Layer Clouds");
        var clouds = new SceneObject("Clouds") { LocalPosition = new Vector3(0f, 3.4f, 14f) };
        var cloudRenderer = clouds.AddComponent(new MeshRenderer
        {
            Size = new Vector2(30f, cloudTexture.WorldSize.Y),
            SortingOrder = CloudsOrder,
            Material = new Material { Texture = cloudTexture.Texture, TextureScale = new Vector2(30f / cloudTexture.WorldSize.X, 1f) },
        });
        clouds.SetParent(camera, false);
        var layers = root.AddComponent(new BackGroundController { Background = cloudRenderer, speedBG = 0.01f });

        var overlayObject = new SceneObject("ColorOverlay") { LocalPosition = new Vector3(0f, 0f, 1f) };
        var overlayRenderer = overlayObject.AddComponent(new MeshRenderer
        {
            Size = new Vector2(60f, 30f),
            Material = new Material { Color = Palette.SkyDusk.WithAlpha(overlayAlpha) },
        });
        overlayObject.SetParent(camera, false);
        var overlay = camera.AddComponent(new RandomColorOverlay { OverlayRenderer = overlayRenderer, sortingOrder = OverlayOrder });

        scene.Add(root);
        return new PlayScenery(root, spawner, props, layers, hillLayer, overlay);
    }

    static PropsSpawner AddProps(SceneObject root, float groundY, float wallY, float spacing)
    {
        var propsObject = new SceneObject("Props");
        var wallMarker = Marker(propsObject, "WallHeight", wallY);
        var groundMarker = Marker(propsObject, "GroundHeight", groundY);
        var props = propsObject.AddComponent(new PropsSpawner
        {
            wallProps = Templates(Sprites.WallPropNames, WallPropsOrder),
            groundProps = Templates(Sprites.GroundPropNames, GroundPropsOrder),
            wallPropsVerticalPosition = wallMarker,
            groundPropsVerticalPosition = groundMarker,
            horizontalPositionDifferenceOffset = spacing,
        });
        propsObject.SetParent(root, false);
        return props;
    }

    static SceneObject[] Templates(string[] names, int order)
    {
        var list = new SceneObject[names.Length];
        for (int i = 0; i < names.Length; i++) list[i] = Template(names[i], Sprites.Get(names[i]), order);
        return list;
    }

    static SceneObject Marker(SceneObject parent, string name, float y)
    {
        var m = new SceneObject(name) { LocalPosition = new Vector3(0f, y, 0f) };
        m.SetParent(parent, false);
        return m;
    }

    /// <summary>A template: an object in no scene with one sprite.</summary>
    internal static SceneObject Template(string name, Sprite sprite, int order, bool drawn = true, float y = 0f)
    {
        var t = new SceneObject(name) { LocalPosition = new Vector3(0f, y, 0f) };
        t.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order, Enabled = drawn });
        return t;
    }

    /// <summary>
    /// Adds the menu's decorative motion, title effects and music. Every parameter but the scene may be left out.
    /// </summary>
    /// <param name="scene">The menu scene being built; the music object becomes one of its roots.</param>
    /// <param name="title">The title; it wobbles like jelly, and if it carries a <see cref="UiText"/> it gets a
    /// coin-coloured vertical gradient and a round dark outline.</param>
    /// <param name="playButton">The main call to action; it breathes (shrinks to 75 % and back).</param>
    /// <param name="buttons">Secondary buttons (sound, more games, quit, achievements); each wiggles ±8°.</param>
    /// <param name="arrows">Arrows such as the shop's left and right arrows; each pulses to 105 % and back.</param>
    /// <param name="hintArrow">An arrow on the canvas that nudges 20 canvas units to the right and back.</param>
    /// <param name="spinners">Sunbursts or badges that swing ±20° (<see cref="LoopRotate"/>).</param>
    /// <param name="clouds">World clouds that drift to local x −9.54 over 20 s and start again.</param>
    /// <param name="blinkers">UI images that blink (hidden and shown half a second each).</param>
    /// <param name="music">The music of the "BgMusic" object, started in a loop when the object first goes live if
    /// sound is on then; once playing it goes on whatever the sound switch does later. The object survives scene
    /// changes, and the same object in a menu loaded again removes itself. Without a clip the object is made all
    /// the same and stays silent (for a play scene that plays music of its own).</param>
    /// <param name="musicVolume">The music's volume, 0 to 1.</param>
    /// <returns>The music object (the one a later menu load removes again, so keep no reference across scenes).</returns>
    public static SceneObject DecorateMenu(Scene scene, SceneObject? title = null, SceneObject? playButton = null,
        IReadOnlyList<SceneObject>? buttons = null, IReadOnlyList<SceneObject>? arrows = null, SceneObject? hintArrow = null,
        IReadOnlyList<SceneObject>? spinners = null, IReadOnlyList<SceneObject>? clouds = null,
        IReadOnlyList<SceneObject>? blinkers = null, AudioClip? music = null, float musicVolume = 0.6f)
    {
        if (title is not null)
        {
            title.AddComponent(new jellyeffect());
            if (title.GetComponent<UiText>() is not null) AddTitleEffects(title);
        }
        playButton?.AddComponent(new ScaleBtnEffect());
        foreach (var b in buttons ?? []) b.AddComponent(new ButtonEffect());
        foreach (var a in arrows ?? []) a.AddComponent(new ArrowEffect());
        hintArrow?.AddComponent(new RightArrowEffect());
        foreach (var s in spinners ?? []) s.AddComponent(new LoopRotate());
        foreach (var c in clouds ?? []) c.AddComponent(new cloudsanimation());
        foreach (var i in blinkers ?? []) i.AddComponent(new BlinkEffect());

        var musicObject = new SceneObject(MusicObjectName);
        // The source starts its clip itself when the object first goes live, as scene data sets a music source up;
        // the controller only keeps the object alive, and the sound switch, like every switch of it, leaves a
        // sound already playing alone.
        musicObject.AddComponent(new AudioSource { Clip = music, Loop = true, Volume = musicVolume, PlayWhenEnabled = music is not null && !GameSwitches.SoundOff });
        musicObject.AddComponent(new BgSoundController());
        scene.Add(musicObject);
        return musicObject;
    }

    /// <summary>A coin-gold gradient and a round outline, as the title wears them; usable on any UI text.</summary>
    public static void AddTitleEffects(SceneObject text, float outlineSize = 3f, int sides = 12)
    {
        text.AddComponent(new UIGradient { GradientType = UIGradient.Type.Vertical, StartColor = Palette.Coin, EndColor = Palette.CoinShade });
        text.AddComponent(new UIOutline2 { outlineSize = outlineSize, sides = sides, EffectColor = Palette.PanelEdge, EffectDistance = Vector2.Zero, UseGraphicAlpha = true });
    }
}
