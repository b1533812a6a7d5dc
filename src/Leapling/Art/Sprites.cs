using System.Numerics;
using Leapling.Engine;
using Leapling.Profile;

namespace Leapling.Art;

/// <summary>
/// Every picture of the game, drawn by code the first time it is asked for and kept from then on. Safe to use from
/// any thread: a scene's asset preparation may warm a set off the game thread while the game thread reads others.
/// </summary>
/// <remarks>
/// World sprites use <see cref="PixelsPerUnit"/>; a character's body is one world unit across and its pivot is the
/// body's centre; a platform's body is <see cref="PlatformBodySize"/> with the pivot at its centre. The soft shadows
/// are drawn into the same pictures, outside those bodies. UI sprites use one pixel per canvas unit, so a sprite's
/// <see cref="Sprite.WorldSize"/> is its natural size on the canvas.
/// </remarks>
public static class Sprites
{
    /// <summary>Texture pixels per world unit of the play-field art.</summary>
    public const float PixelsPerUnit = 128f;


    /// <summary>Background tiles in the order a run shows them.</summary>
    public static readonly string[] BackgroundNames = ["Background Day", "Background Dusk", "Background Night"];

    /// <summary>Scenery objects for the scenery row (early kinds first, then a middle and a late one).</summary>
    public static readonly string[] SceneryNames = ["Hill", "Tree", "Pine", "Bush", "Rock", "Cloud", "Mushroom Tree", "Crystal"];

    /// <summary>Props that hang from the top of the view: each hangs by something, so none floats in the sky on its own.</summary>
    public static readonly string[] WallPropNames = ["Prop Lantern", "Prop Vine", "Prop Banner"];
    public static readonly string[] GroundPropNames = ["Prop Flowers", "Prop Grass", "Prop Fence", "Prop Sign", "Prop Mushroom"];

    /// <summary>Repeating textures for scrolling layers, back to front.</summary>
    public static readonly string[] LayerNames = ["Layer Clouds", "Layer Hills Far", "Layer Hills Near", "Layer Ground"];

    public static readonly string[] IconNames =
        ["Play", "Sound On", "Sound Off", "Pause", "Restart", "Home", "Close", "Left", "Right", "Share", "Trophy", "Gear", "Minus", "Plus"];

    /// <summary>Body size of a platform in world units (the collider's natural size).</summary>
    public static readonly Vector2 PlatformBodySize = new(2f, 0.5f);

    /// <summary>Diameter of a character's body in world units.</summary>
    public const float CharacterBodySize = 1f;

    /// <summary>
    /// Nine-slice borders in pixels: no rectangular button's border is wider than <see cref="ButtonBorder"/> on a side
    /// (so a button stays true down to twice that size; each sprite's own <see cref="Sprite.Border"/> is exact), and
    /// panels use <see cref="PanelBorder"/> on every side.
    /// </summary>
    public const float ButtonBorder = 34f, PanelBorder = 44f;

    static readonly Dictionary<string, Lazy<Sprite>> table = new(StringComparer.Ordinal);
    static readonly List<string> order = new();

