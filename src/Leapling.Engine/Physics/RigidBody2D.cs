using System.Numerics;

namespace Leapling.Engine;

/// <summary>A 2D rigid body: static, kinematic (moved only by code) or dynamic (moved by gravity and impulses).</summary>
public sealed class RigidBody2D : Component
{
    public BodyKind Kind { get; set; } = BodyKind.Dynamic;

    /// <summary>Kinematic: moved only by code, never by forces or gravity.</summary>
    public bool IsKinematic
    {
        get => Kind == BodyKind.Kinematic;
        set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    public float Mass { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;
    public bool FixedRotation { get; set; } = true;
    /// <summary>Keeps the body awake; bodies moved by writing their position do not wake sleeping ones.</summary>
    public bool NeverSleep { get; set; }

    public Vector2 Velocity { get; set; }

    /// <summary>The body's position in the world (its object's x and y).</summary>
    public Vector2 Position => new(Object.Position.X, Object.Position.Y);

    /// <summary>An instantaneous impulse: velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse) => Velocity += impulse / (Mass <= 0 ? 1 : Mass);

    /// <summary>A kinematic move to <paramref name="target"/> that takes effect in this physics step.</summary>
    public void MovePosition(Vector2 target)
    {
        var p = Object.Position;
        Object.Position = new Vector3(target, p.Z);
    }
}
