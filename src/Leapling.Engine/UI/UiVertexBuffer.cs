using System.Numerics;
using System.Runtime.InteropServices;

namespace Leapling.Engine;

/// <summary>
/// A graphic's vertices while its mesh is rebuilt: always a triangle list, three vertices per triangle, shared
/// corners repeated. Mesh effects read it, clear it and refill it.
/// </summary>
/// <remarks>
/// The storage comes from the running game's pool (<see cref="UiVertexPool"/>) and goes back to it when the graphic
/// is removed, so the texts and images of a scene loaded again grow into the storage the last one gave back.
/// </remarks>
public sealed class UiVertexBuffer
{
    UiVertex[] vertices = [];
    int count;
    UiVertexPool? pool;

    // The box around the positions, kept until the content changes: whoever keeps something clear of a text asks
    // for it every frame, and most texts are rebuilt seldom.
    int changes, boundsChanges = -1;
    Vector2 boundsMin, boundsMax;

    public int Count => count;

    /// <summary>The screen box around every vertex; false (and nothing) for an empty buffer.</summary>
    public bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        if (boundsChanges != changes)
        {
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (ref readonly var v in Span)
            {
                var p = new Vector2(v.Position.X, v.Position.Y);
                lo = Vector2.Min(lo, p);
                hi = Vector2.Max(hi, p);
            }
            boundsMin = lo; boundsMax = hi; boundsChanges = changes;
        }
        min = boundsMin; max = boundsMax;
        return count > 0;
    }

    /// <summary>Replaces the content of <paramref name="into"/> with this buffer's triangle list.</summary>
    public void GetTriangleList(List<UiVertex> into) { into.Clear(); into.AddRange(Span); }

    public void Clear() { count = 0; changes++; }

    /// <summary>Appends a triangle list (its length should be a multiple of three).</summary>
    public void AddTriangleList(List<UiVertex> list)
    {
        var add = CollectionsMarshal.AsSpan(list);
        Reserve(count + add.Length);
        add.CopyTo(vertices.AsSpan(count));
        count += add.Length;
        changes++;
    }

    public void Add(in UiVertex v)
    {
        if (count == vertices.Length) Reserve(count + 1);
        vertices[count++] = v;
        changes++;
    }

    public UiVertex this[int index] => (uint)index < (uint)count ? vertices[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal ReadOnlySpan<UiVertex> Span => new(vertices, 0, count);

    /// <summary>Two triangles, counter-clockwise on screen: (a, b, c) and (c, d, a), corners going round.</summary>
    internal void AddQuad(in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        if (count + 6 > vertices.Length) Reserve(count + 6);
        var v = vertices;
        v[count] = a; v[count + 1] = b; v[count + 2] = c;
        v[count + 3] = c; v[count + 4] = d; v[count + 5] = a;
        count += 6;
        changes++;
    }

    void Reserve(int needed)
    {
        if (needed <= vertices.Length) return;
        var from = pool ?? (Runtime.HasCurrent ? Runtime.Current.Ui.VertexPool : null);
        int size = Math.Max(needed, Math.Max(24, vertices.Length * 2));
        var bigger = from is not null ? from.Rent(size) : new UiVertex[size];
        vertices.AsSpan(0, count).CopyTo(bigger);
        pool?.Return(vertices);
        vertices = bigger;
        pool = from;
    }

    /// <summary>Gives the storage back to the pool; the buffer is empty and may be used again.</summary>
    internal void Release()
    {
        pool?.Return(vertices);
        pool = null;
        vertices = [];
        count = 0;
        changes++;
    }
}
