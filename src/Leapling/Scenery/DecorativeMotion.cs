using System.Numerics;
using Leapling.Engine;
using Leapling.Profile;

namespace Leapling.Scenery;

/// <summary>
/// Reduced motion for the decorative effects: each starts its motion through here, so with the setting on it holds
/// still at the pose it was given, and a change of the setting stills or restarts the effects already running.
/// </summary>
public static class DecorativeMotion
{
    /// <summary>What an effect moves, and so what is put back when it is stilled; the rest is other code's.</summary>
    [Flags]
    public enum Moves { Nothing = 0, Position = 1, Rotation = 2, Scale = 4 }

    struct Entry
    {
        public Behaviour Effect;
        public Moves Moves;
        public Action Begin;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
    }

    /// <summary>The running game's effects: each runtime keeps its own.</summary>
    sealed class Effects
    {
        public readonly List<Entry> Entries = new();
        public bool Held;
    }

    static Effects Mine => RuntimeLocal<Effects>.Of(Runtime.Current, () => new Effects());

    /// <summary>Whether decorative motion holds still now; read each step by the effects that move without tweens.</summary>
    public static bool Held => RuntimeLocal<Effects>.Value?.Held ?? false;

    /// <summary>Starts an effect's motion, or holds it still; either way the effect follows later changes.</summary>
    public static void Start(Behaviour effect, Moves moves, Action begin)
    {
        var mine = Mine;
        Prune(mine.Entries);
        var o = effect.Object;
        mine.Entries.Add(new Entry { Effect = effect, Moves = moves, Begin = begin, Position = o.LocalPosition, Scale = o.LocalScale, Rotation = o.LocalRotation });
        mine.Held = Preferences.ReducedMotion;
        if (!mine.Held) begin();
    }

    /// <summary>Stills every effect at its resting pose, or starts them all again from it.</summary>
    public static void Reduce(bool still)
    {
        var mine = Mine;
        Prune(mine.Entries);
        mine.Held = still;
        var engine = Runtime.Current;
        foreach (var e in mine.Entries)
        {
            var o = e.Effect.Object;
            // The effect's tweens are the object's tweens: the menu's own spring is over well before a player
            // reaches the settings.
            engine.Tweens.Cancel(o);
            e.Effect.StopAllRoutines();
            if ((e.Moves & Moves.Position) != 0) o.LocalPosition = e.Position;
            if ((e.Moves & Moves.Scale) != 0) o.LocalScale = new Vector3(e.Scale.X, e.Scale.Y, o.LocalScale.Z);
            if ((e.Moves & Moves.Rotation) != 0) o.LocalRotation = e.Rotation;
            if (!still) e.Begin();
        }
    }

    // Effects of scenes that have gone are forgotten as they are found.
    static void Prune(List<Entry> entries) => entries.RemoveAll(e => e.Effect.IsDestroyed);
}
