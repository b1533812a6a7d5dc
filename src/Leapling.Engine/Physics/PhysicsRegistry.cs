using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Native = nkast.Aether.Physics2D.Dynamics;

namespace Leapling.Engine;

/// <summary>
/// The bodies and boxes of a world and their places in the solver: a solid box is a shape on the nearest body at or
/// above its object, or a still body of its own; a trigger is in no solver body at all. Keeps every shape where its
/// object says it is before a step (moved by code, reparented, rescaled).
/// </summary>
internal sealed class PhysicsRegistry
{
    internal Native.World Solver;
    internal readonly List<RigidBody2D> Bodies = new(64);
    // Kept in the order of the boxes' left edges by the trigger sweep.
    internal readonly List<BoxCollider2D> Colliders = new(128);
    readonly List<BoxCollider2D> scratch = new(16);
    int nextId;

    /// <summary>The world's step number; a step is stamped with it, so "this step" and "the one before" can be told.</summary>
    internal int Stamp;

    /// <summary>Whether the solver's sweep test runs (see <see cref="SetSweeping"/>).</summary>
    internal bool Sweeping { get; private set; } = true;

    internal PhysicsRegistry()
    {
        Solver = new Native.World(new AVec(0, -9.81f));
        WarmContactPool();
    }

    /// <summary>
    /// A fresh solver for a new scene once the old one's bodies are gone: the solver's pools, its broad phase and the
    /// order contacts are kept in all depend on what came before, so a scene played a second time in one process
    /// would otherwise not play exactly as the first time, and a kept run would not replay. False while anything is
    /// still in the world.
    /// </summary>
    internal bool Reset()
    {
        if (Bodies.Count > 0 || Colliders.Count > 0) return false;
        Solver = new Native.World(new AVec(0, -9.81f));
        Stamp = 0;
        nextId = 0;
        Sweeping = true;
        WarmContactPool();
        return true;
    }