    static Sprites()
    {
        foreach (var n in Records.CharacterNames)
        {
            string name = n;
            Add(name, () => CharacterArt.Body(name, locked: false));
            Add(name + " Locked", () => CharacterArt.Body(name, locked: true));
            Add(name + " Ghost", () => CharacterArt.GhostRing(name));
        }
        Add("Eye", CharacterArt.Eye);
        Add("Shadow", CharacterArt.Shadow);

        foreach (var look in PlatformLooks) Add("Platform " + look, () => PlatformArt.Platform(look));
        Add("Pivot", PlatformArt.Pivot);
        Add("Track", PlatformArt.Track);

        Add("Coin", () => PickupArt.Coin("Coin", 72, PixelsPerUnit));
        Add("Coin Icon", () => PickupArt.Coin("Coin Icon", 64, 1f));

        for (int i = 0; i < BackgroundNames.Length; i++)
        {
            int k = i;
            Add(BackgroundNames[k], () => SceneryArt.Background(BackgroundNames[k], (SkyTime)k));
        }
        foreach (var n in LayerNames) { string name = n; Add(name, () => SceneryArt.Layer(name)); }
        foreach (var n in SceneryNames) { string name = n; Add(name, () => SceneryArt.Scenery(name)); }
        foreach (var n in WallPropNames) { string name = n; Add(name, () => SceneryArt.Prop(name)); }
        foreach (var n in GroundPropNames) { string name = n; Add(name, () => SceneryArt.Prop(name)); }

        Add("Panel", () => UiArt.Panel("Panel", Palette.Panel));
        Add("Panel Dark", () => UiArt.Panel("Panel Dark", Palette.Darken(Palette.PanelEdge, 0.1f)));
        Add("Pill", UiArt.Pill);
        Add("Button", () => UiArt.Button("Button", Palette.Button, UiArt.Look.Normal));
        Add("Button Pressed", () => UiArt.Button("Button Pressed", Palette.Button, UiArt.Look.Pressed));
        Add("Button Disabled", () => UiArt.Button("Button Disabled", Palette.Disabled, UiArt.Look.Disabled));
        Add("Button Alt", () => UiArt.Button("Button Alt", Palette.ButtonAlt, UiArt.Look.Normal));
        Add("Button Alt Pressed", () => UiArt.Button("Button Alt Pressed", Palette.ButtonAlt, UiArt.Look.Pressed));
        foreach (var n in IconNames)
        {
            string name = n;
            Add("Icon " + name, () => UiArt.IconButton(name, UiArt.Look.Normal));
            Add("Icon " + name + " Pressed", () => UiArt.IconButton(name, UiArt.Look.Pressed));
        }
        Add("Loading Bar Back", UiArt.LoadingBarBack);
        Add("Loading Bar Fill", UiArt.LoadingBarFill);
        Add("Loading Ball", UiArt.LoadingBall);
        for (int t = 1; t <= 6; t++) { int k = t; Add("Badge " + k, () => UiArt.Badge(k)); }
        Add("Badge Locked", () => UiArt.Badge(0));
        Add("Logo", LogoArt.Logo);
        Add("Fade", UiArt.Fade);
        Add("Flash", UiArt.Flash);
        Add("Dot", UiArt.Dot);
        Add("Aim Dot", UiArt.AimDot);
        Add("Sparkle", UiArt.Sparkle);
        Add("Dust Puff", EffectArt.DustPuff);
        Add("Hint Touch", EffectArt.HintTouch);
        Add("Hint Ring", EffectArt.HintRing);
        Add("Card", UiArt.Card);
        Add("Price Tag", UiArt.PriceTag);
        Add("Selected Mark", UiArt.SelectedMark);
        Add("Swap Bank Top", () => SwapArt.Bank("Swap Bank Top", fromAbove: true));
        Add("Swap Bank Bottom", () => SwapArt.Bank("Swap Bank Bottom", fromAbove: false));

        // Worked out here, after the table is filled: initialisers would run before it and see nothing.
        MenuSet = order.Where(n =>
            !n.EndsWith(" Ghost") && !n.StartsWith("Hint ") && n != "Dust Puff" && !n.StartsWith("Platform") && !n.StartsWith("Prop ") && !n.StartsWith("Layer ") && !n.StartsWith("Swap ") && n != "Pivot" && n != "Track" && n != "Pill" &&
            !SceneryNames.Contains(n)).ToArray();
        GameSet = order.Where(n => !n.EndsWith(" Locked")).ToArray();
    }

    static void Add(string name, Func<Sprite> make)
    {
        table.Add(name, new Lazy<Sprite>(() =>
        {
            var s = make();
            Painter.BleedEdges(s.Texture);
            // The window may drop the picture's pixels once they are on the card; this draws them again if asked.
            s.Texture.Redraw = () =>
            {
                var again = make().Texture;
                Painter.BleedEdges(again);
                return again.Pixels;
            };
            return s;
        }, LazyThreadSafetyMode.ExecutionAndPublication));
        order.Add(name);
    }

    /// <summary>Every name the catalogue knows, in a stable order.</summary>
    public static IReadOnlyList<string> Names => order;

    public static bool Has(string name) => table.ContainsKey(name);

