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

    // The last box measured, and what it was measured from: the corner clearance and the view tests ask every
    // prop's box every frame, and a prop that holds still keeps its box.
    // A copy measures afresh: the template's stamp says nothing of the copy's placement.
    [RunState] Bounds kept;
    [RunState] SceneObject? keptObject;
    [RunState] Sprite? keptSprite;
    [RunState] int keptStamp;

    protected internal override void OnCopied(CopyMap map)
    {
        base.OnCopied(map);
        keptObject = null;
        keptSprite = null;
    }

    public override Bounds Bounds
    {
        get
        {
            var o = Object;
            if (Sprite is not { } sprite) return new Bounds(o.Position, Vector3.Zero);
            ref readonly var m = ref o.World(out int stamp);
            if (ReferenceEquals(keptObject, o) && ReferenceEquals(keptSprite, sprite) && keptStamp == stamp) return kept;
            var size = sprite.WorldSize;
            var pivot = sprite.Pivot;
            // The four corners through the full transform, so rotated and scaled sprites get honest boxes.
            float x0 = -pivot.X * size.X, x1 = (1 - pivot.X) * size.X;
            float y0 = -pivot.Y * size.Y, y1 = (1 - pivot.Y) * size.Y;
            var a = Transforms.TransformPoint(new Vector3(x0, y0, 0), m);
            var b = Transforms.TransformPoint(new Vector3(x1, y0, 0), m);
            var c = Transforms.TransformPoint(new Vector3(x0, y1, 0), m);
            var d = Transforms.TransformPoint(new Vector3(x1, y1, 0), m);
            var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
            var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
            kept = Bounds.FromMinMax(min, max);
            keptObject = o;
            keptSprite = sprite;
            keptStamp = stamp;
            return kept;
        }
    }
}
