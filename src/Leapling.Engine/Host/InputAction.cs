namespace Leapling.Engine;

/// <summary>
/// A one-off request from a control that is not the pointer. The host decides which key or button means which;
/// the engine and the game only ever see these.
/// </summary>
public enum InputAction
{
    /// <summary>Give up the aim in progress.</summary>
    Cancel,
    /// <summary>Step back: close a panel, leave a screen, pause a run.</summary>
    Back,
    /// <summary>Move the interface focus to the next control.</summary>
    FocusNext,
    /// <summary>Move the interface focus to the previous control.</summary>
    FocusPrevious,
    /// <summary>Press the focused control.</summary>
    Press,
    /// <summary>Move the interface focus to the nearest control to the left, above, to the right or below.</summary>
    FocusLeft,
    FocusUp,
    FocusRight,
    FocusDown,
}
