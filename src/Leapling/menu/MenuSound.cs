using Leapling.Engine;

namespace Leapling.Menu;

/// <summary>Plays a menu sound on a source, honouring the sound switch: while sound is off the source is left as it was.</summary>
internal static class MenuSound
{
    public static void Play(AudioSource? source, AudioClip? clip, float volume, bool loop)
    {
        if (MainMenu.checkmusic) return;
        if (source is null) return;
        source.Loop = loop;
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
    }
}
