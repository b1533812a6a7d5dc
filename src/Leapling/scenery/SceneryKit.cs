using System.Numerics;
using Leapling.Art;
using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>What <see cref="SceneryKit.AddPlayScenery"/> put into the play scene.</summary>
public sealed record PlayScenery(
    SceneObject Root,
    SceneObject? Spawner,
    PropsSpawner Props,
    BackGroundController Layers,
    IReadOnlyList<parallexing> Hills,
    RandomColorOverlay Overlay);

/// <summary>
/// Scene data for the scenery: the play scene's spawned scenery, props rows, parallax layers and colour overlay,
/// and the menu's decorative motion, title effects and music object.
/// </summary>
public static partial class SceneryKit
{
    // Draw order of the scenery, all behind the platforms (order 0 and up) except the overlay.
    public const int CloudsOrder = -60;
    public const int HillsOrder = -50;
    public const int SceneryOrder = -40;
    public const int WallPropsOrder = -35;
    public const int GroundPropsOrder = -30;
    public const int OverlayOrder = 10;

    public const string MusicObjectName = "BgMusic";

    /// <summary>
    /// Adds the play scene's scenery under one root object, "Scenery".
    /// </summary>
    /// <param name="scene">The play scene being built.</param>
    /// <param name="camera">The main camera's object (it carries the <see cref="Camera"/>; the follow camera moves
    /// it). The colour overlay goes on it and the cloud band becomes its child, so both stay in view.</param>
    /// <param name="groundY">World y of the ground line: the ground props row and the feet of the spawned scenery.</param>
    /// <param name="wallY">World y of the wall props row (windows and banners above the ground).</param>
    /// <param name="propSpacing">World x between neighbouring props of a row.</param>
    /// <param name="startX">World x where the spawned scenery row and the hills begin (the props rows always
    /// begin at x = 0 and grow ahead of the camera).</param>
    /// <param name="overlayAlpha">Opacity of the colour overlay; its hue changes on <see cref="RandomColorOverlay.SetRandomColorOverlay"/>.</param>
    public static PlayScenery AddPlayScenery(Scene scene, SceneObject camera, float groundY = -4.6f, float wallY = -1.2f,
        float propSpacing = 4f, float startX = -12f, float overlayAlpha = 0.12f)
    {
        var root = new SceneObject("Scenery");

        var spawner = AddSpawner(root, groundY, startX);

        var props = AddProps(root, groundY, wallY, propSpacing);

        var hills = new List<parallexing>();
        for (int i = -1; i <= 1; i++)
        {
            var hill = new SceneObject("Hills" + (i + 1));
            hill.LocalPosition = new Vector3(startX + 20f * (i + 1), groundY - 0.4f, 0f);
            hill.AddComponent(new SpriteRenderer { Sprite = SceneryArt.Hills, SortingOrder = HillsOrder });
            var p = hill.AddComponent(new parallexing { parallexEffet = 0.6f, cam = camera });
            hills.Add(p);
            hill.SetParent(root, false);
        }

        // The cloud band rides with the camera; only its texture slides.
        var clouds = new SceneObject("Clouds");
        clouds.LocalPosition = new Vector3(0f, 3.2f, 1f);
        var cloudRenderer = clouds.AddComponent(new MeshRenderer
        {
            Size = new Vector2(40f, 2.6f),
            SortingOrder = CloudsOrder,
            Material = new Material { Texture = SceneryArt.Clouds, TextureScale = new Vector2(2f, 1f) },
        });
        clouds.SetParent(camera, false);
        var layers = root.AddComponent(new BackGroundController { Background = cloudRenderer, speedBG = 0.004f });

        var overlayObject = new SceneObject("ColorOverlay");
        overlayObject.LocalPosition = new Vector3(0f, 0f, 0.5f);
        var overlayRenderer = overlayObject.AddComponent(new MeshRenderer
        {
            Size = new Vector2(60f, 30f),
            Material = new Material { Texture = SceneryArt.Blank, Color = Palette.SkyDusk.WithAlpha(overlayAlpha) },
        });
        overlayObject.SetParent(camera, false);
        var overlay = camera.AddComponent(new RandomColorOverlay { OverlayRenderer = overlayRenderer, sortingOrder = OverlayOrder });

        scene.Add(root);
        return new PlayScenery(root, spawner, props, layers, hills, overlay);
    }

    static PropsSpawner AddProps(SceneObject root, float groundY, float wallY, float spacing)
    {
        var propsObject = new SceneObject("Props");
        var wallMarker = Marker(propsObject, "WallHeight", wallY);
        var groundMarker = Marker(propsObject, "GroundHeight", groundY);
        var props = propsObject.AddComponent(new PropsSpawner
        {
            wallProps = [Template("Window", SceneryArt.WallWindow, WallPropsOrder), Template("Banner", SceneryArt.WallBanner, WallPropsOrder)],
            groundProps = [Template("Grass", SceneryArt.Grass, GroundPropsOrder), Template("Pebbles", SceneryArt.Pebbles, GroundPropsOrder)],
            wallPropsVerticalPosition = wallMarker,
            groundPropsVerticalPosition = groundMarker,
            horizontalPositionDifferenceOffset = spacing,
        });
        propsObject.SetParent(root, false);
        return props;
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
    /// <param name="music">The menu music; when given, a "BgMusic" object plays it in a loop and survives scene
    /// changes, and the same object in a menu loaded again removes itself.</param>
    /// <param name="musicVolume">The music's volume, 0 to 1.</param>
    /// <returns>The music object, or none when no music was given.</returns>
    public static SceneObject? DecorateMenu(Scene scene, SceneObject? title = null, SceneObject? playButton = null,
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

        if (music is null) return null;
        var musicObject = new SceneObject(MusicObjectName);
        musicObject.AddComponent(new AudioSource { Clip = music, Loop = true, Volume = musicVolume, PlayWhenEnabled = true });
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
