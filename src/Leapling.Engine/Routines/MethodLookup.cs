using System.Collections.Concurrent;
using System.Reflection;

namespace Leapling.Engine;

/// <summary>Finds a behaviour's operations and routines by name, as scene data and timed calls name them.</summary>
internal static class MethodLookup
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo> cache = new();

    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    static MethodInfo Resolve(Type type, string name, bool _)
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

    public static Action Operation(Behaviour target, string name)
    {
        var m = Resolve(target.GetType(), name, false);
        // A void operation becomes a real delegate (no reflection per call, exceptions unwrapped); anything else
        // is invoked and its result ignored.
        if (m.ReturnType == typeof(void)) return m.CreateDelegate<Action>(target);
        return () => m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    public static IEnumerator<Wait> Routine(Behaviour target, string name)
    {
        var m = Resolve(target.GetType(), name, true);
        if (!typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType) && m.ReturnType != typeof(object))
            throw new InvalidOperationException($"{target.GetType().Name}.{name} is not a waiting routine");
        if (m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null) is IEnumerator<Wait> body) return body;
        throw new InvalidOperationException($"{target.GetType().Name}.{name} is not a waiting routine");
    }
}
