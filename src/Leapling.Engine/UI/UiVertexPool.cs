using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// Vertex storage of one running game's interface, in power-of-two sizes, one pool a size. It starts with room for the meshes a
/// screen of texts grows into (an outlined number gaining a digit needs a few hundred vertices), so that growing
/// in play takes storage from here instead of allocating.
/// </summary>
public sealed class UiVertexPool
{
    const int Smallest = 32;
    readonly Pool<UiVertex[]>[] buckets = new Pool<UiVertex[]>[20];

    internal UiVertexPool()
    {
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new Pool<UiVertex[]>(16);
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
        return b < buckets.Length && buckets[b].TryTake(out var spare) ? spare : new UiVertex[size];
    }

    /// <summary>Takes storage back for the next mesh that grows; storage of other sizes is left to the collector.</summary>
    public void Return(UiVertex[] array)
    {
        int n = array.Length;
        if (n < Smallest || (n & (n - 1)) != 0) return;
        int b = Bucket(n);
        if (b >= buckets.Length) return;
        buckets[b].Return(array);
    }
}
