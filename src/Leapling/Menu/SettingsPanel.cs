using Leapling.Engine;
using Leapling.Game;
using Leapling.Kit;
using Leapling.Profile;
using Leapling.Scenery;

namespace Leapling.Menu;

/// <summary>
/// The settings panel behind the gear of the main menu and of the pause menu: music and effects volume, fullscreen,
/// reduced motion and the high-contrast preview. Every change is stored at once; back closes the panel.
/// </summary>
public class SettingsPanel : Behaviour, IOverlay
{
    public SceneObject? panel;
    public UiText? musicValue;
    public UiText? effectsValue;
    /// <summary>The switch rows, top to bottom: each shows On or Off, and a press turns it over and stores it.</summary>
    readonly List<(UiText Value, Func<bool> Read)> switches = new();
    /// <summary>The daily board's address, typed in; empty turns the board off.</summary>
    public TextEntry? boardEntry;
    public UiText? boardNote;
    public AudioClip? clickSfx;
    AudioSource? audioSource;
    bool shownFullscreen;

    public const string On = "On", Off = "Off";

    public const string BoardHint = "The daily board's address (http or https); empty for none";
    public const string NotAnAddress = "That is not a web address (http:// or https://)";

    static SettingsPanel? open { get => RuntimeLocal<SettingsPanel>.Value; set => RuntimeLocal<SettingsPanel>.Value = value; }

    /// <summary>True while a settings panel covers its scene; the back key is the panel's then.</summary>
    public static bool IsOpen => open is { IsDestroyed: false, panel.ActiveSelf: true };

    bool IOverlay.Covers => panel is { ActiveSelf: true };

    protected override void OnCreated() => Overlays.Add(this);

    protected override void OnDestroyed() => Overlays.Remove(this);

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        if (boardEntry is not null) boardEntry.Kept += KeepBoard;
        Preferences.Apply();
        Refresh();
    }

    void KeepBoard(string address)
    {
        address = address.Trim();
        if (address.Length > 0 && !BuildSettings.IsWebAddress(address))
        {
            if (boardNote is not null) boardNote.Text = NotAnAddress;
            boardEntry?.SetValue(Board.BoardSettings.Address(Store));
            return;
        }
        Board.BoardSettings.SetAddress(Store, address);
        if (boardNote is not null) boardNote.Text = BoardHint;
        Board.BoardService.Wake(Engine);
        Changed();
    }

    protected override void OnFrame()
    {
        if (panel is not { ActiveSelf: true }) return;
        if (boardEntry is { Editing: true }) return; // back is the field's while it is typed into
        if (Input.Take(InputAction.Back)) { CloseSettings(); return; }
        // The window's own key can change fullscreen behind the panel's back.
        if (Preferences.Fullscreen != shownFullscreen) Refresh();
    }

    public void OpenSettings()
    {
        Click();
        Refresh();
        panel?.SetActive(true);
        open = this;
    }

    public void CloseSettings()
    {
        Click();
        panel?.SetActive(false);
        Preferences.Save();
    }

    public void MusicDown() => StepMusic(-Preferences.VolumeStep);
    public void MusicUp() => StepMusic(Preferences.VolumeStep);
    public void EffectsDown() => StepEffects(-Preferences.VolumeStep);
    public void EffectsUp() => StepEffects(Preferences.VolumeStep);

    void StepMusic(int by)
    {
        Preferences.SetMusicVolume(Preferences.MusicVolume + by);
        Changed();
    }

    void StepEffects(int by)
    {
        Preferences.SetEffectsVolume(Preferences.EffectsVolume + by);
        // The click after the change lets the player hear the new effects volume.
        Changed();
    }

    /// <summary>A switch row: <paramref name="value"/> shows what <paramref name="read"/> says, and a press of
    /// <paramref name="button"/> writes the other.</summary>
    public void AddSwitch(UiButton button, UiText value, Func<bool> read, Action<bool> write)
    {
        switches.Add((value, read));
        button.AddClick(() =>
        {
            write(!read());
            Changed();
        });
    }

    /// <summary>Reduced motion, stored and applied to the decorations at once.</summary>
    public static void SetReducedMotion(bool on)
    {
        Preferences.SetReducedMotion(on);
        DecorativeMotion.Reduce(on);
    }

    void Changed()
    {
        Click();
        Refresh();
        Preferences.Save();
    }

    void Click() => Utilities.PlaySFX(audioSource, clickSfx, 1f, false);

    void Refresh()
    {
        SetPercent(musicValue, Preferences.MusicVolume);
        SetPercent(effectsValue, Preferences.EffectsVolume);
        shownFullscreen = Preferences.Fullscreen;
        for (int i = 0; i < switches.Count; i++) SetSwitch(switches[i].Value, switches[i].Read());
        if (boardEntry is { Editing: false }) boardEntry.SetValue(Board.BoardSettings.Address(Store));
    }

    static void SetPercent(UiText? text, int percent)
    {
        if (text is not null) text.Text = percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
    }

    static void SetSwitch(UiText? text, bool on)
    {
        if (text is not null) text.Text = on ? On : Off;
    }
}
