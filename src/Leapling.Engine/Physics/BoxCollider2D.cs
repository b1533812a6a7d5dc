using System.Numerics;
using Native = nkast.Aether.Physics2D.Dynamics;

namespace Leapling.Engine;

/// <summary>
/// A box collider: solid, or a trigger that reports what enters it. A solid box is part of the nearest body on its
/// object or above it; without one it stands still where its object is. Disabling the collider takes it out of the
/// world until it is enabled again.
/// </summary>
[Reusable]
public sealed class BoxCollider2D : Component
{
    Vector2 size = Vector2.One, offset;
    bool isTrigger;

    // ---- the world's bookkeeping (reset on a template copy, kept when a used copy takes a template's values) ----
    [RunState] internal PhysicsRegistry? world;
    [RunState] internal int worldIndex = -1;
    [RunState] internal int id;
    [RunState] internal RigidBody2D? host;
    [RunState] internal Native.Body? ownStatic;
    [RunState] internal Native.Fixture? fixture;
    [RunState] internal SceneObject? knownParent;
    [RunState] internal Vector3 shapeScale;
    [RunState] internal Vector3 shapeRelPosition;
    [RunState] internal float shapeRelAngle;
    [RunState] internal Quaternion syncedRotation;
    [RunState] internal float minX, minY, maxX, maxY;

    public Vector2 Size
    {
        get => size;
        set { if (size == value) return; size = value; world?.ShapeChanged(this); }
    }

    public Vector2 Offset
    {
        get => offset;
        set { if (offset == value) return; offset = value; world?.ShapeChanged(this); }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; world?.ShapeChanged(this); }
    }

    /// <summary>The body this box belongs to, if any (on its object or an ancestor).</summary>
    public RigidBody2D? AttachedBody => world is not null ? host : FindHost(Object);

    /// <summary>The box's own edges in the world, with no skin: the exact edges a landing test compares.</summary>
    public Bounds Bounds
    {
        get
        {
            var o = Object;
            if (!UnturnedWorldBox(o, size, offset, out var min, out var max)) WorldBox(in o.WorldPlacement, size, offset, out min, out max);
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
        }
    }

    internal static void WorldBox(in Matrix4x4 m, Vector2 size, Vector2 offset, out Vector2 min, out Vector2 max)
    {
        // The centre through the full transform; the half extents through the absolute linear part, which is exact
        // for unrotated boxes and the tight axis-aligned box of rotated ones.
        float cx = offset.X * m.M11 + offset.Y * m.M21 + m.M41;
        float cy = offset.X * m.M12 + offset.Y * m.M22 + m.M42;
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        float ex = MathF.Abs(m.M11) * hx + MathF.Abs(m.M21) * hy;
        float ey = MathF.Abs(m.M12) * hx + MathF.Abs(m.M22) * hy;
        min = new Vector2(cx - ex, cy - ey);
        max = new Vector2(cx + ex, cy + ey);
    }

    /// <summary>The same box without building matrices, for the common case of no turn anywhere up the tree;
    /// false (and nothing computed) when something up the tree is turned.</summary>
    internal static bool UnturnedWorldBox(SceneObject o, Vector2 size, Vector2 offset, out Vector2 min, out Vector2 max)
    {
        float cx = offset.X, cy = offset.Y, ex = size.X * 0.5f, ey = size.Y * 0.5f;
        for (var n = o; n is not null; n = n.Parent)
        {
            if (!n.LocalRotation.IsIdentity) { min = max = default; return false; }
            var s = n.LocalScale;
            var p = n.LocalPosition;
            cx = cx * s.X + p.X;
            cy = cy * s.Y + p.Y;
            ex *= MathF.Abs(s.X);
            ey *= MathF.Abs(s.Y);
        }
        min = new Vector2(cx - ex, cy - ey);
        max = new Vector2(cx + ex, cy + ey);
        return true;
    }

    /// <summary>The key of a pair of boxes, the same whichever comes first.</summary>
    internal static long PairKey(BoxCollider2D a, BoxCollider2D b)
    {
        int x = a.id, y = b.id;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    internal static RigidBody2D? FindHost(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            var list = o.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody2D b && b.native is not null) return b;
        }
        return null;
    }

    protected internal override void OnEnabled() => Runtime.Current.Physics.Registry.AddCollider(this);

    protected internal override void OnDisabled() => world?.RemoveCollider(this);

    protected internal override void OnDestroyed() => world?.RemoveCollider(this);

    // The size, offset and trigger flag were written past their setters: a box still in the world is built again.
    protected internal override void OnCopiedOnto() => world?.ShapeChanged(this);

    protected internal override void OnCopied(CopyMap map)
    {
        world = null;
        worldIndex = -1;
        id = 0;
        host = null;
        ownStatic = null;
        fixture = null;
        knownParent = null;
    }
}
