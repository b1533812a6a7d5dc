using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// A sprite stretched over its rectangle: one quad, or nine quads when the sprite has a border (corners keep
/// their pixel size, edges and centre stretch). A horizontal fill cuts the image at that fraction of its width.
/// Without a sprite the image is a flat rectangle of its colour.
/// </summary>
public sealed class UiImage : UiGraphic
{
    Sprite? sprite;
    FillKind fill;
    float fillAmount = 1f;

    public Sprite? Sprite { get => sprite; set { if (sprite != value) { sprite = value; SetVerticesDirty(); } } }
    public FillKind Fill { get => fill; set { if (fill != value) { fill = value; SetVerticesDirty(); } } }

    /// <summary>0..1 of the width shown, from the left, when <see cref="Fill"/> is horizontal.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set { value = Math.Clamp(value, 0f, 1f); if (fillAmount != value) { fillAmount = value; SetVerticesDirty(); } }
    }

    public override Texture? MeshTexture => sprite?.Texture;

    internal override void Populate(UiVertexBuffer vb, in Matrix4x4 m, Vector2 min, Vector2 max, Color32 c)
    {
        float clip = fill == FillKind.Horizontal ? min.X + (max.X - min.X) * fillAmount : float.PositiveInfinity;
        if (fill == FillKind.Horizontal && fillAmount <= 0f) return;
        if (sprite is null)
        {
            Quad(vb, m, c, min.X, min.Y, max.X, max.Y, 0, 1, 1, 0, clip);
            return;
        }

        var tex = sprite.Texture;
        var r = sprite.Rect;
        float tw = tex.Width, th = tex.Height;
        float uL = r.X / tw, uR = (r.X + r.Width) / tw;
        float vTop = r.Y / th, vBottom = (r.Y + r.Height) / th;
        var border = sprite.Border;
        if (border == Vector4.Zero)
        {
            Quad(vb, m, c, min.X, min.Y, max.X, max.Y, uL, vBottom, uR, vTop, clip);
            return;
        }

        // Border: left, bottom, right, top in sprite pixels; one sprite pixel is one canvas unit, squeezed when the
        // rectangle is smaller than the two borders together.
        float w = max.X - min.X, h = max.Y - min.Y;
        float l = border.X, b = border.Y, rt = border.Z, t = border.W;
        float sx = l + rt > w && l + rt > 0 ? w / (l + rt) : 1f;
        float sy = b + t > h && b + t > 0 ? h / (b + t) : 1f;
        Span<float> xs = stackalloc float[] { min.X, min.X + l * sx, max.X - rt * sx, max.X };
        Span<float> ys = stackalloc float[] { min.Y, min.Y + b * sy, max.Y - t * sy, max.Y };
        Span<float> us = stackalloc float[] { uL, (r.X + l) / tw, (r.X + r.Width - rt) / tw, uR };
        Span<float> vs = stackalloc float[] { vBottom, (r.Y + r.Height - b) / th, (r.Y + t) / th, vTop };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                Quad(vb, m, c, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], clip);
    }
}
