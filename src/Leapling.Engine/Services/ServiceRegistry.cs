namespace Leapling.Engine;

/// <summary>Services the host or the game puts in place, found by their type: the system opener, screen capture, and whatever the game adds.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
