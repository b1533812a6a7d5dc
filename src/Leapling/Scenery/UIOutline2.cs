using System.Collections.Concurrent;
using System.Numerics;
using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>
/// A round outline behind a UI graphic: <see cref="sides"/> shadow copies of its vertices placed on a circle of
/// radius <see cref="outlineSize"/> around the point the effect distance gives, with the graphic drawn last on top.
/// </summary>
public class UIOutline2 : DropShadowEffect
{
    /// <summary>Radius of the ring of copies, in the graphic's units; 0 to 5.</summary>
    public float outlineSize = 0.1f;

    /// <summary>How many copies stand on the ring; 4 to 16.</summary>
    public int sides = 9;

    // Circle directions per number of sides, made once for the whole process, which may run games on many threads.
    static readonly ConcurrentDictionary<int, Vector2[]> angles = new();

    public override void ModifyMesh(UiVertexBuffer vh)
    {
        if (!IsActiveAndEnabled) return;
        var directions = Directions(sides);

        var list = Scratch;
        vh.GetTriangleList(list);
        int n = list.Count;
        if (list.Capacity < directions.Length * n) list.Capacity = directions.Length * n;

        var colour = EffectColor.ToColor32();
        var distance = EffectDistance;
        int s = 0;
        for (int i = 0; i < directions.Length; i++)
        {
            var v = directions[i];
            ApplyShadow(list, colour, s, s + n, distance.X + outlineSize * v.X, distance.Y + outlineSize * v.Y);
            s += n;
        }
        vh.Clear();
        vh.AddTriangleList(list);
        list.Clear();
    }

    /// <summary>The unit directions of a ring: entry 0 along +x, the rest counter-clockwise.</summary>
    internal static Vector2[] Directions(int sides)
    {
        if (angles.TryGetValue(sides, out var found)) return found;
        var dirs = new Vector2[Math.Max(0, sides)];
        for (int i = 0; i < dirs.Length; i++)
        {
            float a = i * 6.2831855f / sides;
            dirs[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return angles.GetOrAdd(sides, dirs);
    }
}
