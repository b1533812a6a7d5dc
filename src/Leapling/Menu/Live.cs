using Leapling.Engine;

namespace Leapling.Menu;

internal static class Live
{
    /// <summary>
    /// True when a published single instance still belongs to a loaded scene of the running game: not removed, and
    /// not left over from another runtime (each headless run in a test process has its own).
    /// </summary>
    public static bool Here(Component? c)
    {
        if (!Component.Alive(c) || !Runtime.HasCurrent) return false;
        var scene = c!.Object.Scene;
        var scenes = Runtime.Current.Scenes;
        return ReferenceEquals(scene, scenes.Current) || ReferenceEquals(scene, scenes.Kept);
    }
}
