using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Leapling.Engine;

/// <summary>
/// Keeps every live component's lifecycle straight: creation, enable and disable, the start queue, the per-step
/// and per-frame callbacks, and removal. Callbacks iterate by index over lists that only grow during a frame;
/// removed entries are skipped and compacted at the frame's removal point, so nothing is allocated per frame.
/// </summary>
internal sealed class Lifecycle
{
    readonly Runtime runtime;
    readonly List<Behaviour> behaviours = new();
    // Only the behaviours whose type has a step, frame or late callback of its own are walked for it (in the same
    // order as all of them), so the many that have none cost nothing per frame.
    readonly List<Behaviour> stepping = new(), framing = new(), late = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Callbacks> callbacksOf = new();

    [Flags]
    enum Callbacks { None = 0, Step = 1, Frame = 2, Late = 4 }

    static Callbacks CallbacksOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        if (callbacksOf.TryGetValue(type, out var known)) return known;
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var c = Callbacks.None;
        if (Own(type, nameof(Behaviour.OnPhysicsStep))) c |= Callbacks.Step;
        if (Own(type, nameof(Behaviour.OnFrame))) c |= Callbacks.Frame;
        if (Own(type, nameof(Behaviour.OnLateFrame))) c |= Callbacks.Late;
        return callbacksOf.GetOrAdd(type, c);

        static bool Own([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name) =>
            type.GetMethod(name, Flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
    }
    readonly List<Component> pendingStarts = new();
    readonly List<Component> startBatch = new();
    bool needsCompaction;

    public Lifecycle(Runtime runtime) { this.runtime = runtime; }

    public int BehaviourCount => behaviours.Count;

    // ---- activation --------------------------------------------------------

    /// <summary>
    /// An object's active-in-hierarchy flag changed; its subtree follows. A tree that comes alive runs every
    /// creation step first and then every enable step, so a parent's creation can rely on its children existing
    /// and a child's enable step can rely on its parent having been created.
    /// </summary>
    public void ActiveChanged(SceneObject root, bool nowActive)
    {
        if (nowActive) { CreateTree(root); ActivateTree(root); }
        else DeactivateTree(root);
    }

    void ActivateTree(SceneObject o)
    {
        if (!o.ActiveSelf || o.destroyed) return;
        for (int i = 0; i < o.components.Count; i++) Activate(o.components[i]);
        for (int i = 0; i < o.children.Count; i++) ActivateTree(o.children[i]);
    }

    // No test of the object's own flag here: the root has just been switched off when this runs, and children
    // that were inactive already have no enable step to undo.
    void DeactivateTree(SceneObject o)
    {
        for (int i = 0; i < o.components.Count; i++) Deactivate(o.components[i]);
        for (int i = 0; i < o.children.Count; i++) DeactivateTree(o.children[i]);
    }

    /// <summary>Creation steps of a whole tree first, then enable steps, as a scene load wants.</summary>
    public void GoLive(IReadOnlyList<SceneObject> roots)
    {
        // Creation steps may move roots away (an object kept across scenes) or add new ones (made at once), so the
        // scene's roots as they stood at load are walked from a copy.
        var standing = new SceneObject[roots.Count];
        for (int i = 0; i < standing.Length; i++) standing[i] = roots[i];
        for (int i = 0; i < standing.Length; i++) CreateTree(standing[i]);
        for (int i = 0; i < standing.Length; i++) ActivateTree(standing[i]);
    }

    void CreateTree(SceneObject o)
    {
        if (!o.ActiveSelf || o.destroyed) return;
        for (int i = 0; i < o.components.Count; i++) EnsureCreated(o.components[i]);
        for (int i = 0; i < o.children.Count; i++) CreateTree(o.children[i]);
    }

    void EnsureCreated(Component c)
    {
        if (c.lifeCreated || c.IsDestroyed) return;
        c.lifeCreated = true;
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            var own = CallbacksOf(b.GetType());
            if ((own & Callbacks.Step) != 0) stepping.Add(b);
            if ((own & Callbacks.Frame) != 0) framing.Add(b);
            if ((own & Callbacks.Late) != 0) late.Add(b);
        }
        c.OnCreated();
    }

