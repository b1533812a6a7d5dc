namespace Leapling.Engine;

/// <summary>
/// A value from 0 to 1 that scrolls a content rectangle through its parent (the viewport): at 0 the content's
/// left (bottom) edge meets the viewport's, at 1 its right (top) edge does. An optional handle rectangle slides
/// along the bar's own rectangle.
/// </summary>
public sealed class UiScrollBar : Component
{
    float value;

    public float Value { get => value; set => this.value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }

    public UiRect? Content { get; set; }

    public ScrollDirection Direction { get; set; } = ScrollDirection.Horizontal;

    /// <summary>A child rectangle moved along the bar; its anchors are set by the bar.</summary>
    public UiRect? Handle { get; set; }

    /// <summary>The handle's share of the bar, 0..1.</summary>
    public float HandleSize { get; set; } = 0.2f;

    protected internal override void OnEnabled() => Runtime.Current.Ui.Register(this);
    protected internal override void OnDisabled() => Runtime.Current.Ui.Unregister(this);

    internal void Apply()
    {
        int axis = Direction == ScrollDirection.Horizontal ? 0 : 1;
        if (Content is { IsDestroyed: false } c && c.Object.Parent is not null)
        {
            UiRect.TryParentRect(c.Object, out var vs, out var vp);
            var cs = c.RectSize;
            float viewMin = -vp[axis] * vs[axis];
            float overflow = MathF.Max(0, cs[axis] - vs[axis]);
            float pivotLocal = viewMin - value * overflow + c.Pivot[axis] * cs[axis];
            var lp = c.Object.LocalPosition;
            if (axis == 0 ? lp.X != pivotLocal : lp.Y != pivotLocal)
            {
                if (axis == 0) lp.X = pivotLocal; else lp.Y = pivotLocal;
                c.Object.LocalPosition = lp;
            }
        }
        if (Handle is { IsDestroyed: false } h)
        {
            float size = Math.Clamp(HandleSize, 0f, 1f);
            float from = value * (1 - size);
            var min = h.AnchorMin; var max = h.AnchorMax;
            if (axis == 0) { min.X = from; max.X = from + size; } else { min.Y = from; max.Y = from + size; }
            if (min != h.AnchorMin || max != h.AnchorMax) h.SetAnchors(min, max);
        }
    }
}
