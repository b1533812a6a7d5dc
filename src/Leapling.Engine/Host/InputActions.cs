using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// One frame of the controls that are not the pointer, as plain values: a recorder can keep the frame's value and a
/// replay can hand it back through <see cref="PointerInput.Replay"/> to get the same frame again.
/// </summary>
/// <remarks>
/// The aim stands for a drag: <see cref="AimDrag"/> is where the pointer would be, in screen pixels, relative to
/// the point the drag began at, so a stick pulled down and left by d pixels' worth aims as a drag of the mouse d
/// pixels down and left does. The edges are carried as well as the held state, so a tap shorter than a frame is
/// still a start and an end.
/// </remarks>
public readonly record struct InputActions
{
    public bool AimStarted { get; init; }
    public bool AimEnded { get; init; }
    public bool AimHeld { get; init; }
    public Vector2 AimDrag { get; init; }
    public bool Cancel { get; init; }
    public bool Back { get; init; }
    public bool FocusNext { get; init; }
    public bool FocusPrevious { get; init; }
    public bool Press { get; init; }
    public bool FocusLeft { get; init; }
    public bool FocusUp { get; init; }
    public bool FocusRight { get; init; }
    public bool FocusDown { get; init; }

    /// <summary>The last of the actions, so a loop over them or a check of a recorded one knows where they end.</summary>
    public const InputAction Last = InputAction.FocusDown;

    /// <summary>Whether the one-off action came this frame.</summary>
    public bool Has(InputAction action) => action switch
    {
        InputAction.Cancel => Cancel,
        InputAction.Back => Back,
        InputAction.FocusNext => FocusNext,
        InputAction.FocusPrevious => FocusPrevious,
        InputAction.Press => Press,
        InputAction.FocusLeft => FocusLeft,
        InputAction.FocusUp => FocusUp,
        InputAction.FocusRight => FocusRight,
        InputAction.FocusDown => FocusDown,
        _ => false,
    };
}
