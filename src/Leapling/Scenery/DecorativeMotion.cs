using System.Numerics;
using Leapling.Engine;
using Leapling.Menu;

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

    static readonly List<Entry> entries = new();

    /// <summary>Whether decorative motion holds still now; read each step by the effects that move without tweens.</summary>
    public static bool Held { get; private set; }

    /// <summary>Starts an effect's motion, or holds it still; either way the effect follows later changes.</summary>
    public static void Start(Behaviour effect, Moves moves, Action begin)
    {
        Prune();
        var o = effect.Object;
        entries.Add(new Entry { Effect = effect, Moves = moves, Begin = begin, Position = o.LocalPosition, Scale = o.LocalScale, Rotation = o.LocalRotation });
        Held = Preferences.ReducedMotion;
        if (!Held) begin();
    }

    /// <summary>Stills every effect at its resting pose, or starts them all again from it.</summary>
    public static void Reduce(bool still)
    {
        Prune();
        Held = still;
        var engine = Runtime.Current;
        foreach (var e in entries)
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
    static void Prune() => entries.RemoveAll(e => e.Effect.IsDestroyed);
}
