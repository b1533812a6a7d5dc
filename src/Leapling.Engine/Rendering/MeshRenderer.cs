using System.Numerics;

namespace Leapling.Engine;

/// <summary>A flat rectangle in the world with its own material (scrolling layers, the colour overlay).</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Width and height in world units, centred on the object.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The renderer's own material; a template copy gets its own.</summary>
    public Material Material { get; set; } = new();

    public override Bounds Bounds
    {
        get
        {
            var s = Object.LossyScale;
            return new Bounds(Object.Position, new Vector3(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y), 0));
        }
    }
}
