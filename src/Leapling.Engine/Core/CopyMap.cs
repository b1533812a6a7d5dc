namespace Leapling.Engine;

/// <summary>What a template copy made of each original part, so references inside the tree point at the copy.</summary>
public sealed class CopyMap
{
    internal readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> if it was part of the copied tree; otherwise the original.</summary>
    public T Resolve<T>(T original) where T : class =>
        original is not null && map.TryGetValue(original, out var c) ? (T)c : original!;

    public bool Contains(object original) => map.ContainsKey(original);
}
