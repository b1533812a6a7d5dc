using System.Numerics;
using Native = nkast.Aether.Physics2D.Dynamics;

namespace Leapling.Engine;

/// <summary>
/// One fixed step through the solver: bodies are placed where their objects are, kinematic moves become the step's
/// velocity, carried bodies are lent their carrier's speed, the solver runs (in equal parts when something would
/// travel further in one solver step than the solver allows), and moving bodies write where they went back.
/// </summary>
/// <remarks>
/// The solver moves nothing more than <see cref="PhysicsWorld.MaxStepTravel"/> in one of its steps and cuts the
/// speed of a body that would go further, for good. A step in which any body would travel more than
/// <see cref="SplitAbove"/> is run as that many equal solver steps, at most <see cref="MaxSplits"/>; per-body
/// gravity is given again for each part, and contacts begun in any part count as begun in the step.
/// </remarks>
internal sealed class SplitStep(PhysicsRegistry world, ContactBook contacts)
{
    /// <summary>A step is split once a body would travel further than this in it, below the solver's own limit
    /// (which would otherwise cut the body's speed for good), leaving room for what gravity adds during the step.</summary>
    internal const float SplitAbove = 0.9f * PhysicsWorld.MaxStepTravel;

    /// <summary>Parts a step is split into at most: enough for anything a player's drag can launch.</summary>
    internal const int MaxSplits = 32;

    /// <summary>How close a kinematic move must end to its target without being placed there.</summary>
    internal const float MoveTolerance = 1e-5f;

    // A body that travels less than half its own thinnest box in a step cannot pass through anything, however
    // thin: the solver's sweep test (which allocates for every pair it examines) runs only while some body is faster.

    /// <summary>Runs the step, queueing the contacts begun part-way through a split one into <paramref name="events"/>.</summary>
    internal void Run(float dt, Vector2 g, List<PhysicsEvent> events)
    {
        int splits = BeforeSolve(dt, g);
        float h = dt / splits;
        var native = world.Solver;
        for (int k = 0; k < splits; k++)
        {
            if (k > 0) PullScaledGravity(g);
            native.Step(h);
            // A contact that begins part-way through a split step is still a contact begun in this step.
            if (k < splits - 1) contacts.Collect(final: false, events);
        }
        AfterSolve(dt);
    }

    static bool Still(Native.Body nb)
    {
        var v = nb.LinearVelocity;
        return v.X == 0 && v.Y == 0 && nb.AngularVelocity == 0;
    }

    /// <summary>Places bodies for the step, lends every carried body its carrier's speed, and returns how many parts
    /// the step must be split into so that no body's speed is cut.</summary>
    int BeforeSolve(float dt, Vector2 g)
    {
        var bodies = world.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var nb = b.native!;
            var o = b.Object;
            var np = nb.Position;
            if (PhysicsRegistry.Follow(nb, o, ref b.syncedRotation))
            {
                // Moved by code or carried by its parent: the body went where its object is. A kinematic body that
                // is only placed, with no speed of its own, has nothing for the solver to do, and staying asleep keeps
                // it from being an island of its own every step; a body that touches it wakes it as before.
                if (b.Kind == BodyKind.Dynamic || (b.Kind == BodyKind.Kinematic && !Still(nb))) nb.Awake = true;
                PhysicsRegistry.WakeTouching(nb);
                np = nb.Position;
            }
            b.stepStart = new Vector2(np.X, np.Y);
            b.stepStartAngle = nb.Rotation;

            if (b.hasMoveTarget)
            {
                if (b.Kind == BodyKind.Kinematic)
                {
                    var v = (b.moveTarget - b.stepStart) / dt;
                    nb.LinearVelocity = PhysicsRegistry.V(v);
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
                CarriedBodies.Lend(b, world);
                if (b.GravityScale != 1f && b.GravityScale != 0f) nb.ApplyForce(PhysicsRegistry.V(g * (b.GravityScale * b.Mass)));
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
        if (fast != world.Sweeping) world.SetSweeping(fast);
        return splits;
    }

    /// <summary>Forces last one solver step: the pull of a body's own gravity scale is given again for each part of a
    /// split step.</summary>
    void PullScaledGravity(Vector2 g)
    {
        var bodies = world.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Kind == BodyKind.Dynamic && b.GravityScale != 1f && b.GravityScale != 0f)
                b.native!.ApplyForce(PhysicsRegistry.V(g * (b.GravityScale * b.Mass)));
        }
    }

    void AfterSolve(float dt)
    {
        var bodies = world.Bodies;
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
                if (dx * dx + dy * dy > MoveTolerance * MoveTolerance) nb.SetTransform(PhysicsRegistry.V(b.moveTarget), nb.Rotation);
                nb.LinearVelocity = PhysicsRegistry.V(b.velocityBeforeMove);
            }
            var np = nb.Position;
            float ox = np.X - b.stepStart.X, oy = np.Y - b.stepStart.Y;
            CarriedBodies.TakeBack(b, world.Stamp, dt, ref ox, ref oy);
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
}
