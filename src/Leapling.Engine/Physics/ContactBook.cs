using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Leapling.Engine;

/// <summary>
/// Which pairs of solid boxes are in contact, and the begins to report. A pair stays in contact while the solver
/// reports it touching, and also while the solver has no contact for it but the boxes still touch: switching a body
/// between kinematic and dynamic drops and re-makes its contacts, and two kinematic bodies never get one, yet
/// neither is a new begin. A contact begins once.
/// </summary>
internal sealed class ContactBook(PhysicsRegistry world)
{
    /// <summary>How close two solid boxes count as still touching when the solver has no contact for them.</summary>
    internal const float TouchMargin = 0.02f;

    struct SolidPair
    {
        public BoxCollider2D A, B;
        public int Stamp, Separated;
    }

    readonly Dictionary<long, SolidPair> contacts = new(256);
    readonly List<long> stale = new(64);

    internal int Count => contacts.Count;

    /// <summary>Whether the two colliders are in solid contact now (begun and not yet separated).</summary>
    internal bool Touching(BoxCollider2D a, BoxCollider2D b) => contacts.ContainsKey(BoxCollider2D.PairKey(a, b));

    internal void Clear()
    {
        contacts.Clear();
        stale.Clear();
    }

    /// <summary>Queues begun contacts; the final pass of a step also finds the ones that ended.</summary>
    internal void Collect(bool final, List<PhysicsEvent> events)
    {
        int stamp = world.Stamp;
        var head = world.Solver.ContactList;
        for (var k = head.Next; k is not null && k != head; k = k.Next)
        {
            if (k.FixtureA?.Tag is not BoxCollider2D a || k.FixtureB?.Tag is not BoxCollider2D b) continue;
            long key = BoxCollider2D.PairKey(a, b);
            if (k.IsTouching && k.Enabled)
            {
                // Part-way through a split step only a begin counts: whether a known pair still touches is the
                // step's end's to say.
                if (!final && contacts.ContainsKey(key)) continue;
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out bool known);
                pair.Stamp = stamp;
                if (known) continue;
                pair.A = a; pair.B = b;
                k.GetWorldManifold(out var n, out _);
                var normal = new Vector2(n.X, n.Y);
                events.Add(new PhysicsEvent(a, b, normal, false));
                events.Add(new PhysicsEvent(b, a, -normal, false));
            }
            else if (final)
            {
                // A kind switch makes the solver drop the contact and find it again untouched at the end of the
                // next step; that is no separation, so a switch is never read as leaving and landing again.
                ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, key);
                if (!Unsafe.IsNullRef(ref pair) && !JustSwitched(a, stamp) && !JustSwitched(b, stamp))
                    pair.Separated = stamp;
            }
        }
        if (!final) return;

        foreach (var kv in contacts)
        {
            var pair = kv.Value;
            if (pair.Stamp == stamp) continue;
            if (pair.Separated == stamp || !StillTouching(pair.A, pair.B)) stale.Add(kv.Key);
        }
        for (int i = 0; i < stale.Count; i++) contacts.Remove(stale[i]);
        stale.Clear();
    }

    static bool JustSwitched(BoxCollider2D c, int stamp) => c.host is { } h && h.kindSwitchedAt >= stamp - 1;

    bool StillTouching(BoxCollider2D a, BoxCollider2D b)
    {
        if (a.world != world || b.world != world || a.fixture is null || b.fixture is null) return false;
        return a.minX - TouchMargin <= b.maxX && b.minX - TouchMargin <= a.maxX
            && a.minY - TouchMargin <= b.maxY && b.minY - TouchMargin <= a.maxY;
    }
}