    void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        EnsureCreated(c);
        if (!c.IsActiveAndEnabled || c.lifeEnabledCalled) return;
        c.lifeEnabledCalled = true;
        c.OnEnabled();
        QueueStart(c);
    }

    void Deactivate(Component c)
    {
        if (!c.lifeEnabledCalled) return;
        c.lifeEnabledCalled = false;
        c.OnDisabled();
    }

    void QueueStart(Component c)
    {
        if (c is not Behaviour || c.lifeStarted || c.lifeStartQueued) return;
        c.lifeStartQueued = true;
        pendingStarts.Add(c);
    }

    public void ComponentAdded(Component c)
    {
        if (c.Object.ActiveInHierarchy) Activate(c);
    }

    public void EnabledChanged(Component c, bool enabled)
    {
        if (enabled) Activate(c);
        else Deactivate(c);
    }

    public void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                c.lifeStartQueued = false;
                if (c.lifeStarted || c.IsDestroyed) continue;
                // An object already on its way out at the end of this frame never starts (a duplicate that removes
                // itself when created must not act for a frame).
                if (c.Object.RemovalQueued) continue;
                // A behaviour disabled before its start waits until it is enabled again.
                if (!c.IsActiveAndEnabled) continue;
                c.lifeStarted = true;
                ((Behaviour)c).OnStart();
            }
            startBatch.Clear();
        }
    }

    // ---- per-step and per-frame callbacks -----------------------------------

    static bool Runs(Behaviour b) => b.lifeStarted && !b.lifeDestroyed && b.IsActiveAndEnabled;

    public void PhysicsStep()
    {
        for (int i = 0; i < stepping.Count; i++)
        {
            var b = stepping[i];
            if (Runs(b)) b.OnPhysicsStep();
        }
    }

    public void Frame()
    {
        for (int i = 0; i < framing.Count; i++)
        {
            var b = framing[i];
            if (Runs(b)) b.OnFrame();
        }
    }

    public void LateFrame()
    {
        for (int i = 0; i < late.Count; i++)
        {
            var b = late[i];
            if (Runs(b)) b.OnLateFrame();
        }
    }

    /// <summary>
    /// Quit callbacks go to every behaviour that has been created and not removed, enabled or not. One handler that
    /// throws does not keep the others from running; the first failure is rethrown once all have run.
    /// </summary>
    public void Quit()
    {
        Exception? first = null;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.lifeDestroyed) continue;
            try { b.OnQuit(); }
            catch (Exception e) { first ??= e; }
        }
        if (first is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }

    /// <summary>Contact and trigger callbacks go to every running behaviour on the object.</summary>
    public void DeliverContact(SceneObject target, in Contact2D contact)
    {
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && Runs(b) && !target.destroyed) b.OnContact(contact);
    }

    public void DeliverTrigger(SceneObject target, BoxCollider2D other)
    {
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && Runs(b) && !target.destroyed) b.OnTriggerEntered(other);
    }

    // ---- removal -------------------------------------------------------------

    public void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        if (o.inUi || o.Parent is { inUi: true }) Runtime.UiChanged();
        if (o.IsLive && o.ActiveInHierarchy) DeactivateTree(o);
        DestroyTree(o);
        if (o.Parent is { } p) p.children.Remove(o);
        else o.scene?.roots.Remove(o);
        needsCompaction = true;
    }

    void DestroyTree(SceneObject o)
    {
        for (int i = 0; i < o.children.Count; i++) DestroyTree(o.children[i]);
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.lifeDestroyed) continue;
            bool wasCreated = c.lifeCreated;
            c.lifeDestroyed = true;
            if (wasCreated) c.OnDestroyed();
        }
        o.destroyed = true;
        runtime.Routines.OwnerGone();
    }

    public void Compact()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        behaviours.RemoveAll(static b => b.lifeDestroyed);
        stepping.RemoveAll(static b => b.lifeDestroyed);
        framing.RemoveAll(static b => b.lifeDestroyed);
        late.RemoveAll(static b => b.lifeDestroyed);
    }
}
