namespace Leapling.Engine;

/// <summary>
/// Something attached to a scene object. Engine parts (bodies, renderers, UI) and the game's behaviours derive from it.
/// Lifecycle callbacks run only for objects that live in a loaded scene.
/// </summary>
public abstract class Component
{
    internal SceneObject? owner;
    internal bool created, started, startQueued, enabledCalled, destroyed;
    bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException("component is not attached");

    public bool IsAttached => owner is not null;

    public bool IsDestroyed => destroyed || owner is null || owner.destroyed;

    public static bool Alive(Component? c) => c is not null && !c.IsDestroyed;

    /// <summary>Disabled behaviours get no frame or step callbacks; disabled renderers draw nothing.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is { IsLive: true } && owner.ActiveInHierarchy)
                Runtime.Current.Lifecycle.EnabledChanged(this, value);
            OnEnabledFlagChanged();
        }
    }

    public bool IsActiveAndEnabled => enabled && owner is not null && !owner.destroyed && owner.ActiveInHierarchy;

    public string Name => owner?.Name ?? "";
    public string Tag => owner?.Tag ?? "";

    // Shorthands so behaviours read like the design: T Get<T>() on the own object.
    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    /// <summary>Called when the component is attached, live or not.</summary>
    internal protected virtual void OnAttached() { }

    /// <summary>Called when the enabled flag flips, live or not.</summary>
    internal protected virtual void OnEnabledFlagChanged() { }

    /// <summary>Creation step: once, the first time the object is active in a live scene.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>When the object is removed or its scene unloaded.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>A template copy calls this on each copied component after every reference was remapped.</summary>
    protected internal virtual void OnCopied(CopyMap map) { }

    internal Component ShallowCopy()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.created = c.started = c.startQueued = c.enabledCalled = c.destroyed = false;
        return c;
    }
}
