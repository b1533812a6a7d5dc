using System.Collections.Concurrent;
using System.Reflection;

namespace Leapling.Engine;

/// <summary>Finds a behaviour's operations and routines by name, as scene data and timed calls name them.</summary>
internal static class MethodLookup
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo> cache = new(KeyComparer.Instance);

    // One open invoker per (type, name): the behaviour is an argument, so a timed call, a click or a tween's
    // completion by name makes no delegate of its own after the first.
    static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>> invokers = new(KeyComparer.Instance);

    // The default comparer of the key pair is made, with those of its parts, at the first lookup that finds
    // something; this one is made with the tables, so no lookup in play allocates.
    sealed class KeyComparer : IEqualityComparer<(Type, string)>
    {
        public static readonly KeyComparer Instance = new();
        public bool Equals((Type, string) a, (Type, string) b) => ReferenceEquals(a.Item1, b.Item1) && string.Equals(a.Item2, b.Item2);
        public int GetHashCode((Type, string) k) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1) * 31 ^ k.Item2.GetHashCode();
    }

    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    static readonly MethodInfo OpenVoid = typeof(MethodLookup).GetMethod(nameof(MakeOpenVoid), BindingFlags.Static | BindingFlags.NonPublic)!;

    static MethodInfo Resolve(Type type, string name)
    {
        return cache.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null) return m;
            }
            throw new MissingMethodException(key.Item1.Name, key.Item2);
        });
    }

    /// <summary>Calls the named operation (no arguments, any visibility, any result) on a behaviour of the type.</summary>
    public static Action<Behaviour> Invoker(Type type, string name)
    {
        if (invokers.TryGetValue((type, name), out var found)) return found;
        return invokers.GetOrAdd((type, name), static key =>
        {
            var m = Resolve(key.Item1, key.Item2);
            // A void operation becomes a real delegate (no reflection per call, exceptions unwrapped); anything else
            // is invoked and its result ignored.
            if (m.ReturnType == typeof(void) && m.DeclaringType is { } declaring && !declaring.ContainsGenericParameters)
                return (Action<Behaviour>)OpenVoid.MakeGenericMethod(declaring).Invoke(null, [m])!;
            return b => m.Invoke(b, BindingFlags.DoNotWrapExceptions, null, null, null);
        });
    }

    static Action<Behaviour> MakeOpenVoid<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return b => call((T)(object)b);
    }

    /// <summary>Fails now, with the type and name, when a behaviour has no such operation.</summary>
    public static void Check(Behaviour target, string name) => Invoker(target.GetType(), name);

    public static IEnumerator<Wait> Routine(Behaviour target, string name)
    {
        var m = Resolve(target.GetType(), name);
        if (!typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType) && m.ReturnType != typeof(object))
            throw new InvalidOperationException($"{target.GetType().Name}.{name} is not a waiting routine");
        if (m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null) is IEnumerator<Wait> body) return body;
        throw new InvalidOperationException($"{target.GetType().Name}.{name} is not a waiting routine");
    }
}
