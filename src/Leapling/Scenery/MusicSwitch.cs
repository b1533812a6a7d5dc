using Leapling.Engine;
using Leapling.Menu;

namespace Leapling.Scenery;

/// <summary>
/// Makes the surviving music object obey the sound switch: it falls silent while sound is off and starts again
/// when it is switched back on, in whatever scene the player flips it.
/// </summary>
public class MusicSwitch : Behaviour
{
    AudioSource? source;

    protected override void OnStart()
    {
        source = GetComponent<AudioSource>();
        Apply();
    }

    protected override void OnFrame() => Apply();

    void Apply()
    {
        if (source?.Clip is null) return;
        bool playing = source.IsPlaying;
        if (MainMenu.checkmusic && playing) source.Stop();
        else if (!MainMenu.checkmusic && !playing) source.Play();
    }
}
