using System.Numerics;

namespace Leapling.Engine;

/// <summary>A material: a main colour, a main texture and its offset and tiling, as layers scroll and tint them.</summary>
[DesignerData]
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Material Clone() => (Material)MemberwiseClone();
}
