using System.Numerics;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Menu;

namespace Leapling.Scenes;

/// <summary>
/// Scene data of the settings panel, the same in the menu and in the play scene: a shade over the screen, a card
/// with two volumes and three switches, and the object whose behaviour runs it.
/// </summary>
public static class SettingsPanelData
{
    public const string PanelName = "Settings";

    static readonly Vector2 Reference = new(1280, 720);

    /// <summary>Builds the hidden panel on <paramref name="canvas"/>, above whatever it already holds.</summary>
    public static SettingsPanel Build(Scene scene, SceneObject canvas, AudioClip? click)
    {
        var runner = scene.Create("Settings Runner");
        runner.AddComponent(new AudioSource());
        var settings = runner.AddComponent(new SettingsPanel { clickSfx = click });

        var root = UiParts.Stretch(canvas, PanelName);
        // Dims what lies behind and keeps it from being pressed through the panel.
        UiParts.Image(root, Sprites.Fade, new Color(0.1f, 0.08f, 0.15f, 0.55f), catchesPointer: true);
        var card = UiParts.Rect(root, "Card", anchor: UiParts.Centre, size: new(660, 670));
        // Scaled as the menu's other cards are: held larger than that, the card ran off the top and bottom of the
        // smallest window.
        card.AddComponent(new FitToScreen { reference = Reference, largest = 1.6f });
        UiParts.Image(card, Sprites.Panel, Color.White, catchesPointer: true);
        UiParts.Text(card, "Title", "Settings", 48, Palette.Text, anchor: new(0.5f, 1), size: new(500, 70), offset: new(0, -60));
        UiParts.Button(card, "Close - Button", Sprites.Icon("Close"), anchor: new(1, 1), size: new(72, 72), offset: new(-56, -56))
            .Bind(settings, nameof(SettingsPanel.CloseSettings));

        float y = 195;
        const float rowStep = 78;
        settings.musicValue = VolumeRow(card, settings, "Music", y, nameof(SettingsPanel.MusicDown), nameof(SettingsPanel.MusicUp), first: true);
        y -= rowStep;
        settings.effectsValue = VolumeRow(card, settings, "Effects", y, nameof(SettingsPanel.EffectsDown), nameof(SettingsPanel.EffectsUp));
        y -= rowStep;
        settings.fullscreenValue = SwitchRow(card, settings, "Fullscreen", y, nameof(SettingsPanel.ToggleFullscreen));
        y -= rowStep;
        settings.motionValue = SwitchRow(card, settings, "Reduced motion", y, nameof(SettingsPanel.ToggleReducedMotion));
        y -= rowStep;
        settings.contrastValue = SwitchRow(card, settings, "High-contrast aim", y, nameof(SettingsPanel.ToggleHighContrast));
        y -= rowStep;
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

    static UiText SwitchRow(SceneObject card, SettingsPanel settings, string name, float y, string toggle)
    {
        Label(card, name, y);
        var button = UiParts.Button(card, name + " Switch", Sprites.Get("Button Alt"), anchor: UiParts.Centre, size: new(190, 64), offset: new(190, y), label: SettingsPanel.Off, fontSize: 32);
        button.Bind(settings, toggle);
        return button.Object.FindChild("Label")!.GetComponent<UiText>()!;
    }
}
