using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// The 2D physics world. Steps only at the fixed step; contact and trigger events are queued during the step and
/// delivered after it, when the world is free to be changed again.
/// </summary>
/// <remarks>
/// One step: bodies whose objects were moved (by code, or by a parent that carries them) are placed where their
/// objects are; pending kinematic moves become this step's velocity; the solver runs; moving bodies write where they
/// went back to their objects; then begun contacts and entered triggers are queued. The work is done by the
/// registry of bodies and boxes (<see cref="PhysicsRegistry"/>), the step through the solver (<see cref="SplitStep"/>,
/// with <see cref="CarriedBodies"/>), the contacts (<see cref="ContactBook"/>) and the triggers
/// (<see cref="TriggerSweep"/>).
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>The solver moves no body further than this in one solver step (a fixed setting of the library); a
    /// physics step in which something would travel further is split.</summary>
    public const float MaxStepTravel = nkast.Aether.Physics2D.Settings.MaxTranslation;

    readonly Runtime runtime;
    internal readonly PhysicsRegistry Registry;
    readonly ContactBook contacts;
    readonly TriggerSweep triggers = new();
    readonly SplitStep stepper;
    readonly List<PhysicsEvent> events = new(64);

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        Registry = new PhysicsRegistry();
        contacts = new ContactBook(Registry);
        stepper = new SplitStep(Registry, contacts);
    }

    /// <summary>A fresh world for a new scene once the old one's bodies are gone (see <see cref="PhysicsRegistry.Reset"/>).</summary>
    internal void Reset()
    {
        if (!Registry.Reset()) return;
        contacts.Clear();
        triggers.Clear();
        events.Clear();
    }

    /// <summary>The 2D world's gravity.</summary>
    public Vector2 Gravity2D { get; set; } = new(0, -9.81f);

    /// <summary>The separate three-dimensional gravity setting that the jump preview reads.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Live bodies and colliders in the world, for diagnostics and tests.</summary>
    public int BodyCount => Registry.Bodies.Count;
    public int ColliderCount => Registry.Colliders.Count;

    /// <summary>Whether the two colliders are in solid contact now (begun and not yet separated).</summary>
    public bool AreTouching(BoxCollider2D a, BoxCollider2D b) => contacts.Touching(a, b);

    /// <summary>Whether one of the two is a trigger and they overlap now.</summary>
    public bool AreOverlapping(BoxCollider2D a, BoxCollider2D b) => triggers.Overlapping(a, b);

    /// <summary>
    /// Bodies standing turned or turning in the solver. While there are none the solver only ever asks the library
    /// for the sine and cosine of 0, which are exact everywhere, so its own trigonometry cannot tell two systems apart.
    /// </summary>
    public int TurnedBodies
    {
        get
        {
            int n = 0;
            var bodies = Registry.Bodies;
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].native is { } nb && (nb.Rotation != 0 || nb.AngularVelocity != 0)) n++;
            var colliders = Registry.Colliders;
            for (int i = 0; i < colliders.Count; i++)
                if (colliders[i].ownStatic is { } s && s.Rotation != 0) n++;
            return n;
        }
    }

    /// <summary>
    /// A hash of what the solver holds: the step number, every body's kind, place, turn, velocity and wakefulness in
    /// the world's order, and how many contacts and overlaps stand. A replay that takes it at every frame sees a
    /// drift in the step it begins, even before it shows in any object's place. Reading it allocates nothing.
    /// </summary>
    public uint StateHash()
    {
        // Three lanes mixed side by side (places, velocities, the rest), each word folding two values: a change of
        // one bit in any of them changes its lane, and the lanes are folded together at the end.
        uint places = 2166136261u, speeds = 0x9E3779B9u, rest = Mix(0x85EBCA6Bu, (uint)Registry.Stamp);
        var bodies = Registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.native is not { } nb) continue;
            var p = nb.Position;
            var v = nb.LinearVelocity;
            places = Mix(places, Bits(p.X) ^ BitOperations.RotateLeft(Bits(p.Y), 16));
            speeds = Mix(speeds, Bits(v.X) ^ BitOperations.RotateLeft(Bits(v.Y), 16));
            rest = Mix(rest, Bits(nb.Rotation) ^ BitOperations.RotateLeft(Bits(nb.AngularVelocity), 16)
                             ^ (uint)b.Kind << 4 ^ (nb.Awake ? 1u : 0u));
        }
        rest = Mix(rest, (uint)contacts.Count ^ (uint)triggers.Count << 16);
        return Mix(Mix(places, speeds), rest);
    }

    static uint Bits(float v) => BitConverter.SingleToUInt32Bits(v);

    // A multiply spreads low bits upwards and the shift brings high bits down, so every bit reaches the low byte
    // that a recording keeps of each frame's hash.
    static uint Mix(uint h, uint v)
    {
        h = (h ^ v) * 0x9E3779B1u;
        return h ^ (h >> 15);
    }

    internal void Step(float dt)
    {
        if (dt <= 0) return;
        Registry.Stamp++;
        var g = Gravity2D;
        Registry.Solver.Gravity = PhysicsRegistry.V(g);

        Registry.MaintainColliders();
        stepper.Run(dt, g, events);
        Registry.ComputeBoxes();
        contacts.Collect(final: true, events);
        triggers.Collect(Registry.Colliders, Registry.Stamp, events);
    }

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
