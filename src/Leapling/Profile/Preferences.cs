using Leapling.Engine;

namespace Leapling.Profile;

/// <summary>
/// The player's settings: two volumes, reduced motion and a high-contrast jump preview, kept in the store under
/// their own keys (a fresh store reads as full volume, full motion, the usual preview), and fullscreen, which the
/// window keeps. The sound switch of the main menu stays as it was and silences both volumes.
/// </summary>
public static class Preferences
{
    public const int FullVolume = 100;

    /// <summary>Each press of a volume's − or + moves it this many percent.</summary>
    public const int VolumeStep = 10;

    static KeyValueStore Store => Runtime.Current.Store;

    public static int MusicVolume => Volume(Records.MusicVolume);
    public static int EffectsVolume => Volume(Records.EffectsVolume);
    public static bool ReducedMotion => StoredFlags.Get(Records.ReducedMotion);
    public static bool HighContrast => StoredFlags.Get(Records.HighContrast);

    // Absent means full: a store written before the settings existed plays as it always did.
    static int Volume(string key) => Store.HasKey(key) ? Math.Clamp(Store.GetInt(key), 0, FullVolume) : FullVolume;

    public static void SetMusicVolume(int percent) => SetVolume(Records.MusicVolume, percent);
    public static void SetEffectsVolume(int percent) => SetVolume(Records.EffectsVolume, percent);

    static void SetVolume(string key, int percent)
    {
        Store.SetInt(key, Math.Clamp(percent, 0, FullVolume));
        Apply();
    }

    public static void SetReducedMotion(bool on) => StoredFlags.Set(Records.ReducedMotion, on);
    public static void SetHighContrast(bool on) => StoredFlags.Set(Records.HighContrast, on);

    /// <summary>The window's fullscreen, where there is a window; false headless.</summary>
    public static bool Fullscreen
    {
        get => Runtime.Current.Services.Get<IWindowMode>()?.Fullscreen ?? false;
        set { if (Runtime.Current.Services.Get<IWindowMode>() is { } w) w.Fullscreen = value; }
    }

    /// <summary>Hands the stored volumes to the sound, for what plays now and what starts later.</summary>
    public static void Apply()
    {
        var audio = Runtime.Current.Audio;
        audio.SetChannelVolume(AudioChannel.Music, MusicVolume / (float)FullVolume);
        audio.SetChannelVolume(AudioChannel.Effects, EffectsVolume / (float)FullVolume);
    }

    /// <summary>Writes the settings to disk now: a setting is a deliberate choice, not to be lost to a crash.</summary>
    public static void Save() => Store.Flush();
}
