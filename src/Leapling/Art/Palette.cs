using Leapling.Engine;

namespace Leapling.Art;

/// <summary>Every colour the game draws with, in one place, so scenes, sprites and UI stay one family.</summary>
public static class Palette
{
    // Sky and scenery, day to night.
    public static readonly Color SkyDay = Color.Hex("#8fd3f4");
    public static readonly Color SkyDusk = Color.Hex("#f7a278");
    public static readonly Color SkyNight = Color.Hex("#2b2d5c");
    public static readonly Color Hill = Color.Hex("#6cc28a");
    public static readonly Color HillDark = Color.Hex("#3f9a6b");

    // Sky gradients: the colour at the top of the picture and at the horizon.
    public static readonly Color SkyDayTop = Color.Hex("#5ab8ef");
    public static readonly Color SkyDayHorizon = Color.Hex("#d6f1fb");
    public static readonly Color SkyDuskTop = Color.Hex("#6b5b9a");
    public static readonly Color SkyDuskHorizon = Color.Hex("#ffc48a");
    public static readonly Color SkyNightTop = Color.Hex("#161838");
    public static readonly Color SkyNightHorizon = Color.Hex("#3f4a86");
    public static readonly Color Sun = Color.Hex("#fff3b0");
    public static readonly Color SunDusk = Color.Hex("#ff8f5a");
    public static readonly Color Moon = Color.Hex("#f4f1de");
    public static readonly Color Star = Color.Hex("#fff8d6");
    public static readonly Color Cloud = Color.Hex("#ffffff");
    public static readonly Color CloudShade = Color.Hex("#dbe8f5");

    // Scenery objects and props.
    public static readonly Color HillFar = Color.Hex("#9ad7b0");
    public static readonly Color Leaf = Color.Hex("#5cbf72");
    public static readonly Color LeafDark = Color.Hex("#3a9a5c");
    public static readonly Color Pine = Color.Hex("#2f8f6a");
    public static readonly Color Trunk = Color.Hex("#9a6a4a");
    public static readonly Color Rock = Color.Hex("#a9a3b8");
    public static readonly Color RockDark = Color.Hex("#7d7690");
    public static readonly Color Wood = Color.Hex("#c98f5f");
    public static readonly Color WoodDark = Color.Hex("#9b6742");
    // The props' bright accents keep clear of every character's own colour (the characters below), so none of
    // them ever stands in front of something that looks like itself: no red, yellow, purple or pink caps, flowers
    // or stars.
    public static readonly Color Flower = Color.Hex("#9fd8ff");
    public static readonly Color FlowerAlt = Color.Hex("#fffaf0");
    public static readonly Color FlowerWarm = Color.Hex("#ff9d5c");
    public static readonly Color Fruit = Color.Hex("#ff9d5c");
    public static readonly Color Mushroom = Color.Hex("#4fc3b5");
    public static readonly Color Crystal = Color.Hex("#7fe3ff");
    public static readonly Color Lamp = Color.Hex("#ffe9b0");
    public static readonly Color BannerStar = Color.Hex("#fff7e8");
    public static readonly Color Wall = Color.Hex("#e9d6c0");
    public static readonly Color WallDark = Color.Hex("#c7ad93");

    // Platforms by kind: still, circling, shuttling.
    public static readonly Color PlatformStill = Color.Hex("#f3e6c8");
    public static readonly Color PlatformCircle = Color.Hex("#ffb347");
    public static readonly Color PlatformShuttle = Color.Hex("#7ec8e3");
    public static readonly Color PlatformEdge = Color.Hex("#5a4636");
    public static readonly Color Grass = Color.Hex("#7ed36b");
    public static readonly Color Metal = Color.Hex("#8a8fa8");

    // The five characters, in shop order, each a colour of its own: apart from each other, from the sky and the
    // green land, and from every prop.
    public static readonly Color Ball = Color.Hex("#ff6b6b");
    public static readonly Color Cube = Color.Hex("#3d7bff");
    public static readonly Color Tri = Color.Hex("#ffc233");
    public static readonly Color StarCharacter = Color.Hex("#a66cff");
    public static readonly Color Blob = Color.Hex("#e86fc9");
    public static readonly Color EyeWhite = Color.Hex("#ffffff");
    public static readonly Color Pupil = Color.Hex("#2a2233");

    // Pickups and feedback.
    public static readonly Color Coin = Color.Hex("#ffd23f");
    public static readonly Color CoinShade = Color.Hex("#e0a100");
    public static readonly Color CoinEdge = Color.Hex("#a86b00");
    public static readonly Color Shadow = new(0.1f, 0.08f, 0.15f, 0.28f);

    // Interface.
    public static readonly Color Panel = Color.Hex("#fff7e8");
    public static readonly Color PanelEdge = Color.Hex("#4a3b52");
    public static readonly Color Button = Color.Hex("#ff7a59");
    public static readonly Color ButtonAlt = Color.Hex("#4cb7a5");
    public static readonly Color ButtonPressed = Color.Hex("#d95f43");
    public static readonly Color ButtonBlue = Color.Hex("#5b8def");
    public static readonly Color ButtonGold = Color.Hex("#ffb830");
    public static readonly Color ButtonPurple = Color.Hex("#9b7bf0");
    public static readonly Color Good = Color.Hex("#5cc25f");
    public static readonly Color BarBack = Color.Hex("#3d3150");
    public static readonly Color Disabled = Color.Hex("#b9b3bd");
    public static readonly Color Text = Color.Hex("#3b2e40");
    public static readonly Color TextLight = Color.Hex("#ffffff");
    public static readonly Color Locked = new(0.15f, 0.12f, 0.2f, 0.85f);
    public static readonly Color Track = Color.Hex("#5d6a8a");
    public static readonly Color Logo = Color.Hex("#ffcf4a");
    public static readonly Color LogoShade = Color.Hex("#ff8a3d");

    /// <summary>Badge colours for achievement tiers 1 to 6; index 0 is the grey of a tier not reached yet.</summary>
    public static readonly Color[] Tier =
    [
        Color.Hex("#b9b3bd"),
        Color.Hex("#d08a4e"), // bronze
        Color.Hex("#c9d1dc"), // silver
        Color.Hex("#ffd23f"), // gold
        Color.Hex("#4fd1a1"), // emerald
        Color.Hex("#5aa9ff"), // sapphire
        Color.Hex("#ff5fa2"), // ruby
    ];

    /// <summary>One outline width everywhere, in texture pixels at the art's base resolution.</summary>
    public const int Outline = 4;

    /// <summary>Towards black by t (0..1), keeping alpha.</summary>
    public static Color Darken(Color c, float t) => new(c.R * (1 - t), c.G * (1 - t), c.B * (1 - t), c.A);

    /// <summary>Towards white by t (0..1), keeping alpha.</summary>
    public static Color Lighten(Color c, float t) => new(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);

    /// <summary>The outline colour of a filled shape: its own colour, much darker and a little purple, so edges stay one family.</summary>
    public static Color EdgeOf(Color c) => Color.Lerp(Darken(c, 0.55f), PanelEdge, 0.45f);
}
