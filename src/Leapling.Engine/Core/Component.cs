using System.Diagnostics.CodeAnalysis;

namespace Leapling.Engine;

/// <summary>
/// Something attached to a scene object. Engine parts (bodies, renderers, UI) and the game's behaviours derive from it.
/// Lifecycle callbacks run only for objects that live in a loaded scene.
/// </summary>
// Scene data names operations (timed calls, button actions, tween completions) and template copies walk fields, so
// every component type keeps its methods and fields in a trimmed or native build; the annotation reaches each
// derived type, the game's included.
[DynamicallyAccessedMembers(Members)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    internal SceneObject? ownerObject;
    internal bool lifeCreated, lifeStarted, lifeStartQueued, lifeEnabledCalled, lifeDestroyed;
    bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => ownerObject ?? NotAttached();

    // Thrown from a call of its own, so that the getter, read on every object a frame touches, is small enough to
    // be compiled into its callers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static SceneObject NotAttached() => throw new InvalidOperationException("component is not attached");

    public bool IsAttached => ownerObject is not null;

    public bool IsDestroyed => lifeDestroyed || ownerObject is null || ownerObject.destroyed;

    public static bool Alive(Component? c) => c is not null && !c.IsDestroyed;

    /// <summary>
    /// Whether <paramref name="c"/> is alive in a scene the calling thread's runtime has loaded (the current scene
    /// or the kept one): what a cached single instance must be to still stand for the running game.
    /// </summary>
    public static bool InLoadedScene(Component? c)
    {
        if (!Alive(c) || !Runtime.HasCurrent || c!.Object.Scene is not { } scene) return false;
        var scenes = Runtime.Current.Scenes;
        return ReferenceEquals(scene, scenes.Current) || ReferenceEquals(scene, scenes.Kept);
    }

    /// <summary>Disabled behaviours get no frame or step callbacks; disabled renderers draw nothing.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (ownerObject is { inUi: true }) Runtime.UiChanged();
            if (ownerObject is { IsLive: true } && ownerObject.ActiveInHierarchy)
                Runtime.Current.Lifecycle.EnabledChanged(this, value);
            OnEnabledFlagChanged();
        }
    }

    public bool IsActiveAndEnabled => enabled && ownerObject is not null && !ownerObject.destroyed && ownerObject.ActiveInHierarchy;

    public string Name => ownerObject?.Name ?? "";
    public string Tag => ownerObject?.Tag ?? "";

    // Shorthands so behaviours read like the design: T Get<T>() on the own object.
    public T? GetComponent<T>() where T : class => ownerObject?.GetComponent<T>();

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

    /// <summary>
    /// A used copy of this component has just taken a template's designer values (written straight into its fields,
    /// past any setter): rebuild whatever the setters would have rebuilt. Run state is still this copy's own.
    /// </summary>
    protected internal virtual void OnCopiedOnto() { }

    internal Component ShallowCopy()
    {
        var c = (Component)MemberwiseClone();
        c.ownerObject = null;
        c.lifeCreated = c.lifeStarted = c.lifeStartQueued = c.lifeEnabledCalled = c.lifeDestroyed = false;
        return c;
    }
}
