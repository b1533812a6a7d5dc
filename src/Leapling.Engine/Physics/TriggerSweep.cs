using System.Numerics;
using System.Runtime.InteropServices;

namespace Leapling.Engine;

/// <summary>
/// Trigger overlaps, found box against box rather than by the solver, so that a kinematic or body-less trigger sees
/// kinematic bodies too. The boxes are kept in the order of their left edges (an insertion sort each step: the order
/// barely changes between steps) and swept left to right; an overlap is reported when it begins.
/// </summary>
internal sealed class TriggerSweep
{
    readonly Dictionary<long, int> overlaps = new(256);
    readonly List<long> stale = new(64);

    internal int Count => overlaps.Count;

    /// <summary>Whether one of the two is a trigger and they overlap now.</summary>
    internal bool Overlapping(BoxCollider2D a, BoxCollider2D b) => overlaps.ContainsKey(BoxCollider2D.PairKey(a, b));

    internal void Clear()
    {
        overlaps.Clear();
        stale.Clear();
    }

    static bool Moving(RigidBody2D? h) => h is not null && h.Kind != BodyKind.Static;

    /// <summary>Sorts the boxes by their left edges, then queues the overlaps begun in step <paramref name="stamp"/>.</summary>
    internal void Collect(List<BoxCollider2D> colliders, int stamp, List<PhysicsEvent> events)
    {
        var list = CollectionsMarshal.AsSpan(colliders);
        for (int i = 1; i < list.Length; i++)
        {
            var c = list[i];
            // Most boxes are already in place: leaving those alone spares a reference write apiece.
            if (list[i - 1].minX <= c.minX) continue;
            int j = i - 1;
            while (j >= 0 && list[j].minX > c.minX)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }

        for (int i = 0; i < list.Length; i++)
        {
            var a = list[i];
            for (int j = i + 1; j < list.Length; j++)
            {
                var b = list[j];
                if (b.minX >= a.maxX) break;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.maxY <= b.minY || b.maxY <= a.minY || b.maxX <= a.minX) continue;
                if (a.ownerObject == b.ownerObject) continue;
                if (a.host is not null && a.host == b.host) continue;
                if (!Moving(a.host) && !Moving(b.host)) continue;
                ref int seen = ref CollectionsMarshal.GetValueRefOrAddDefault(overlaps, BoxCollider2D.PairKey(a, b), out bool known);
                seen = stamp;
                if (known) continue;
                events.Add(new PhysicsEvent(a, b, Vector2.Zero, true));
                events.Add(new PhysicsEvent(b, a, Vector2.Zero, true));
            }
        }
        foreach (var kv in overlaps)
            if (kv.Value != stamp) stale.Add(kv.Key);
        for (int i = 0; i < stale.Count; i++) overlaps.Remove(stale[i]);
        stale.Clear();
    }
}
