using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Leapling.Engine;

/// <summary>
/// A dynamic body under a moving parent (a character riding a platform without being made kinematic) is stepped in
/// its carrier's frame. The carrier's motion reaches the body through the parent (its object is carried exactly, as
/// any child is); the solver adds only the body's own motion. So that the solver sees the contact between them as
/// the body's own motion, the body is lent the carrier's speed at its point for the step, and the carried part is
/// taken off again afterwards.
/// </summary>
internal static class CarriedBodies
{
    /// <summary>Lends the body its carrier's velocity at its point for this step, once a step; the carrier is the
    /// nearest body up its parents.</summary>
    internal static void Lend(RigidBody2D b, PhysicsRegistry world)
    {
        int stamp = world.Stamp;
        if (b.carriedAt == stamp) return;
        b.carriedAt = stamp;
        b.carrier = null;
        var parent = b.Object.Parent;
        if (parent is null) return;
        var c = BoxCollider2D.FindHost(parent);
        if (c is null || c.world != world || c.Kind == BodyKind.Static) return;
        if (c.Kind == BodyKind.Dynamic) Lend(c, world);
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

    /// <summary>
    /// Takes what was lent this step off the body's velocity and off its displacement (<paramref name="dx"/>,
    /// <paramref name="dy"/>): that part is the parent's to give, and the parent gives it exactly. A body that fell
    /// asleep in the step had its speed cleared by the solver and has no own motion to keep.
    /// </summary>
    internal static void TakeBack(RigidBody2D b, int stamp, float dt, ref float dx, ref float dy)
    {
        if (b.carrier is null || b.carriedAt != stamp) return;
        var nb = b.native!;
        var vc = b.carryVelocity;
        b.carrier = null;
        if (nb.Awake)
        {
            dx -= vc.X * dt;
            dy -= vc.Y * dt;
            var v = nb.LinearVelocity;
            nb.LinearVelocity = new AVec(v.X - vc.X, v.Y - vc.Y);
        }
        else { dx = 0; dy = 0; }
    }
}
