using Leapling.Engine;

namespace Leapling.Kit;

/// <summary>A panel shown over its scene that answers the back key while it is open (the settings, the share sheet).</summary>
public interface IOverlay
{
    bool Covers { get; }
}

/// <summary>
/// The overlays of the running game, so a scene can ask whether one covers it without knowing what they are: the
/// play scene's back key pauses the run only when none does. Each registers itself while it exists.
/// </summary>
public static class Overlays
{
    sealed class Shown { public readonly List<IOverlay> All = new(); }

    static List<IOverlay> All => RuntimeLocal<Shown>.Of(Runtime.Current, static () => new Shown()).All;

    public static void Add(IOverlay overlay)
    {
        if (!All.Contains(overlay)) All.Add(overlay);
    }

    public static void Remove(IOverlay overlay) => All.Remove(overlay);

    /// <summary>True while an overlay of a loaded scene covers it.</summary>
    public static bool AnyOpen
    {
        get
        {
            var all = All;
            for (int i = 0; i < all.Count; i++)
                if (all[i] is not Component { IsDestroyed: true } && all[i].Covers) return true;
            return false;
        }
    }
}
