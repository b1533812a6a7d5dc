namespace Leapling.Engine;

/// <summary>One click action: code, or an operation of a behaviour named in scene data.</summary>
[DesignerData]
public sealed class ClickBinding
{
    /// <summary>Remapped to the copy's own behaviour when a template tree is copied.</summary>
    public Behaviour? Target;
    public string? Operation;
    internal Action? Code;

    internal void Invoke()
    {
        if (Code is not null) { Code(); return; }
        if (Component.Alive(Target) && Operation is not null) MethodLookup.Invoker(Target!.GetType(), Operation)(Target);
    }
}

/// <summary>
/// A button: a click is a press and a release of the primary pointer over the same interactable button, and calls
/// every click action once, on the release. It tints its target graphic (the graphic on its own object unless
/// another is named): pressed while held under the pointer, disabled while not interactable.
/// </summary>
public sealed class UiButton : Component
{
    // Replaced, never changed in place: a click walks the set it started with even when a handler swaps the
    // actions (the shop swaps its action button's), and clicking allocates nothing.
    ClickBinding[] handlers = [];

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the button's state; none uses the graphic on the button's own object.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>How many click actions are attached.</summary>
    public int ClickCount => handlers.Length;

    public void AddClick(Action handler) => Append(new ClickBinding { Code = handler });

    void Append(ClickBinding b)
    {
        var more = new ClickBinding[handlers.Length + 1];
        handlers.CopyTo(more, 0);
        more[^1] = b;
        handlers = more;
    }

    /// <summary>Replaces every click action with this one.</summary>
    public void SetClick(Action handler) { handlers = []; AddClick(handler); }

    public void ClearClicks() => handlers = [];

    /// <summary>Adds an operation of a behaviour by name, as scene data binds buttons; it must exist.</summary>
    public void Bind(Behaviour target, string operation)
    {
        MethodLookup.Check(target, operation); // fail at bind time, not on the player's first click
        Append(new ClickBinding { Target = target, Operation = operation });
    }

    /// <summary>Replaces every click action with an operation of a behaviour by name.</summary>
    public void SetBinding(Behaviour target, string operation)
    {
        handlers = [];
        Bind(target, operation);
    }

    /// <summary>Calls every click action once, in the order they were added.</summary>
    public void Click()
    {
        var set = handlers;
        foreach (var h in set) h.Invoke();
    }

    internal bool Accepts => Interactable && IsActiveAndEnabled;

    internal UiGraphic? Tinted => TargetGraphic ?? Object.GetComponent<UiGraphic>();

    protected internal override void OnCopied(CopyMap map)
    {
        if (TargetGraphic is not null) TargetGraphic = map.Resolve(TargetGraphic);
        foreach (var h in handlers)
            if (h.Target is not null) h.Target = map.Resolve(h.Target);
    }
}

public enum ScrollDirection { Horizontal, Vertical }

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
