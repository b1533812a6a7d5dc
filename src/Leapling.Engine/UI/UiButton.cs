namespace Leapling.Engine;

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

    public bool Interactable { get => interactable; set { if (interactable == value) return; interactable = value; Runtime.UiChanged(); } }
    bool interactable = true;

    /// <summary>Whether keys and gamepads can move the focus onto it.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The control the focus lands on first when its panel shows.</summary>
    public bool DefaultFocus { get; set; }

    /// <summary>The graphic tinted by the button's state; none uses the graphic on the button's own object.</summary>
    public UiGraphic? TargetGraphic { get => targetGraphic; set { if (targetGraphic == value) return; targetGraphic = value; Runtime.UiChanged(); } }
    UiGraphic? targetGraphic;

    public Color NormalColor { get => normalColor; set { if (normalColor == value) return; normalColor = value; Runtime.UiChanged(); } }
    public Color PressedColor { get => pressedColor; set { if (pressedColor == value) return; pressedColor = value; Runtime.UiChanged(); } }
    public Color DisabledColor { get => disabledColor; set { if (disabledColor == value) return; disabledColor = value; Runtime.UiChanged(); } }
    Color normalColor = Color.White, pressedColor = new(0.78f, 0.78f, 0.78f, 1f), disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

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
