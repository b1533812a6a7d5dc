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
/// The storage comes from the running game's pool (<see cref="UiVertexPool"/>) and goes back to it when the graphic
/// is removed, so the texts and images of a scene loaded again grow into the storage the last one gave back.
/// </remarks>
public sealed class UiVertexBuffer
{
    UiVertex[] vertices = [];
    int count;
    UiVertexPool? pool;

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
    }
}

/// <summary>
/// Vertex storage of one running game's interface, in power-of-two sizes. It starts with room for the meshes a
/// screen of texts grows into (an outlined number gaining a digit needs a few hundred vertices), so that growing
/// in play takes storage from here instead of allocating.
/// </summary>
public sealed class UiVertexPool
{
    const int Smallest = 32;
    readonly Stack<UiVertex[]>[] buckets = new Stack<UiVertex[]>[20];

    internal UiVertexPool()
    {
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new Stack<UiVertex[]>(16);
        for (int i = 0; i < 6; i++) Return(new UiVertex[256]);
        for (int i = 0; i < 4; i++) Return(new UiVertex[512]);
        for (int i = 0; i < 2; i++) Return(new UiVertex[1024]);
    }

    static int Bucket(int size) => System.Numerics.BitOperations.Log2((uint)size) - 5;

    /// <summary>Storage for at least <paramref name="size"/> vertices.</summary>
    public UiVertex[] Rent(int size)
    {
        size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(size, Smallest));
        int b = Bucket(size);
        if (b < buckets.Length && buckets[b].Count > 0) return buckets[b].Pop();
        return new UiVertex[size];
    }

    /// <summary>Takes storage back for the next mesh that grows; storage of other sizes is left to the collector.</summary>
    public void Return(UiVertex[] array)
    {
        int n = array.Length;
        if (n < Smallest || (n & (n - 1)) != 0) return;
        int b = Bucket(n);
        if (b >= buckets.Length) return;
        buckets[b].Push(array);
    }
}
