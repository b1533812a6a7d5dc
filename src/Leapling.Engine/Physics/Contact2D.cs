using System.Numerics;

namespace Leapling.Engine;

/// <summary>What a behaviour is told about the begin of a solid contact, after the physics step.</summary>
public readonly struct Contact2D
{
    public Contact2D(BoxCollider2D collider, BoxCollider2D otherCollider, Vector2 normal)
    {
        Collider = collider; OtherCollider = otherCollider; Normal = normal;
    }

    /// <summary>The receiving object's own collider.</summary>
    public BoxCollider2D Collider { get; }
    public BoxCollider2D OtherCollider { get; }
    public SceneObject Other => OtherCollider.Object;
    /// <summary>Points from the receiving object toward the other.</summary>
    public Vector2 Normal { get; }
}
