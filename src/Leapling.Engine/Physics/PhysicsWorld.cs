using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Native = nkast.Aether.Physics2D.Dynamics;

namespace Leapling.Engine;

/// <summary>
/// The 2D physics world. Steps only at the fixed step; contact and trigger events are queued during the step and
/// delivered after it, when the world is free to be changed again.
/// </summary>
/// <remarks>
/// One step: bodies whose objects were moved (by code, or by a parent that carries them) are placed where their
/// objects are; pending kinematic moves become this step's velocity; the solver runs; moving bodies write where they
/// went back to their objects; then begun contacts and entered triggers are queued.
/// Solid contacts come from the solver. A pair stays "in contact" while the solver reports it touching, and also
/// while the solver has no contact for it but the boxes still touch: switching a body between kinematic and dynamic
/// drops and re-makes its contacts, and two kinematic bodies never get one, yet neither is a new begin.
/// Triggers are not in the solver at all: their overlaps are found here, box against box, so a kinematic or
/// body-less trigger sees kinematic bodies too.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>How close two solid boxes count as still touching when the solver has no contact for them.</summary>
    internal const float TouchMargin = 0.02f;

    // A body that travels less than half its own thinnest box in a step cannot pass through anything, however
    // thin: the solver's sweep test (which allocates for every pair it examines) runs only while some body is faster.

    /// <summary>How close a kinematic move must end to its target without being placed there.</summary>
    internal const float MoveTolerance = 1e-5f;

    /// <summary>The solver moves no body further than this in one solver step (a fixed setting of the library); a
    /// physics step in which something would travel further is split (see <see cref="SplitAbove"/>).</summary>
    public const float MaxStepTravel = nkast.Aether.Physics2D.Settings.MaxTranslation;

    readonly Runtime runtime;
    Native.World native;
    readonly List<RigidBody2D> bodies = new(64);
    // Kept sorted by the boxes' left edges (insertion sort each step: the order barely changes between steps).
    readonly List<BoxCollider2D> colliders = new(128);
    readonly List<BoxCollider2D> scratch = new(16);
    readonly Dictionary<long, SolidPair> contacts = new(256);
    readonly Dictionary<long, int> overlaps = new(256);
    readonly List<long> stale = new(64);
    readonly List<PhysicsEvent> events = new(64);
    int stamp, nextId;
    bool sweeping = true;

    struct SolidPair
    {
        public BoxCollider2D A, B;
        public int Stamp, Separated;
    }

    readonly struct PhysicsEvent
    {
        public PhysicsEvent(BoxCollider2D self, BoxCollider2D other, Vector2 normal, bool trigger)
        {
            Self = self; Other = other; Normal = normal; Trigger = trigger;
        }
        public readonly BoxCollider2D Self, Other;
        public readonly Vector2 Normal;
        public readonly bool Trigger;
    }

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        native = new Native.World(new AVec(0, -9.81f));
        WarmContactPool();
    }

    /// <summary>
    /// A fresh world for a new scene once the old one's bodies are gone: the solver's pools, its broad phase and the
    /// order contacts are kept in all depend on what came before, so a scene played a second time in one process
    /// would otherwise not play exactly as the first time, and a kept run would not replay.
    /// </summary>
    internal void Reset()
    {
        if (bodies.Count > 0 || colliders.Count > 0) return;
        native = new Native.World(new AVec(0, -9.81f));
        contacts.Clear();
        overlaps.Clear();
        stale.Clear();
        events.Clear();
        stamp = 0;
        nextId = 0;
        sweeping = true;
        WarmContactPool();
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
        var mover = native.CreateBody(far, 0, Native.BodyType.Dynamic);
        var moving = mover.CreateFixture(new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(1, 1), 1f));
        var others = new Native.Body[Crowd];
        for (int i = 0; i < Crowd; i++)
        {
            others[i] = native.CreateBody(new AVec(far.X + 0.2f * (i - Crowd / 2), far.Y + 0.5f), 0, Native.BodyType.Static);
            others[i].CreateFixture(new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(1, 1), 1f));
        }
        for (int i = 0; i < Moves; i++) native.ContactManager.BroadPhase.TouchProxy(moving.Proxies[0].ProxyId);
        native.Step(Clock.FixedStep);
        for (int i = 0; i < Crowd; i++) native.Remove(others[i]);
        native.Remove(mover);
        native.Step(Clock.FixedStep);
    }

    /// <summary>The 2D world's gravity.</summary>
    public Vector2 Gravity2D { get; set; } = new(0, -9.81f);

    /// <summary>The separate three-dimensional gravity setting that the jump preview reads.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Live bodies and colliders in the world, for diagnostics and tests.</summary>
    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    /// <summary>Whether the two colliders are in solid contact now (begun and not yet separated).</summary>
    public bool AreTouching(BoxCollider2D a, BoxCollider2D b) => contacts.ContainsKey(Key(a, b));

    /// <summary>Whether one of the two is a trigger and they overlap now.</summary>
    public bool AreOverlapping(BoxCollider2D a, BoxCollider2D b) => overlaps.ContainsKey(Key(a, b));

    static long Key(BoxCollider2D a, BoxCollider2D b)
    {
        int x = a.id, y = b.id;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    static AVec V(Vector2 v) => new(v.X, v.Y);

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
        var nb = native.CreateBody(new AVec(p.X, p.Y), AngleOf(r), TypeOf(b.Kind));
        nb.Tag = b;
        nb.FixedRotation = b.FixedRotation;
        nb.SleepingAllowed = !b.NeverSleep;
        nb.IgnoreGravity = b.GravityScale != 1f;
        nb.IgnoreCCD = !sweeping;
        if (b.Kind != BodyKind.Static) nb.LinearVelocity = V(b.StoredVelocity);
        b.native = nb;
        b.world = this;
        b.worldIndex = bodies.Count;
        b.syncedRotation = r;
        b.hasMoveTarget = false;
        b.thinnest = float.MaxValue;
        bodies.Add(b);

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
        if (i >= 0 && i < bodies.Count && bodies[i] == b)
        {
            var last = bodies[^1];
            bodies[i] = last;
            last.worldIndex = i;
            bodies.RemoveAt(bodies.Count - 1);
        }
        b.worldIndex = -1;

        // Whatever hung on this body falls back to the next body up, or stands on its own.
        for (int k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            if (c.host != b) continue;
            if (c.fixture is not null && c.fixture.Body == nb) c.fixture = null;
            c.host = null;
            scratch.Add(c);
        }
        native.Remove(nb);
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
        b.kindSwitchedAt = stamp + 1;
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

    // ---- colliders ---------------------------------------------------------------

    internal void AddCollider(BoxCollider2D c)
    {
        if (c.world is not null) return;
        c.world = this;
        c.id = ++nextId;
        colliders.Add(c);
        Attach(c);
        ComputeBox(c);
    }

    internal void RemoveCollider(BoxCollider2D c)
    {
        if (c.world != this) return;
        Detach(c);
        c.world = null;
        c.host = null;
        colliders.Remove(c);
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
            if (owner is not null && owner.World == native)
            {
                owner.Remove(f);
                if (owner.Tag is RigidBody2D rb) ApplyMass(rb);
            }
        }
        if (c.ownStatic is { } s)
        {
            c.ownStatic = null;
            if (s.World == native) native.Remove(s);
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
            target = native.CreateBody(new AVec(p.X, p.Y), AngleOf(r), Native.BodyType.Static);
            target.Tag = c;
            target.IgnoreCCD = !sweeping;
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
            BoxCollider2D.WorldBox(c.Object.WorldMatrix, c.Size, c.Offset, out min, out max);
        c.minX = min.X; c.minY = min.Y; c.maxX = max.X; c.maxY = max.Y;
    }

    /// <summary>Catches what the solver cannot see by itself: colliders moved to another parent, rescaled, moved
    /// relative to their body, or body-less solids whose objects were moved.</summary>
    void MaintainColliders()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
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
    static bool Follow(Native.Body nb, SceneObject o, ref Quaternion syncedRotation)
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

    static void WakeTouching(Native.Body nb)
    {
        for (var e = nb.ContactList; e is not null; e = e.Next)
            if (e.Other is { BodyType: Native.BodyType.Dynamic } other) other.Awake = true;
    }

    // ---- the step ------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (dt <= 0) return;
        stamp++;
        var g = Gravity2D;
        native.Gravity = V(g);

        MaintainColliders();
        int splits = BeforeSolve(dt, g);
        float h = dt / splits;
        for (int k = 0; k < splits; k++)
        {
            if (k > 0) PullScaledGravity(g);
            native.Step(h);
            // A contact that begins part-way through a split step is still a contact begun in this step.
            if (k < splits - 1) CollectContacts(final: false);
        }
        AfterSolve(dt);

        for (int i = 0; i < colliders.Count; i++) ComputeBox(colliders[i]);
        SortColliders();
        CollectContacts(final: true);
        CollectOverlaps();
    }

    /// <summary>A step is split once a body would travel further than this in it, below the solver's own limit
    /// (which would otherwise cut the body's speed for good), leaving room for what gravity adds during the step.</summary>
    internal const float SplitAbove = 0.9f * MaxStepTravel;

    /// <summary>Parts a step is split into at most: enough for anything a player's drag can launch.</summary>
    internal const int MaxSplits = 32;

    static bool Still(Native.Body nb)
    {
        var v = nb.LinearVelocity;
        return v.X == 0 && v.Y == 0 && nb.AngularVelocity == 0;
    }

    /// <summary>Places bodies for the step, lends every carried body its carrier's speed, and returns how many parts
    /// the step must be split into so that no body's speed is cut.</summary>
    int BeforeSolve(float dt, Vector2 g)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var nb = b.native!;
            var o = b.Object;
            var np = nb.Position;
            if (Follow(nb, o, ref b.syncedRotation))
            {
                // Moved by code or carried by its parent: the body went where its object is. A kinematic body that
                // is only placed, with no speed of its own, has nothing for the solver to do, and staying asleep keeps
                // it from being an island of its own every step; a body that touches it wakes it as before.
                if (b.Kind == BodyKind.Dynamic || (b.Kind == BodyKind.Kinematic && !Still(nb))) nb.Awake = true;
                WakeTouching(nb);
                np = nb.Position;
            }
            b.stepStart = new Vector2(np.X, np.Y);
            b.stepStartAngle = nb.Rotation;

            if (b.hasMoveTarget)
            {
                if (b.Kind == BodyKind.Kinematic)
                {
                    var v = (b.moveTarget - b.stepStart) / dt;
                    nb.LinearVelocity = V(v);
                    nb.Awake = true;
                }
                else b.hasMoveTarget = false;
            }
        }

        // Carriers' speeds for this step are all known now (kinematic moves included).
        float fastest = 0, sweepRatio = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Kind == BodyKind.Static) continue;
            var nb = b.native!;
            if (b.Kind == BodyKind.Dynamic)
            {
                Carry(b);
                if (b.GravityScale != 1f && b.GravityScale != 0f) nb.ApplyForce(V(g * (b.GravityScale * b.Mass)));
            }
            var v = nb.LinearVelocity;
            float speed2 = v.X * v.X + v.Y * v.Y;
            if (speed2 > fastest) fastest = speed2;
            if (b.Kind == BodyKind.Dynamic)
            {
                float safe = 0.5f * b.thinnest;
                float ratio = speed2 / (safe * safe);
                if (ratio > sweepRatio) sweepRatio = ratio;
            }
        }

        float travel = MathF.Sqrt(fastest) * dt;
        int splits = travel > SplitAbove ? (int)MathF.Min(MaxSplits, MathF.Ceiling(travel / SplitAbove)) : 1;
        float h = dt / splits;
        bool fast = sweepRatio * h * h > 1f;
        if (fast != sweeping) SetSweeping(fast);
        return splits;
    }

    /// <summary>
    /// A dynamic body under a moving parent is stepped in its carrier's frame. The carrier's motion reaches the body
    /// through the parent (its object is carried exactly, as any child is); the solver adds only the body's own
    /// motion. So that the solver sees the contact between them as the body's own motion, the body is lent the
    /// carrier's speed at its point for the step, and the carried part is taken off again afterwards.
    /// </summary>
    void Carry(RigidBody2D b)
    {
        if (b.carriedAt == stamp) return;
        b.carriedAt = stamp;
        b.carrier = null;
        var parent = b.Object.Parent;
        if (parent is null) return;
        var c = BoxCollider2D.FindHost(parent);
        if (c is null || c.world != this || c.Kind == BodyKind.Static) return;
        if (c.Kind == BodyKind.Dynamic) Carry(c);
        var cn = c.native!;
        var nb = b.native!;
        var cv = cn.LinearVelocity;
        var vc = new Vector2(cv.X, cv.Y);
        float w = cn.AngularVelocity;
        if (w != 0)
        {
            var r = nb.WorldCenter - cn.WorldCenter;
            vc += new Vector2(-w * r.Y, w * r.X);
        }
        if (vc.X == 0 && vc.Y == 0) return;
        b.carrier = c;
        b.carryVelocity = vc;
        var v = nb.LinearVelocity;
        nb.LinearVelocity = new AVec(v.X + vc.X, v.Y + vc.Y);
        nb.Awake = true;
    }

    /// <summary>Forces last one solver step: the pull of a body's own gravity scale is given again for each part of a
    /// split step.</summary>
    void PullScaledGravity(Vector2 g)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Kind == BodyKind.Dynamic && b.GravityScale != 1f && b.GravityScale != 0f)
                b.native!.ApplyForce(V(g * (b.GravityScale * b.Mass)));
        }
    }

    /// <summary>The sweep test runs for a pair only when its still or kinematic side asks for it.</summary>
    void SetSweeping(bool on)
    {
        sweeping = on;
        for (int i = 0; i < bodies.Count; i++) bodies[i].native!.IgnoreCCD = !on;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].ownStatic is { } s) s.IgnoreCCD = !on;
    }

    void AfterSolve(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Kind == BodyKind.Static) continue;
            var nb = b.native!;
            if (b.hasMoveTarget)
            {
                // The sweep ends on the target (placed exactly if the solver's travel cap cut it short), and the
                // move leaves no velocity behind.
                b.hasMoveTarget = false;
                var at = nb.Position;
                float dx = at.X - b.moveTarget.X, dy = at.Y - b.moveTarget.Y;
                if (dx * dx + dy * dy > MoveTolerance * MoveTolerance) nb.SetTransform(V(b.moveTarget), nb.Rotation);
                nb.LinearVelocity = V(b.velocityBeforeMove);
            }
            var np = nb.Position;
            float ox = np.X - b.stepStart.X, oy = np.Y - b.stepStart.Y;
            if (b.carrier is not null && b.carriedAt == stamp)
            {
                // What the carrier lent is the parent's to give, and the parent gives it exactly. A body that fell
                // asleep in the step had its speed cleared by the solver and has no own motion to keep.
                var vc = b.carryVelocity;
                b.carrier = null;
                if (nb.Awake)
                {
                    ox -= vc.X * dt;
                    oy -= vc.Y * dt;
                    var v = nb.LinearVelocity;
                    nb.LinearVelocity = new AVec(v.X - vc.X, v.Y - vc.Y);
                }
                else { ox = 0; oy = 0; }
            }
            bool moved = ox != 0 || oy != 0;
            bool turned = !b.FixedRotation && nb.Rotation != b.stepStartAngle;
            if (!moved && !turned) continue;

            var o = b.Object;
            if (moved)
            {
                var p = o.Position;
                if (o.Parent is null) o.Position = new Vector3(np.X, np.Y, p.Z);
                // Under a parent, add what the body did of its own to wherever the parent has carried the object.
                else o.Position = new Vector3(p.X + ox, p.Y + oy, p.Z);
            }
            if (turned)
            {
                o.Rotation = Angles.AboutZ(nb.Rotation * Angles.RadToDeg);
                b.syncedRotation = o.Rotation;
            }
        }
    }

    void SortColliders()
    {
        var list = CollectionsMarshal.AsSpan(colliders);
        for (int i = 1; i < list.Length; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].minX > c.minX)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    /// <summary>Queues begun contacts; the final pass of a step also finds the ones that ended.</summary>
    void CollectContacts(bool final)
    {
        var head = native.ContactList;
        for (var k = head.Next; k is not null && k != head; k = k.Next)
        {
            if (k.FixtureA?.Tag is not BoxCollider2D a || k.FixtureB?.Tag is not BoxCollider2D b) continue;
            long key = Key(a, b);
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
                if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair) && !JustSwitched(a) && !JustSwitched(b))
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

    bool JustSwitched(BoxCollider2D c) => c.host is { } h && h.kindSwitchedAt >= stamp - 1;

    bool StillTouching(BoxCollider2D a, BoxCollider2D b)
    {
        if (a.world != this || b.world != this || a.fixture is null || b.fixture is null) return false;
        return a.minX - TouchMargin <= b.maxX && b.minX - TouchMargin <= a.maxX
            && a.minY - TouchMargin <= b.maxY && b.minY - TouchMargin <= a.maxY;
    }

    static bool Moving(RigidBody2D? h) => h is not null && h.Kind != BodyKind.Static;

    void CollectOverlaps()
    {
        var list = CollectionsMarshal.AsSpan(colliders);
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
                ref int seen = ref CollectionsMarshal.GetValueRefOrAddDefault(overlaps, Key(a, b), out bool known);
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

    // ---- delivery --------------------------------------------------------------------

    /// <summary>Delivers what the last step queued: begun contacts, then entered triggers, to the behaviours of each
    /// collider's object. Behaviours may change bodies, colliders and the hierarchy freely here.</summary>
    internal void DispatchEvents()
    {
        var life = runtime.Lifecycle;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var target = e.Self.ownerObject;
            if (target is null || target.destroyed) continue;
            if (e.Trigger) life.DeliverTrigger(target, e.Other);
            else life.DeliverContact(target, new Contact2D(e.Self, e.Other, e.Normal));
        }
        events.Clear();
    }
}
