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

    // Platforms by kind: still, circling, shuttling.
    public static readonly Color PlatformStill = Color.Hex("#f3e6c8");
    public static readonly Color PlatformCircle = Color.Hex("#ffb347");
    public static readonly Color PlatformShuttle = Color.Hex("#7ec8e3");
    public static readonly Color PlatformEdge = Color.Hex("#5a4636");

    // Pickups and feedback.
    public static readonly Color Coin = Color.Hex("#ffd23f");
    public static readonly Color CoinShade = Color.Hex("#e0a100");
    public static readonly Color Shadow = new(0.1f, 0.08f, 0.15f, 0.28f);

    // Interface.
    public static readonly Color Panel = Color.Hex("#fff7e8");
    public static readonly Color PanelEdge = Color.Hex("#4a3b52");
    public static readonly Color Button = Color.Hex("#ff7a59");
    public static readonly Color ButtonAlt = Color.Hex("#4cb7a5");
    public static readonly Color ButtonPressed = Color.Hex("#d95f43");
    public static readonly Color Disabled = Color.Hex("#b9b3bd");
    public static readonly Color Text = Color.Hex("#3b2e40");
    public static readonly Color TextLight = Color.Hex("#ffffff");
    public static readonly Color Locked = new(0.15f, 0.12f, 0.2f, 0.85f);

    /// <summary>One outline width everywhere, in texture pixels at the art's base resolution.</summary>
    public const int Outline = 4;
}
