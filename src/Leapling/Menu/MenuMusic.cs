using Leapling.Engine;
using Leapling.Game;

namespace Leapling.Menu;

/// <summary>
/// The menu's own music: started when the menu starts, unless sound is off. Like every sound it follows the sound
/// switch from the next start on; the play scene brings music of its own, so this one ends with the menu.
/// </summary>
public class MenuMusic : Behaviour
{
    public AudioClip? clip;
    public float volume = 0.3f;

    protected override void OnStart() => Utilities.PlaySFX(GetComponent<AudioSource>(), clip, volume, true);
}
