using System.Numerics;

namespace Leapling.Engine;

/// <summary>The 2D physics world. Steps only at the fixed step; contact and trigger events are queued during the
/// step and delivered after it.</summary>
public sealed class PhysicsWorld
{
    readonly Runtime runtime;

    internal PhysicsWorld(Runtime runtime) { this.runtime = runtime; }

    /// <summary>The 2D world's gravity.</summary>
    public Vector2 Gravity2D { get; set; } = new(0, -9.81f);

    /// <summary>The separate three-dimensional gravity setting that the jump preview reads.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Step(float dt) { }

    internal void DispatchEvents() { }
}
