namespace Leapling.Engine;

/// <summary>
/// An array that may be let go of while someone else holds a copy (a picture's pixels once the card has them, a
/// sound's samples once the sound device has them) and is made again by the code that made it when it is next asked
/// for: once, under a lock, since workers may ask at the same time. Without a way to make it again it is never let go of.
/// </summary>
public sealed class Remakeable<T>
{
    readonly string name;
    readonly int length;
    readonly object gate = new();
    T[]? items;

    public Remakeable(string name, T[] items)
    {
        this.name = name; this.items = items; length = items.Length;
    }

    /// <summary>Makes the same array again.</summary>
    public Func<T[]>? Remake { get; set; }

    /// <summary>False while the array is let go of and not yet asked for again.</summary>
    public bool Held => items is not null;

    /// <summary>The array; made again first if it was let go of.</summary>
    public T[] Value
    {
        get
        {
            var a = items;
            if (a is not null) return a;
            lock (gate)
            {
                if (items is not null) return items;
                var again = Remake!();
                if (again.Length != length) throw new InvalidOperationException($"{name} was made again at another size");
                return items = again;
            }
        }
    }

    /// <summary>Lets go of the array if it can be made again; true when it was let go of.</summary>
    public bool Release()
    {
        if (Remake is null) return false;
        lock (gate) items = null;
        return true;
    }
}
