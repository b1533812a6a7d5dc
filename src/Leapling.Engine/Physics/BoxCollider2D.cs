using System.Numerics;

namespace Leapling.Engine;

/// <summary>A box collider: solid, or a trigger that reports what enters it.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>The box's own edges in the world (no skin).</summary>
    public Bounds Bounds
    {
        get
        {
            var o = Object;
            var s = o.LossyScale;
            var center = Vector3.Transform(new Vector3(Offset, 0), o.WorldMatrix);
            return new Bounds(center, new Vector3(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y), 0));
        }
    }
}
