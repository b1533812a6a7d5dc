using System.Numerics;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Kit;
using Leapling.Menu;
using Leapling.Profile;

namespace Leapling.Scenes;

/// <summary>
/// Scene data of the settings panel, the same in the menu and in the play scene: a shade over the screen, a card
/// with two volumes and three switches, and the object whose behaviour runs it.
/// </summary>
public static class SettingsPanelData
{
    public const string PanelName = "Settings";

    static readonly Vector2 Reference = new(1280, 720);

    // The card is laid out from its rows: the title above the first, one step a row, the board's note and the
    // margin below the last. A row more makes the card a step taller; FitToScreen keeps it on the smallest screen.
    const float Head = 140, RowStep = 78, Foot = 140, Width = 660;

    /// <summary>The switch rows under the volumes, top to bottom: a label, and how the setting is read and written.</summary>
    static readonly (string Label, Func<bool> Read, Action<bool> Write)[] Switches =
    [
        ("Fullscreen", static () => Preferences.Fullscreen, static on => Preferences.Fullscreen = on),
        ("Reduced motion", static () => Preferences.ReducedMotion, SettingsPanel.SetReducedMotion),
        ("High-contrast aim", static () => Preferences.HighContrast, Preferences.SetHighContrast),
    ];

    /// <summary>The card's height for this many rows.</summary>
    public static float CardHeight(int rows) => Head + (rows - 1) * RowStep + Foot;

    /// <summary>Builds the hidden panel on <paramref name="canvas"/>, above whatever it already holds.</summary>
    public static SettingsPanel Build(Scene scene, SceneObject canvas, AudioClip? click)
    {
        var runner = scene.Create("Settings Runner");
        runner.AddComponent(new AudioSource());
        var settings = runner.AddComponent(new SettingsPanel { clickSfx = click });

        var root = UiParts.Stretch(canvas, PanelName);
        // Dims what lies behind and keeps it from being pressed through the panel.
        UiParts.Image(root, Sprites.Fade, new Color(0.1f, 0.08f, 0.15f, 0.55f), catchesPointer: true);
        int rows = 2 + Switches.Length + 1; // the volumes, the switches, the board
        float height = CardHeight(rows);
        var card = UiParts.Rect(root, "Card", anchor: UiParts.Centre, size: new(Width, height));
        // Scaled as the menu's other cards are: held larger than that, the card ran off the top and bottom of the
        // smallest window.
        card.AddComponent(new FitToScreen { reference = Reference, largest = 1.6f });
        UiParts.Image(card, Sprites.Panel, Color.White, catchesPointer: true);
        UiParts.Text(card, "Title", "Settings", 48, Palette.Text, anchor: new(0.5f, 1), size: new(500, 70), offset: new(0, -60));
        UiParts.Button(card, "Close - Button", Sprites.Icon("Close"), anchor: new(1, 1), size: new(72, 72), offset: new(-56, -56))
            .Bind(settings, nameof(SettingsPanel.CloseSettings));

        float y = height / 2 - Head;
        settings.musicValue = VolumeRow(card, settings, "Music", y, nameof(SettingsPanel.MusicDown), nameof(SettingsPanel.MusicUp), first: true);
        y -= RowStep;
        settings.effectsValue = VolumeRow(card, settings, "Effects", y, nameof(SettingsPanel.EffectsDown), nameof(SettingsPanel.EffectsUp));
        y -= RowStep;
        foreach (var (label, read, write) in Switches)
        {
            SwitchRow(card, settings, label, y, read, write);
            y -= RowStep;
        }
        Label(card, "Daily board", y);
        var field = UiParts.Button(card, "Board Address - Field", Sprites.Get("Button Alt"), anchor: UiParts.Centre, size: new(330, 64), offset: new(120, y), label: "", fontSize: 22);
        var entry = card.AddComponent(new TextEntry
        {
            label = field.Object.FindChild("Label")!.GetComponent<UiText>(), field = field, maxLength = 200, visible = 26, placeholder = "none",
        });
        field.Bind(entry, nameof(TextEntry.Press));
        settings.boardEntry = entry;
        settings.boardNote = UiParts.Text(card, "Board Note", SettingsPanel.BoardHint, 20, Palette.Text, anchor: UiParts.Centre, size: new(600, 30), offset: new(0, y - 48));

        root.SetActive(false);
        settings.panel = root;
        return settings;
    }

    /// <summary>
    /// The text is also the object's name. The box spans -280 to 20 across the card, which keeps it
    /// left of the controls, the nearest starting at 63.
    /// </summary>
    static void Label(SceneObject card, string text, float y) =>
        UiParts.Text(card, text, text, 34, Palette.Text, anchor: UiParts.Centre, size: new(300, 60), offset: new(-130, y), align: TextAlign.Left);

    static UiText VolumeRow(SceneObject card, SettingsPanel settings, string name, float y, string down, string up, bool first = false)
    {
        Label(card, name, y);
        var minus = UiParts.Button(card, name + " Down", Sprites.Icon("Minus"), anchor: UiParts.Centre, size: new(64, 64), offset: new(95, y));
        minus.Bind(settings, down);
        // The panel opens with the focus on its first control.
        minus.DefaultFocus = first;
        var value = UiParts.Text(card, name + " Volume", "100 %", 34, Palette.Text, anchor: UiParts.Centre, size: new(130, 60), offset: new(190, y));
        UiParts.Button(card, name + " Up", Sprites.Icon("Plus"), anchor: UiParts.Centre, size: new(64, 64), offset: new(285, y)).Bind(settings, up);
        return value;
    }

    static void SwitchRow(SceneObject card, SettingsPanel settings, string name, float y, Func<bool> read, Action<bool> write)
    {
        Label(card, name, y);
        var button = UiParts.Button(card, name + " Switch", Sprites.Get("Button Alt"), anchor: UiParts.Centre, size: new(190, 64), offset: new(190, y), label: SettingsPanel.Off, fontSize: 32);
        settings.AddSwitch(button, button.Object.FindChild("Label")!.GetComponent<UiText>()!, read, write);
    }
}