    /// <summary>The sprite of that name, drawn now if nobody asked for it before.</summary>
    public static Sprite Get(string name) =>
        table.TryGetValue(name, out var lazy) ? lazy.Value : throw new KeyNotFoundException($"no sprite named \"{name}\"");

    /// <summary>True when the sprite has been drawn already (it costs nothing to get).</summary>
    public static bool IsReady(string name) => table.TryGetValue(name, out var lazy) && lazy.IsValueCreated;

    // Shortcuts for the pictures scenes use most.

    public static Sprite Character(string name) => Get(name);
    public static Sprite CharacterLocked(string name) => Get(name + " Locked");
    /// <summary>The ring around a ghost of the character, drawn behind the one playing.</summary>
    public static Sprite CharacterGhost(string name) => Get(name + " Ghost");
    public static Sprite Eye => Get("Eye");

    /// <summary>Where the eye sits on a character, in world units from the body's centre.</summary>
    public static Vector2 EyeOffset(string character) => CharacterArt.EyeOffset(character) / PixelsPerUnit;

    /// <summary>The platforms' looks, one to a motion kind (the run says which is whose): a player tells them
    /// apart at a glance. Each is drawn as "Platform " and its name.</summary>
    public const string StillLook = "Still", CirclingLook = "Circling", ShuttlingLook = "Shuttling";

    public static IReadOnlyList<string> PlatformLooks { get; } = [StillLook, CirclingLook, ShuttlingLook];

    /// <summary>The picture of a platform look; an unknown one looks still.</summary>
    public static Sprite Platform(string look) => Get("Platform " + (PlatformLooks.Contains(look) ? look : StillLook));

    public static Sprite Coin => Get("Coin");
    public static Sprite CoinIcon => Get("Coin Icon");
    public static Sprite Background(int index) => Get(BackgroundNames[Math.Clamp(index, 0, BackgroundNames.Length - 1)]);
    public static Sprite Icon(string name, bool pressed = false) => Get("Icon " + name + (pressed ? " Pressed" : ""));
    /// <summary>The badge of a tier from 1 to 6; 0 (or below) gives the grey badge of a tier not reached yet.</summary>
    public static Sprite Badge(int tier) => tier <= 0 ? Get("Badge Locked") : Get("Badge " + Math.Min(tier, 6));
    public static Sprite Panel => Get("Panel");
    /// <summary>A white stadium, tinted where it is shown: the coin counter's back, the game-over banner, the new-best tag.</summary>
    public static Sprite Pill => Get("Pill");
    public static Sprite Button => Get("Button");
    public static Sprite ButtonPressed => Get("Button Pressed");
    public static Sprite ButtonDisabled => Get("Button Disabled");
    public static Sprite Logo => Get("Logo");
    public static Sprite Fade => Get("Fade");
    public static Sprite Flash => Get("Flash");
    public static Sprite Dot => Get("Dot");
    public static Sprite AimDot => Get("Aim Dot");
    public static Sprite Sparkle => Get("Sparkle");
    public static Sprite DustPuff => Get("Dust Puff");
    public static Sprite HintTouch => Get("Hint Touch");
    public static Sprite HintRing => Get("Hint Ring");

    /// <summary>What the splash needs before its first frame.</summary>
    public static readonly string[] SplashSet = ["Logo", "Fade", "Loading Bar Back", "Loading Bar Fill", "Loading Ball"];

    /// <summary>What the menu shows: interface, shop characters and badges.</summary>
    public static IReadOnlyList<string> MenuSet { get; }

    /// <summary>What the play scene shows: everything but the shop's locked looks.</summary>
    public static IReadOnlyList<string> GameSet { get; }

    /// <summary>Draws every sprite not drawn yet, spread over the machine's cores; progress goes from 0 to 1.</summary>
    public static void PrepareAll(IProgress<float>? progress = null) => Prepare(order, progress);

    /// <summary>Draws the named sprites not drawn yet, spread over the machine's cores; progress goes from 0 to 1.</summary>
    public static void Prepare(IReadOnlyList<string> names, IProgress<float>? progress = null) =>
        AssetPreparation.Run(names.Count, i => Get(names[i]), progress);
}


/// <summary>The time of day a background picture shows.</summary>
public enum SkyTime { Day, Dusk, Night }
