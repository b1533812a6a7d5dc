using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>
/// Keeps one music object for the whole life of the game. The first one made survives every scene change; a copy
/// that comes with a scene loaded later removes itself at once, before its audio source can start.
/// </summary>
public class BgSoundController : Behaviour
{
    static BgSoundController? instance { get => RuntimeLocal<BgSoundController>.Value; set => RuntimeLocal<BgSoundController>.Value = value; }

    public static BgSoundController? Instance => instance;

    protected override void OnCreated()
    {
        if (InLoadedScene(instance) && instance != this)
        {
            // Inactive first, so the copy's audio source never starts playing before the removal lands.
            Object.SetActive(false);
            Remove(Object);
            return;
        }
        instance = this;
    }

    protected override void OnStart()
    {
        // Marked here rather than at creation: moving a root out of a scene while that scene is still going live
        // would cut it (and its audio source) out of the scene's activation.
        if (instance == this) KeepAcrossScenes(Object);
    }
}