    /// <summary>
    /// The solver keeps finished contacts for reuse but makes a new one whenever more touch at once than ever
    /// before, and its broad phase doubles its lists of moved shapes and of candidate pairs whenever a step has more
    /// of them than any before. A few contacts made and finished here, far from any scene, and the mover touched many
    /// times over, mean the first crowded moment of play allocates nothing.
    /// </summary>
    void WarmContactPool()
    {
        const int Crowd = 8;
        // More shapes moved in one step than a scene ever has, each finding every one of the crowd.
        const int Moves = 256;
        var far = new AVec(-1e5f, -1e5f);
        var mover = Solver.CreateBody(far, 0, Native.BodyType.Dynamic);
        var moving = mover.CreateFixture(new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(1, 1), 1f));
        var others = new Native.Body[Crowd];
        for (int i = 0; i < Crowd; i++)
        {
            others[i] = Solver.CreateBody(new AVec(far.X + 0.2f * (i - Crowd / 2), far.Y + 0.5f), 0, Native.BodyType.Static);
            others[i].CreateFixture(new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(1, 1), 1f));
        }
        for (int i = 0; i < Moves; i++) Solver.ContactManager.BroadPhase.TouchProxy(moving.Proxies[0].ProxyId);
        Solver.Step(Clock.FixedStep);
        for (int i = 0; i < Crowd; i++) Solver.Remove(others[i]);
        Solver.Remove(mover);
        Solver.Step(Clock.FixedStep);
    }

    internal static AVec V(Vector2 v) => new(v.X, v.Y);

    static float AngleOf(Quaternion q) => Angles.ZAngle(q) * Angles.DegToRad;

    static Native.BodyType TypeOf(BodyKind k) => k switch
    {
        BodyKind.Static => Native.BodyType.Static,
        BodyKind.Kinematic => Native.BodyType.Kinematic,
        _ => Native.BodyType.Dynamic,
    };

    // ---- bodies ------------------------------------------------------------------

    internal void AddBody(RigidBody2D b)
    {
        if (b.native is not null) return;
        var o = b.Object;
        var p = o.Position;
        var r = o.Rotation;
        var nb = Solver.CreateBody(new AVec(p.X, p.Y), AngleOf(r), TypeOf(b.Kind));
        nb.Tag = b;
        nb.FixedRotation = b.FixedRotation;
        nb.SleepingAllowed = !b.NeverSleep;
        nb.IgnoreGravity = b.GravityScale != 1f;
        nb.IgnoreCCD = !Sweeping;
        if (b.Kind != BodyKind.Static) nb.LinearVelocity = V(b.StoredVelocity);
        b.native = nb;
        b.world = this;
        b.worldIndex = Bodies.Count;
        b.syncedRotation = r;
        b.hasMoveTarget = false;
        b.thinnest = float.MaxValue;
        Bodies.Add(b);

        // Colliders below this body that were standing on their own (or on a body further up) now belong to it.
        o.GetComponentsInChildren(scratch);
        for (int i = 0; i < scratch.Count; i++)
            if (scratch[i] is { } c && c.world == this) Attach(c);
        scratch.Clear();
        ApplyMass(b);
    }

    internal void RemoveBody(RigidBody2D b)
    {
        var nb = b.native;
        if (nb is null) return;
        b.StoreVelocity();
        b.native = null;
        b.world = null;
        b.hasMoveTarget = false;
        b.carrier = null;
        int i = b.worldIndex;
        if (i >= 0 && i < Bodies.Count && Bodies[i] == b)
        {
            var last = Bodies[^1];
            Bodies[i] = last;
            last.worldIndex = i;
            Bodies.RemoveAt(Bodies.Count - 1);
        }
        b.worldIndex = -1;

        // Whatever hung on this body falls back to the next body up, or stands on its own.
        for (int k = 0; k < Colliders.Count; k++)
        {
            var c = Colliders[k];
            if (c.host != b) continue;
            if (c.fixture is not null && c.fixture.Body == nb) c.fixture = null;
            c.host = null;
            scratch.Add(c);
        }
        Solver.Remove(nb);
        for (int k = 0; k < scratch.Count; k++) Attach(scratch[k]);
        scratch.Clear();
    }

    internal void KindChanged(RigidBody2D b)
    {
        var nb = b.native;
        if (nb is null) return;
        if (b.Kind != BodyKind.Kinematic && b.hasMoveTarget)
        {
            b.hasMoveTarget = false;
            nb.LinearVelocity = V(b.velocityBeforeMove);
        }
        nb.BodyType = TypeOf(b.Kind);
        b.kindSwitchedAt = Stamp + 1;
        ApplyMass(b);
        if (b.Kind != BodyKind.Static) nb.Awake = true;
    }

    internal void ApplyMass(RigidBody2D b)
    {
        var nb = b.native;
        if (nb is null || b.Kind != BodyKind.Dynamic) return;
        // The solver derives mass from shape areas; the game wants the mass it set (1 for the player).
        nb.Mass = b.Mass;
    }

    /// <summary>The sweep test runs for a pair only when its still or kinematic side asks for it.</summary>
    internal void SetSweeping(bool on)
    {
        Sweeping = on;
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].native!.IgnoreCCD = !on;
        for (int i = 0; i < Colliders.Count; i++)
            if (Colliders[i].ownStatic is { } s) s.IgnoreCCD = !on;
    }

    // ---- colliders ---------------------------------------------------------------

    internal void AddCollider(BoxCollider2D c)
    {
        if (c.world is not null) return;
        c.world = this;
        c.id = ++nextId;
        Colliders.Add(c);
        Attach(c);
        ComputeBox(c);
    }

    internal void RemoveCollider(BoxCollider2D c)
    {
        if (c.world != this) return;
        Detach(c);
        c.world = null;
        c.host = null;
        Colliders.Remove(c);
    }

    internal void ShapeChanged(BoxCollider2D c)
    {
        if (c.world == this) Attach(c);
    }

    void Detach(BoxCollider2D c)
    {
        if (c.fixture is { } f)
        {
            var owner = f.Body;
            c.fixture = null;
            if (owner is not null && owner.World == Solver)
            {
                owner.Remove(f);
                if (owner.Tag is RigidBody2D rb) ApplyMass(rb);
            }
        }
        if (c.ownStatic is { } s)
        {
            c.ownStatic = null;
            if (s.World == Solver) Solver.Remove(s);
        }
    }

    /// <summary>(Re)builds the collider's place in the solver: a box on its body, or a body of its own.</summary>
    void Attach(BoxCollider2D c)
    {
        Detach(c);
        var o = c.Object;
        c.host = BoxCollider2D.FindHost(o);
        c.knownParent = o.Parent;
        c.shapeScale = o.LossyScale;
        if (c.IsTrigger) return;

        Native.Body target;
        if (c.host is { } h)
        {
            target = h.native!;
            RelativePlacement(c, h, out c.shapeRelPosition, out c.shapeRelAngle);
        }
        else
        {
            var p = o.Position;
            var r = o.Rotation;
            target = Solver.CreateBody(new AVec(p.X, p.Y), AngleOf(r), Native.BodyType.Static);
            target.Tag = c;
            target.IgnoreCCD = !Sweeping;
            c.ownStatic = target;
            c.syncedRotation = r;
            c.shapeRelPosition = Vector3.Zero;
            c.shapeRelAngle = 0;
        }

        var verts = new nkast.Aether.Physics2D.Common.Vertices(4);
        float thin = BoxCorners(c, verts);
        // Never raised again when a box goes away: a stale thin value only runs the sweep test more often.
        if (c.host is { } th) th.thinnest = MathF.Min(th.thinnest, thin);
        var fixture = target.CreateFixture(new PolygonShape(verts, 1f));
        fixture.Tag = c;
        fixture.Friction = 0.4f;
        c.fixture = fixture;
        if (c.host is { } hb) ApplyMass(hb);
    }

    static void RelativePlacement(BoxCollider2D c, RigidBody2D h, out Vector3 pos, out float angle)
    {
        var o = c.Object;
        var ho = h.Object;
        if (o == ho) { pos = Vector3.Zero; angle = 0; return; }
        var hp = ho.Position;
        float ha = AngleOf(ho.Rotation);
        var d = o.Position - hp;
        var (sn, cs) = DeterministicMath.SinCos(-ha);
        pos = new Vector3(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs, 0);
        angle = AngleOf(o.Rotation) - ha;
    }

    /// <summary>The box's corners in its solver body's frame, drawn in by the solver's skin so that the skin's
    /// outer surface lies on the box's own edges. Returns the box's thickness.</summary>
    static float BoxCorners(BoxCollider2D c, nkast.Aether.Physics2D.Common.Vertices into)
    {
        var s = c.shapeScale;
        float skin = nkast.Aether.Physics2D.Settings.PolygonRadius;
        float cx = c.Offset.X * s.X, cy = c.Offset.Y * s.Y;
        float hx = MathF.Max(MathF.Abs(c.Size.X * s.X) * 0.5f - skin, 0.005f);
        float hy = MathF.Max(MathF.Abs(c.Size.Y * s.Y) * 0.5f - skin, 0.005f);
        var (sn, cs) = DeterministicMath.SinCos(c.shapeRelAngle);
        var rp = c.shapeRelPosition;
        Span<float> xs = stackalloc float[] { -hx, hx, hx, -hx };
        Span<float> ys = stackalloc float[] { -hy, -hy, hy, hy };
        for (int i = 0; i < 4; i++)
        {
            float lx = cx + xs[i], ly = cy + ys[i];
            into.Add(new AVec(rp.X + lx * cs - ly * sn, rp.Y + lx * sn + ly * cs));
        }
        return 2 * MathF.Min(hx, hy) + 2 * skin;
    }

    static void ComputeBox(BoxCollider2D c)
    {
        if (!BoxCollider2D.UnturnedWorldBox(c.Object, c.Size, c.Offset, out var min, out var max))
            BoxCollider2D.WorldBox(in c.Object.WorldPlacement, c.Size, c.Offset, out min, out max);
        c.minX = min.X; c.minY = min.Y; c.maxX = max.X; c.maxY = max.Y;
    }

    /// <summary>Every box's edges in the world as the step left them, for the contact and trigger tests.</summary>
    internal void ComputeBoxes()
    {
        for (int i = 0; i < Colliders.Count; i++) ComputeBox(Colliders[i]);
    }

    /// <summary>Catches what the solver cannot see by itself: colliders moved to another parent, rescaled, moved
    /// relative to their body, or body-less solids whose objects were moved.</summary>
    internal void MaintainColliders()
    {
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var o = c.Object;
            if (o.Parent != c.knownParent)
            {
                // A body on the collider's own object keeps its box whoever the parent is (a player riding a
                // platform): only a change of host or of scale makes a new shape, so landings allocate nothing.
                if (c.host is { } own && own.Object == o && BoxCollider2D.FindHost(o) == own && o.LossyScale == c.shapeScale)
                    c.knownParent = o.Parent;
                else { Attach(c); continue; }
            }
            if (c.IsTrigger) continue;
            var scale = o.LossyScale;
            if (scale != c.shapeScale) { Attach(c); continue; }
            if (c.host is { } h)
            {
                if (h.Object == o) continue;
                RelativePlacement(c, h, out var rp, out var ra);
                if (Vector3.DistanceSquared(rp, c.shapeRelPosition) > 1e-10f || MathF.Abs(ra - c.shapeRelAngle) > 1e-5f)
                    Attach(c);
            }
            else if (c.ownStatic is { } s)
            {
                if (Follow(s, o, ref c.syncedRotation)) WakeTouching(s);
            }
        }
    }

    /// <summary>Places a native body where its object stands, if the object moved; true when it did.</summary>
    internal static bool Follow(Native.Body nb, SceneObject o, ref Quaternion syncedRotation)
    {
        var p = o.Position;
        var r = o.Rotation;
        var np = nb.Position;
        if (p.X == np.X && p.Y == np.Y && r == syncedRotation) return false;
        float angle = r == syncedRotation ? nb.Rotation : AngleOf(r);
        nb.SetTransform(new AVec(p.X, p.Y), angle);
        syncedRotation = r;
        return true;
    }

    internal static void WakeTouching(Native.Body nb)
    {
        for (var e = nb.ContactList; e is not null; e = e.Next)
            if (e.Other is { BodyType: Native.BodyType.Dynamic } other) other.Awake = true;
    }
}
