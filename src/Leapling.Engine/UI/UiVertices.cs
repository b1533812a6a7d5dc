using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Leapling.Engine;

/// <summary>
/// One corner of a UI triangle. Position is in screen pixels (origin bottom-left, y up); Color is the final 8-bit
/// colour with group opacity and button tint already multiplied in; Uv0 is in the texture, 0..1, v = 0 at the top row.
/// Normal and tangent are carried along for effects that want them; the toolkit fills (0, 0, −1) and (1, 0, 0, −1).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0;

    public static readonly Vector3 DefaultNormal = new(0, 0, -1);
    public static readonly Vector4 DefaultTangent = new(1, 0, 0, -1);

    public UiVertex(Vector2 position, Color32 color, Vector2 uv)
    {
        Position = new Vector3(position, 0);
        Normal = DefaultNormal;
        Tangent = DefaultTangent;
        Color = color;
        Uv0 = uv;
    }

    public override readonly string ToString() => $"({Position.X:0.##}, {Position.Y:0.##}) {Color} uv({Uv0.X:0.###}, {Uv0.Y:0.###})";
}

/// <summary>
/// A graphic's vertices while its mesh is rebuilt: always a triangle list, three vertices per triangle, shared
/// corners repeated. Mesh effects read it, clear it and refill it.
/// </summary>
/// <remarks>
/// The storage comes from a shared pool and goes back to it when the graphic is removed, so the texts and images
/// of a scene loaded again grow into the storage the last one gave back instead of allocating their own.
/// </remarks>
public sealed class UiVertexBuffer
{
    UiVertex[] vertices = [];
    int count;

    public int Count => count;

    /// <summary>Replaces the content of <paramref name="into"/> with this buffer's triangle list.</summary>
    public void GetTriangleList(List<UiVertex> into) { into.Clear(); into.AddRange(Span); }

    public void Clear() => count = 0;

    /// <summary>Appends a triangle list (its length should be a multiple of three).</summary>
    public void AddTriangleList(List<UiVertex> list)
    {
        var add = CollectionsMarshal.AsSpan(list);
        Reserve(count + add.Length);
        add.CopyTo(vertices.AsSpan(count));
        count += add.Length;
    }

    public void Add(in UiVertex v)
    {
        if (count == vertices.Length) Reserve(count + 1);
        vertices[count++] = v;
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
    }

    void Reserve(int needed)
    {
        if (needed <= vertices.Length) return;
        var bigger = ArrayPool<UiVertex>.Shared.Rent(Math.Max(needed, Math.Max(24, vertices.Length * 2)));
        vertices.AsSpan(0, count).CopyTo(bigger);
        if (vertices.Length > 0) ArrayPool<UiVertex>.Shared.Return(vertices);
        vertices = bigger;
    }

    /// <summary>Gives the storage back to the pool; the buffer is empty and may be used again.</summary>
    internal void Release()
    {
        if (vertices.Length > 0) ArrayPool<UiVertex>.Shared.Return(vertices);
        vertices = [];
        count = 0;
    }
}
