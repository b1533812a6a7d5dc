using System.Numerics;

namespace Leapling.Engine;

/// <summary>Draws a sprite, tinted, optionally mirrored.</summary>
[Reusable]
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override Bounds Bounds
    {
        get
        {
            var o = Object;
            if (Sprite is null) return new Bounds(o.Position, Vector3.Zero);
            var size = Sprite.WorldSize;
            var pivot = Sprite.Pivot;
            // The four corners through the full transform, so rotated and scaled sprites get honest boxes.
            var m = o.WorldMatrix;
            float x0 = -pivot.X * size.X, x1 = (1 - pivot.X) * size.X;
            float y0 = -pivot.Y * size.Y, y1 = (1 - pivot.Y) * size.Y;
            var a = Transforms.TransformPoint(new Vector3(x0, y0, 0), m);
            var b = Transforms.TransformPoint(new Vector3(x1, y0, 0), m);
            var c = Transforms.TransformPoint(new Vector3(x0, y1, 0), m);
            var d = Transforms.TransformPoint(new Vector3(x1, y1, 0), m);
            var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
            var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
            return Bounds.FromMinMax(min, max);
        }
    }
}
