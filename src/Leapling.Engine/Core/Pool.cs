using System.Diagnostics.CodeAnalysis;

namespace Leapling.Engine;

/// <summary>
/// Spare objects kept for reuse, so a busy moment takes what was made earlier instead of allocating. The pool
/// neither resets nor checks what it holds: the owner puts an item back in the state it wants to take it out in.
/// Routines, tweens, interface vertex storage, background tiles and props all wait here between uses.
/// </summary>
public sealed class Pool<T> where T : class
{
    readonly Stack<T> items;

    public Pool(int capacity = 0) { items = new Stack<T>(capacity); }

    public int Count => items.Count;

    /// <summary>Makes <paramref name="count"/> items up front, so the first uses in play allocate nothing.</summary>
    public void Fill(int count, Func<T> make)
    {
        items.EnsureCapacity(items.Count + count);
        for (int i = 0; i < count; i++) items.Push(make());
    }

    /// <summary>The item the next take gives, if any, left in the pool.</summary>
    public T? Next => items.Count > 0 ? items.Peek() : null;

    public bool TryTake([NotNullWhen(true)] out T? item) => items.TryPop(out item);

    /// <summary>A spare if there is one, else a new item from <paramref name="make"/>.</summary>
    public T Take(Func<T> make) => items.TryPop(out var item) ? item : make();

    public void Return(T item) => items.Push(item);
}
