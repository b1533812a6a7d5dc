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
    struct Entry
    {
        public Behaviour Effect;
        public Action Begin;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
    }

    static readonly List<Entry> entries = new();

    /// <summary>Whether decorative motion holds still now; read each step by the effects that move without tweens.</summary>
    public static bool Held { get; private set; }

    /// <summary>Starts an effect's motion, or holds it still; either way the effect follows later changes.</summary>
    public static void Start(Behaviour effect, Action begin)
    {
        Prune();
        var o = effect.Object;
        entries.Add(new Entry { Effect = effect, Begin = begin, Position = o.LocalPosition, Scale = o.LocalScale, Rotation = o.LocalRotation });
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
            engine.Tweens.Cancel(o);
            e.Effect.StopAllRoutines();
            o.LocalPosition = e.Position;
            o.LocalScale = e.Scale;
            o.LocalRotation = e.Rotation;
            if (!still) e.Begin();
        }
    }

    // Effects of scenes that have gone are forgotten as they are found.
    static void Prune() => entries.RemoveAll(e => e.Effect.IsDestroyed);
}
