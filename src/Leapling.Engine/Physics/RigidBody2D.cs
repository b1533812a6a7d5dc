using System.Numerics;
using Native = nkast.Aether.Physics2D.Dynamics;

namespace Leapling.Engine;

/// <summary>
/// A 2D rigid body: static, kinematic (moved only by code) or dynamic (moved by gravity and impulses).
/// The body follows its scene object: an object moved by code or carried by its parent takes its body along at the
/// next physics step, and after the step a moving body writes where it went back to its object. Box colliders on
/// the object, and on children without a body of their own, are the body's shape.
/// </summary>
public sealed class RigidBody2D : Component
{
    BodyKind kind = BodyKind.Dynamic;
    float mass = 1f, gravityScale = 1f;
    bool fixedRotation = true, neverSleep;
    Vector2 velocity;

    // ---- the world's bookkeeping (reset on a template copy) ----
    internal Native.Body? native;
    internal PhysicsRegistry? world;
    internal int worldIndex = -1;
    internal Vector3 syncedPosition;
    internal Quaternion syncedRotation;
    internal Vector2 stepStart;
    internal float stepStartAngle;
    internal float thinnest = float.MaxValue;
    internal bool hasMoveTarget;
    internal Vector2 moveTarget;
    internal Vector2 velocityBeforeMove;
    internal long kindSwitchedAt = long.MinValue / 2;
    // The body that carries this one through its parent, and how fast it carried it in the current step.
    internal RigidBody2D? carrier;
    internal Vector2 carryVelocity;
    internal int carriedAt, writtenAt;

    public BodyKind Kind
    {
        get => kind;
        set
        {
            if (kind == value) return;
            kind = value;
            world?.KindChanged(this);
        }
    }

    /// <summary>Kinematic: moved only by code, never by forces or gravity.</summary>
    public bool IsKinematic
    {
        get => Kind == BodyKind.Kinematic;
        set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    /// <summary>The body's mass; an impulse I changes the velocity by I / mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 0 && float.IsFinite(value) ? value : 1f;
            world?.ApplyMass(this);
        }
    }

    /// <summary>How much of the world's gravity pulls this body (0: none).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            if (native is not null) native.IgnoreGravity = value != 1f;
        }
    }

    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            if (native is not null) native.FixedRotation = value;
        }
    }

    /// <summary>Keeps the body awake; bodies moved by writing their position do not wake sleeping ones.</summary>
    public bool NeverSleep
    {
        get => neverSleep;
        set
        {
            neverSleep = value;
            if (native is not null)
            {
                native.SleepingAllowed = !value;
                if (value) native.Awake = true;
            }
        }
    }

    /// <summary>World units per second. A static body has none. Under a moving parent this is the body's own
    /// motion, before and after a change of parent: what the parent carries comes on top.</summary>
    public Vector2 Velocity
    {
        get
        {
            if (native is null) return velocity;
            if (hasMoveTarget) return velocityBeforeMove;
            var v = native.LinearVelocity;
            return new Vector2(v.X, v.Y);
        }
        set
        {
            velocity = value;
            if (native is null || kind == BodyKind.Static) return;
            if (hasMoveTarget) { velocityBeforeMove = value; return; }
            native.LinearVelocity = new(value.X, value.Y);
            if (value != Vector2.Zero) native.Awake = true;
        }
    }

    /// <summary>The body's position in the world (its object's x and y).</summary>
    public Vector2 Position
    {
        get
        {
            var p = Object.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>An instantaneous impulse on a dynamic body: its velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (kind != BodyKind.Dynamic) return;
        Velocity += impulse / mass;
    }

    /// <summary>
    /// A kinematic move to <paramref name="target"/> that takes effect in this physics step: the body sweeps there
    /// during the step (pushing what it meets) and stands exactly on the target afterwards.
    /// </summary>
    public void MovePosition(Vector2 target)
    {
        if (native is null || world is null)
        {
            var p = Object.Position;
            Object.Position = new Vector3(target, p.Z);
            return;
        }
        if (!hasMoveTarget)
        {
            var v = native.LinearVelocity;
            velocityBeforeMove = new Vector2(v.X, v.Y);
        }
        hasMoveTarget = true;
        moveTarget = target;
    }

    /// <summary>Whether the physics world holds a native body for this component.</summary>
    public bool IsSimulated => native is not null;

    internal Vector2 StoredVelocity => velocity;

    /// <summary>Keeps the body's velocity when its native body goes away, so a re-enabled body moves on.</summary>
    internal void StoreVelocity() => velocity = Velocity;

    protected internal override void OnEnabled() => Runtime.Current.Physics.Registry.AddBody(this);

    protected internal override void OnDisabled() => world?.RemoveBody(this);

    protected internal override void OnDestroyed() => world?.RemoveBody(this);

    protected internal override void OnCopied(CopyMap map)
    {
        // A copy gets its own native body when it goes live; it must never share the original's.
        if (native is not null) velocity = Velocity;
        native = null;
        world = null;
        worldIndex = -1;
        hasMoveTarget = false;
    }
}
