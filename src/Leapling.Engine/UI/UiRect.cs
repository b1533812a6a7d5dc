using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// A UI rectangle. The object's local position is its pivot, relative to the parent's pivot; the anchors name a
/// point (or, when min and max differ, a stretch) of the parent's rectangle, and <see cref="AnchoredPosition"/> is
/// the pivot's offset from that anchor point. The local position stays the truth, so game code may write
/// <see cref="SceneObject.Position"/> in screen pixels at any time; when the parent's rectangle changes size (a
/// window resize) the layout moves the object so its anchored position holds, which keeps corner- and
/// centre-anchored panels in place and stretches stretched ones.
/// </summary>
public sealed class UiRect : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 size = new(100, 100);

    // An anchored position set while the rectangle had no parent to measure against; applied when it gets one.
    Vector2 pendingAnchored;
    bool anchoredPending;

    // The parent rectangle the local position was last laid out against.
    SceneObject? layoutParent;
    Vector2 layoutParentSize, layoutParentPivot;
    bool laidOut;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { var a = AnchoredPosition; anchorMin = value; AnchoredPosition = a; Runtime.UiChanged(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { var a = AnchoredPosition; anchorMax = value; AnchoredPosition = a; Runtime.UiChanged(); }
    }

    /// <summary>Both anchors at once (a point when equal).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        var a = AnchoredPosition;
        anchorMin = min; anchorMax = max;
        AnchoredPosition = a;
        Runtime.UiChanged();
    }

    /// <summary>The pivot, 0..1 in the rectangle; changing it keeps the anchored position, so the body moves.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { var a = AnchoredPosition; pivot = value; AnchoredPosition = a; Runtime.UiChanged(); }
    }

    /// <summary>Size in canvas units beyond what the anchors stretch (the whole size for point anchors).</summary>
    public Vector2 Size { get => size; set { if (size == value) return; size = value; Runtime.UiChanged(); } }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (anchoredPending || ownerObject is null) return pendingAnchored;
            var local = LocalXY;
            if (laidOut && ownerObject?.Parent == layoutParent) return local - AnchorOffset(layoutParentSize, layoutParentPivot);
            if (TryParentRect(ownerObject, out var ps, out var pp)) return local - AnchorOffset(ps, pp);
            return local;
        }
        set
        {
            if (ownerObject is not null && TryParentRect(ownerObject, out var ps, out var pp))
            {
                anchoredPending = false;
                LocalXY = value + AnchorOffset(ps, pp);
                Remember(ownerObject!.Parent, ps, pp);
            }
            else
            {
                pendingAnchored = value;
                anchoredPending = true;
                Runtime.UiChanged();
            }
        }
    }

    /// <summary>The rectangle's actual width and height.</summary>
    public Vector2 RectSize
    {
        get
        {
            if (ownerObject is { } o && IsCanvasRoot(o)) return ScreenSize();
            if (TryParentRect(ownerObject, out var ps, out _)) return size + (anchorMax - anchorMin) * ps;
            return size;
        }
    }

    /// <summary>The size inside a parent rectangle of the given size (a canvas: the screen; a plain object: zero).</summary>
    internal Vector2 SizeWithin(Vector2 parentSize) => size + (anchorMax - anchorMin) * parentSize;

    /// <summary>The rectangle in its object's local units: pivot at the origin.</summary>
    public (Vector2 min, Vector2 max) LocalRect
    {
        get
        {
            var s = RectSize;
            var p = ownerObject is { } o && IsCanvasRoot(o) ? Vector2.Zero : pivot;
            return (-p * s, (Vector2.One - p) * s);
        }
    }

    Vector2 LocalXY
    {
        get { var p = Object.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Object.LocalPosition; Object.LocalPosition = new Vector3(value, p.Z); }
    }

    Vector2 AnchorOffset(Vector2 parentSize, Vector2 parentPivot) =>
        (DeterministicMath.Lerp(anchorMin, anchorMax, pivot) - parentPivot) * parentSize;

    void Remember(SceneObject? parent, Vector2 ps, Vector2 pp)
    {
        layoutParent = parent; layoutParentSize = ps; layoutParentPivot = pp; laidOut = true;
    }

    /// <summary>
    /// The layout pass: a pending anchored position is applied; a parent rectangle that changed size or pivot since
    /// the last pass moves the object so its anchored position holds. A new parent is measured, not obeyed.
    /// </summary>
    internal void LayOut(SceneObject parent, Vector2 ps, Vector2 pp)
    {
        if (anchoredPending)
        {
            anchoredPending = false;
            LocalXY = pendingAnchored + AnchorOffset(ps, pp);
        }
        else if (laidOut && layoutParent == parent && (ps != layoutParentSize || pp != layoutParentPivot))
        {
            var anchored = LocalXY - AnchorOffset(layoutParentSize, layoutParentPivot);
            LocalXY = anchored + AnchorOffset(ps, pp);
        }
        Remember(parent, ps, pp);
    }

    /// <summary>A copy stands where its copier puts it, not where the template was once anchored.</summary>
    protected internal override void OnCopied(CopyMap map)
    {
        // Only the copy's root is placed by its copier; the parts inside it keep the offsets the template gave
        // them, even those set before the template had a rectangle to measure against.
        if (ownerObject?.Parent is null) anchoredPending = false;
        laidOut = false;
        layoutParent = null;
    }

    // ---- measuring parents ----------------------------------------------------------

    internal static bool IsCanvasRoot(SceneObject o) => o.GetComponent<Canvas>() is not null;

    internal static Vector2 ScreenSize()
    {
        if (!Runtime.HasCurrent) return Vector2.Zero;
        var s = Runtime.Current.Screen;
        return new Vector2(s.Width, s.Height);
    }

    /// <summary>
    /// The parent's rectangle: a canvas is the whole screen with its pivot at the bottom-left; a plain object is a
    /// point. False when there is no parent at all.
    /// </summary>
    internal static bool TryParentRect(SceneObject? o, out Vector2 size, out Vector2 pivot)
    {
        var p = o?.Parent;
        if (p is null) { size = pivot = Vector2.Zero; return false; }
        if (IsCanvasRoot(p)) { size = ScreenSize(); pivot = Vector2.Zero; return true; }
        if (p.GetComponent<UiRect>() is { } r) { size = r.RectSize; pivot = r.pivot; return true; }
        size = Vector2.Zero; pivot = Vector2.Zero;
        return true;
    }

    internal Vector2 PivotForLayout => ownerObject is { } o && IsCanvasRoot(o) ? Vector2.Zero : pivot;
}
