using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// A drop shadow: one copy of the graphic's vertices, moved by the effect distance and recoloured with the effect
/// colour, drawn beneath the graphic. Derived effects run <see cref="ApplyShadow"/> as often as they like.
/// </summary>
public class DropShadowEffect : MeshEffect
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1, -1);

    /// <summary>When set, the shadow's alpha is the effect colour's alpha times each vertex's alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(UiVertexBuffer vh)
    {
        if (!IsActiveAndEnabled) return;
        var scratch = Scratch;
        vh.GetTriangleList(scratch);
        ApplyShadow(scratch, EffectColor.ToColor32(), 0, scratch.Count, EffectDistance.X, EffectDistance.Y);
        vh.Clear();
        vh.AddTriangleList(scratch);
        scratch.Clear();
    }

    /// <summary>
    /// The shadow pass over positions <paramref name="start"/> to <paramref name="end"/> − 1: for each, an unchanged
    /// copy is appended to the list, and the vertex in place is moved by (<paramref name="x"/>, <paramref name="y"/>)
    /// and takes <paramref name="color"/> (its alpha times the vertex's alpha / 255 with <see cref="UseGraphicAlpha"/>).
    /// So the unchanged vertices always end up last, drawn over every shadow pass before them.
    /// </summary>
    protected void ApplyShadow(List<UiVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        int needed = verts.Count + (end - start);
        if (verts.Capacity < needed) verts.Capacity = needed;
        for (int j = start; j < end; j++)
        {
            var vt = verts[j];
            verts.Add(vt);
            var c = color;
            if (UseGraphicAlpha) c.A = (byte)(color.A * vt.Color.A / 255);
            vt.Position = new Vector3(vt.Position.X + x, vt.Position.Y + y, vt.Position.Z);
            vt.Color = c;
            verts[j] = vt;
        }
    }
}
