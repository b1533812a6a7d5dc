using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>
/// Keeps one music object for the whole life of the game. The first one made survives every scene change; a copy
/// that comes with a scene loaded later removes itself at once, before its audio source can start.
/// </summary>
public class BgSoundController : Behaviour
{
    static BgSoundController? instance;

    public static BgSoundController? Instance => instance;

    protected override void OnCreated()
    {
        if (Belongs(instance) && instance != this)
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

    // Only an object of the running game counts: a leftover from an earlier game (tests run many) does not.
    static bool Belongs(BgSoundController? b)
    {
        if (!Alive(b) || b!.Object.Scene is not { } s) return false;
        var scenes = Runtime.Current.Scenes;
        return s == scenes.Kept || s == scenes.Current;
    }
}
