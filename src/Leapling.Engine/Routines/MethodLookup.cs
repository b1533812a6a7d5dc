using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Leapling.Engine;

/// <summary>Finds a behaviour's operations and routines by name, as scene data and timed calls name them.</summary>
internal static class MethodLookup
{
    const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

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

    internal static MethodInfo Resolve([DynamicallyAccessedMembers(Methods)] Type type, string name) =>
        cache.TryGetValue((type, name), out var found) ? found : cache.GetOrAdd((type, name), Find(type, name));

    // A private operation of a base class is found too, as a name in scene data does not say which class declares
    // it. Each base of a behaviour is a component, whose annotation keeps its methods.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Bases of a behaviour are components; Component's annotation keeps their methods.")]
    static MethodInfo Find([DynamicallyAccessedMembers(Methods)] Type type, string name)
    {
        var m = type.GetMethod(name, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        for (var t = type.BaseType; m is null && t is not null; t = t.BaseType)
            m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        return m ?? throw new MissingMethodException(type.Name, name);
    }

    /// <summary>Calls the named operation (no arguments, any visibility, any result) on a behaviour of the type.</summary>
    public static Action<Behaviour> Invoker([DynamicallyAccessedMembers(Methods)] Type type, string name)
    {
        if (invokers.TryGetValue((type, name), out var found)) return found;
        var m = Resolve(type, name);
        return invokers.GetOrAdd((type, name), RuntimeFeature.IsDynamicCodeSupported ? Compiled(m) : Precompiled(m));
    }

    // With a JIT, a void operation becomes a real delegate: after the first call it costs what a virtual call
    // costs and allocates nothing (a reflection invoker allocates while it warms up, in play).
    [RequiresDynamicCode("Instantiates a generic method over the behaviour's own type.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "MakeOpenVoid places no trimming requirement on its type argument.")]
    internal static Action<Behaviour> Compiled(MethodInfo m)
    {
        if (m.ReturnType == typeof(void) && m.DeclaringType is { } declaring && !declaring.ContainsGenericParameters)
            return (Action<Behaviour>)OpenVoid.MakeGenericMethod(declaring).Invoke(null, [m])!;
        return b => m.Invoke(b, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    static readonly MethodInfo OpenVoid = typeof(MethodLookup).GetMethod(nameof(MakeOpenVoid), BindingFlags.Static | BindingFlags.NonPublic)!;

    static Action<Behaviour> MakeOpenVoid<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return b => call((T)(object)b);
    }

    // A native build has no JIT to instantiate a delegate over the behaviour's type; its invoker calls through a
    // stub compiled ahead of time, with no argument array, and lets exceptions through as a direct call would.
    internal static Action<Behaviour> Precompiled(MethodInfo m)
    {
        var invoker = MethodInvoker.Create(m);
        return b =>
        {
            try { invoker.Invoke(b); }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
            }
        };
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
