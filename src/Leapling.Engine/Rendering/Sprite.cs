namespace Leapling.Engine;

/// <summary>A picture: a rectangle of a texture with a pivot and a scale from pixels to world units.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, float pixelsPerUnit = 100f)
        : this(name, texture, new RectInt(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f), pixelsPerUnit) { }

    public Sprite(string name, Texture texture, RectInt rect, System.Numerics.Vector2 pivot, float pixelsPerUnit)
    {
        Name = name; Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>In texture pixels, y from the top.</summary>
    public RectInt Rect { get; }
    /// <summary>0..1 in the rectangle, y up.</summary>
    public System.Numerics.Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top) for UI panels that stretch.</summary>
    public System.Numerics.Vector4 Border { get; init; }

    /// <summary>The sprite's size in world units.</summary>
    public System.Numerics.Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => $"Sprite({Name})";
}
