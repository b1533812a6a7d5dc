using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenery;

namespace Leapling.Menu;

/// <summary>
/// The settings panel behind the gear of the main menu and of the pause menu: music and effects volume, fullscreen,
/// reduced motion and the high-contrast preview. Every change is stored at once; back closes the panel.
/// </summary>
public class SettingsPanel : Behaviour
{
    public SceneObject? panel;
    public UiText? musicValue;
    public UiText? effectsValue;
    public UiText? fullscreenValue;
    public UiText? motionValue;
    public UiText? contrastValue;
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
        if (address.Length > 0 && !MainMenu.IsWebAddress(address))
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

    public void ToggleFullscreen()
    {
        Preferences.Fullscreen = !Preferences.Fullscreen;
        Changed();
    }

    public void ToggleReducedMotion()
    {
        bool on = !Preferences.ReducedMotion;
        Preferences.SetReducedMotion(on);
        DecorativeMotion.Reduce(on);
        Changed();
    }

    public void ToggleHighContrast()
    {
        Preferences.SetHighContrast(!Preferences.HighContrast);
        Changed();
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
        SetSwitch(fullscreenValue, shownFullscreen);
        SetSwitch(motionValue, Preferences.ReducedMotion);
        SetSwitch(contrastValue, Preferences.HighContrast);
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
