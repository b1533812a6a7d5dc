using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>Recolours a UI graphic's vertices with a two-colour gradient, top to bottom or left to right.</summary>
public class UIGradient : MeshEffect
{
    public enum Type { Vertical = 0, Horizontal = 1 }

    public Type GradientType = Type.Vertical;

    /// <summary>Shifts the ramp along its axis as a fraction of the graphic's extent; −1.5 to 1.5.</summary>
    public float Offset;

    /// <summary>At the top (vertical) or the left (horizontal).</summary>
    public Color StartColor = Color.White;

    /// <summary>At the bottom (vertical) or the right (horizontal).</summary>
    public Color EndColor = Color.Black;

    public override void ModifyMesh(UiVertexBuffer vh)
    {
        if (!IsActiveAndEnabled) return;
        var list = Scratch;
        vh.GetTriangleList(list);
        int n = list.Count;
        if (n > 0)
        {
            switch (GradientType)
            {
                case Type.Vertical:
                    Recolour(list, vertical: true, EndColor.ToColor32(), StartColor.ToColor32());
                    break;
                case Type.Horizontal:
                    Recolour(list, vertical: false, StartColor.ToColor32(), EndColor.ToColor32());
                    break;
            }
        }
        vh.Clear();
        vh.AddTriangleList(list);
        list.Clear();
    }

    /// <summary>t runs from 0 at the lowest coordinate to 1 at the highest, less the offset; from gives t = 0.</summary>
    void Recolour(List<UiVertex> list, bool vertical, Color32 from, Color32 to)
    {
        int n = list.Count;
        float lo = Coord(list[0], vertical), hi = lo;
        for (int i = n - 1; i >= 1; i--)
        {
            float c = Coord(list[i], vertical);
            if (c > hi) hi = c;
            else if (c < lo) lo = c;
        }
        // A graphic flat along the axis has no extent to spread over: it all sits at the ramp's start.
        float k = hi > lo ? 1f / (hi - lo) : 0f;
        for (int i = n - 1; i >= 0; i--)
        {
            var v = list[i];
            float t = (Coord(v, vertical) - lo) * k - Offset;
            v.Color = Lerp8(from, to, t);
            list[i] = v;
        }
    }

    static float Coord(in UiVertex v, bool vertical) => vertical ? v.Position.Y : v.Position.X;

    /// <summary>Interpolates 8-bit colours channel by channel, truncating, with t clamped to 0..1.</summary>
    internal static Color32 Lerp8(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(Ch(a.R, b.R, t), Ch(a.G, b.G, t), Ch(a.B, b.B, t), Ch(a.A, b.A, t));
    }

    static byte Ch(byte a, byte b, float t) => (byte)(a + (b - a) * t);
}
