using System.Numerics;
using System.Runtime.CompilerServices;

namespace Leapling.Engine;

/// <summary>
/// A named, tagged node of a scene: placement, children in order, components, an active flag.
/// An object that belongs to no scene is a template: nothing calls its behaviours until it is copied into a scene.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    SceneObject? parent;
    bool activeSelf = true;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // The world placement, kept until this object's local placement, its parent or the parent's world placement
    // changes: reading positions is most of what a frame does, and most objects do not move in most frames.
    // Each object numbers its own world placements; a child remembers which of its parent's it was built on.
    int localVersion;
    int builtLocalVersion = -1;
    SceneObject? builtParent;
    int builtParentStamp;
    int worldStamp;
    Matrix4x4 world;
    // The world turn is kept on its own terms, since most objects that move do not turn: a platform moved every
    // step asks for its turn without its whole placement being built again.
    int turnVersion;
    int builtTurnVersion = -1;
    SceneObject? builtTurnParent;
    int builtTurnParentStamp;
    int turnStamp;
    Quaternion worldRotation;
    int inverseStamp = -1;
    Matrix4x4 worldInverse;

    internal Scene? scene;
    internal bool destroyed;

    // Laid out by the interface at least once: its placement, its parts and those of its children are then what a
    // layout pass reads. Objects the interface never reached change nothing it shows.
    internal bool inUi;

    bool UiReads => inUi || parent is { inUi: true };
    internal bool destroyQueued;

    public SceneObject(string name = "Object") { Name = name; }

    public string Name { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>The scene this object lives in; none for a template.</summary>
    public Scene? Scene => scene;

    /// <summary>True once the object was removed; references to it test as gone from then on.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True for a live reference: set, and not removed.</summary>
    public static bool Alive(SceneObject? o) => o is not null && !o.destroyed;

    internal bool IsLive => scene is { IsLive: true } && !destroyed;

    /// <summary>True when this object or one above it is queued for removal at the end of the frame.</summary>
    public bool RemovalQueued
    {
        get
        {
            for (var o = this; o is not null; o = o.parent)
                if (o.destroyQueued) return true;
            return false;
        }
    }

    /// <summary>Marked objects are carried over when another scene replaces this one.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    // ---- hierarchy -------------------------------------------------------

    public SceneObject? Parent => parent;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>Makes room for this many children, so an object that will hold them grows no storage in play.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public IReadOnlyList<Component> Components => components;

    public int SiblingIndex
    {
        get
        {
            if (parent is not null) return parent.children.IndexOf(this);
            return scene?.roots.IndexOf(this) ?? 0;
        }
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent is not null ? parent.children : scene?.roots;
        if (list is null) return;
        if (UiReads) Runtime.UiChanged();
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (none: to the scene's roots).
    /// With <paramref name="keepWorld"/> the object stays where it is on screen; otherwise its local placement is kept.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        if (UiReads || newParent is { inUi: true }) Runtime.UiChanged();

        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        if (keepWorld) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }
        bool wasActive = IsLive && ActiveInHierarchy;

        if (parent is not null) parent.children.Remove(this);
        else scene?.roots.Remove(this);

        parent = newParent;
        var targetScene = newParent?.scene ?? scene;
        if (newParent is not null) newParent.children.Add(this);
        else targetScene?.roots.Add(this);
        if (targetScene != scene) SetSceneRecursive(targetScene);

        if (keepWorld)
        {
            Rotation = worldRot;
            Position = worldPos;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            localVersion++;
        }

        bool nowActive = IsLive && ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.Current.Lifecycle.ActiveChanged(this, nowActive);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in children) c.SetSceneRecursive(s);
    }

    // ---- activity ----------------------------------------------------------

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.parent)
                if (!o.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        if (UiReads) Runtime.UiChanged();
        bool was = IsLive && ActiveInHierarchy;
        activeSelf = value;
        bool now = IsLive && ActiveInHierarchy;
        if (was != now) Runtime.Current.Lifecycle.ActiveChanged(this, now);
    }

    // ---- components --------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.ownerObject is not null) throw new InvalidOperationException("component already belongs to an object");
        component.ownerObject = this;
        components.Add(component);
        if (UiReads) Runtime.UiChanged();
        component.OnAttached();
        if (IsLive) Runtime.Current.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    /// <summary>This object first, then its children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var here = GetComponent<T>();
        if (here is not null) return here;
        foreach (var ch in children)
        {
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (c is T t) into.Add(t);
        foreach (var ch in children) ch.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>A direct or deeper child by name, or none.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var ch in children)
        {
            if (ch.Name == name) return ch;
            var deeper = ch.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    // ---- placement ---------------------------------------------------------

    // A placement written again as it stands (the same bits) changes nothing: the kept world placements stay, and
    // the interface is not laid out again for it. Much of a frame's code places things where they already are.
    public Vector3 LocalPosition { get => localPosition; set { if (Same(localPosition, value)) return; localPosition = value; Moved(); } }
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Transforms.Normalize(value);
            if (Same(localRotation, q)) return;
            localRotation = q;
            turnVersion++;
            Moved();
        }
    }
    public Vector3 LocalScale { get => localScale; set { if (Same(localScale, value)) return; localScale = value; Moved(); } }

    static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);
    static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    void Moved()
    {
        localVersion++;
        if (inUi) Runtime.UiChanged();
    }

    /// <summary>Local turn about z in degrees (0..360).</summary>
    public float LocalAngleZ
    {
        get => Angles.ZAngle(localRotation);
        set { localRotation = Angles.AboutZ(value); turnVersion++; Moved(); }
    }

    public Matrix4x4 LocalMatrix => Transforms.Compose(localScale, localRotation, localPosition);

    public Matrix4x4 WorldMatrix { get { UpdateWorld(); return world; } }

    /// <summary>The world placement, and a stamp that changes whenever this object's placement is built again.</summary>
    internal ref readonly Matrix4x4 World(out int stamp)
    {
        UpdateWorld();
        stamp = worldStamp;
        return ref world;
    }

    /// <summary>Brings the kept world placement up to date; the same arithmetic as computing it afresh.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void UpdateWorld()
    {
        // Most reads find it current, on a root or under a root that is current itself: that much is answered here,
        // without a call; anything else is the whole walk up.
        if (builtLocalVersion == localVersion && builtParent == parent
            && (parent is null || parent.IsCurrentRootAt(builtParentStamp)))
            return;
        RebuildWorld();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool IsCurrentRootAt(int stamp) =>
        parent is null && builtParent is null && builtLocalVersion == localVersion && worldStamp == stamp;

    void RebuildWorld()
    {
        var p = parent;
        if (p is null)
        {
            if (builtLocalVersion == localVersion && builtParent is null) return;
            world = LocalMatrix;
        }
        else
        {
            p.UpdateWorld();
            if (builtLocalVersion == localVersion && builtParent == p && builtParentStamp == p.worldStamp) return;
            world = Transforms.Multiply(LocalMatrix, p.world);
            builtParentStamp = p.worldStamp;
        }
        builtLocalVersion = localVersion;
        builtParent = p;
        worldStamp++;
    }

    /// <summary>Brings the kept world turn up to date: the parent's turn and this object's own, nothing else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void UpdateTurn()
    {
        // As for the placement: current on a root or under a current root is answered without a call.
        if (builtTurnVersion == turnVersion && builtTurnParent == parent
            && (parent is null || parent.IsCurrentTurnRootAt(builtTurnParentStamp)))
            return;
        RebuildTurn();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool IsCurrentTurnRootAt(int stamp) =>
        parent is null && builtTurnParent is null && builtTurnVersion == turnVersion && turnStamp == stamp;

    void RebuildTurn()
    {
        var p = parent;
        if (p is null)
        {
            if (builtTurnVersion == turnVersion && builtTurnParent is null) return;
            worldRotation = localRotation;
        }
        else
        {
            p.UpdateTurn();
            if (builtTurnVersion == turnVersion && builtTurnParent == p && builtTurnParentStamp == p.turnStamp) return;
            // An unturned child turns as its parent does, exactly.
            worldRotation = localRotation.IsIdentity ? p.worldRotation
                : Transforms.Normalize(Transforms.Multiply(p.worldRotation, localRotation));
            builtTurnParentStamp = p.turnStamp;
        }
        builtTurnVersion = turnVersion;
        builtTurnParent = p;
        turnStamp++;
    }

    /// <summary>The kept world placement, read where it is kept rather than copied out.</summary>
    internal ref readonly Matrix4x4 WorldPlacement
    {
        get { UpdateWorld(); return ref world; }
    }

    ref readonly Matrix4x4 WorldInverse()
    {
        UpdateWorld();
        if (inverseStamp != worldStamp)
        {
            Transforms.Invert(world, out worldInverse);
            inverseStamp = worldStamp;
        }
        return ref worldInverse;
    }

    public Vector3 Position
    {
        get => parent is null ? localPosition : Transforms.TransformPoint(localPosition, in parent.WorldPlacement);
        set
        {
            if (parent is null) { LocalPosition = value; return; }
            LocalPosition = Transforms.TransformPoint(value, in parent.WorldInverse());
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (parent is null) return localRotation;
            UpdateTurn();
            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : Transforms.Multiply(Transforms.Inverse(parent.Rotation), value);
    }

    /// <summary>World turn about z in degrees (0..360).</summary>
    public float AngleZ
    {
        get => Angles.ZAngle(Rotation);
        set => Rotation = Angles.AboutZ(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>This object's +z axis in the world.</summary>
    public Vector3 Forward => Transforms.Rotate(Vector3.UnitZ, Rotation);
    public Vector3 Up => Transforms.Rotate(Vector3.UnitY, Rotation);
    public Vector3 Right => Transforms.Rotate(Vector3.UnitX, Rotation);

    /// <summary>Turns the object about its own z axis.</summary>
    public void RotateZ(float degrees) => LocalRotation = Transforms.Multiply(localRotation, Angles.AboutZ(degrees));

    /// <summary>Turns the object about a world axis.</summary>
    public void RotateWorld(Vector3 axis, float degrees) => Rotation = Transforms.Multiply(Angles.About(axis, degrees), Rotation);

    public override string ToString() => $"SceneObject({Name})";
}
