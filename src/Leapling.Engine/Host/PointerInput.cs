using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// The pointer, the back key and the actions of other controls, as the game sees them for one frame. The host
/// feeds raw events at any time between frames; <see cref="Snapshot"/> turns them into this frame's state, so a
/// press and a release that arrive within one frame are both seen, the press first. A frame's pointer ends at its
/// first release: whatever of the pointer came after it (a second click, the press after a release, the moves
/// between; not the release of another button where the pointer stands) waits for the next frame, in the order it
/// came, so every press and every release is seen once, in order and where it happened, however short the frames. Positions are screen pixels with the origin at
/// the bottom-left, y up. Button 0 is the primary pointer (a touch drives it), button 1 the secondary. Keys and
/// gamepads never reach the engine as such: the host turns them into <see cref="InputActions"/>.
/// </summary>
/// <remarks>
/// Every event that changes what the game will see is told to <see cref="Observer"/> (a recording), and while a
/// recording plays back the host's events go to <see cref="DivertTo"/> instead, so the run sees only the recording.
/// </remarks>
public sealed class PointerInput
{
    public const int Buttons = 3;

    /// <summary>Commands fit in one bit each.</summary>
    public const int MaxCommands = 32;

    readonly bool[] feedDown = new bool[Buttons], feedUp = new bool[Buttons], feedHeld = new bool[Buttons];
    readonly bool[] down = new bool[Buttons], up = new bool[Buttons], held = new bool[Buttons];
    Vector2 feedPosition;
    bool feedBack;
    uint feedCommands, commands;
    InputActions feedActions;
    bool aimSuppressed;
    int taken;
    readonly object gate = new();

    // Pointer events that came after a release of the same frame, oldest first, for the frames after it.
    const int DeferredCapacity = 256;
    readonly InputEvent[] deferred = new InputEvent[DeferredCapacity];
    int deferredHead, deferredCount;
    bool releasedThisFrame;

    /// <summary>This frame's actions as the host fed them.</summary>
    public InputActions Actions { get; private set; }

    /// <summary>An aim of the actions began this frame, and nothing (a pressed control) has claimed it.</summary>
    public bool AimStarted => Actions.AimStarted && !aimSuppressed;

    /// <summary>An aim of the actions is held and unclaimed.</summary>
    public bool AimHeld => Actions.AimHeld && !aimSuppressed;

    /// <summary>The aim of the actions ended this frame, unclaimed.</summary>
    public bool AimEnded => Actions.AimEnded && !aimSuppressed;

    /// <summary>Where the aim's virtual pointer stands relative to where its drag began, in pixels.</summary>
    public Vector2 AimDrag => Actions.AimDrag;

    /// <summary>Whether a one-off action came this frame and nothing has taken it yet.</summary>
    public bool Has(InputAction action) => Actions.Has(action) && (taken & (1 << (int)action)) == 0;

    /// <summary>
    /// Takes a one-off action for the caller: true if it came this frame and nothing took it first. Later readers
    /// this frame no longer see it, so one key press cannot both cancel an aim and close a panel.
    /// </summary>
    public bool Take(InputAction action)
    {
        if (!Has(action)) return false;
        taken |= 1 << (int)action;
        return true;
    }

    /// <summary>The game began an aim with the action aim held now; a press that came with it was for the game.</summary>
    public void TakeAim() { if (Actions.AimHeld || Actions.AimStarted) AimTaken = true; }

    /// <summary>Set by <see cref="TakeAim"/> until the aim ends.</summary>
    public bool AimTaken { get; private set; }

    /// <summary>
    /// The aim held now belongs to something else (the press that began it pressed a control): the game does not
    /// see it again until it ends.
    /// </summary>
    public void ClaimAim()
    {
        if (Actions.AimHeld || Actions.AimStarted) aimSuppressed = true;
    }

    public Vector2 Position { get; private set; }
    public bool BackHeld { get; private set; }

    /// <summary>The button went down during this frame.</summary>
    public bool WentDown(int button) => (uint)button < Buttons && down[button];

    /// <summary>The button went up during this frame.</summary>
    public bool WentUp(int button) => (uint)button < Buttons && up[button];

    public bool IsHeld(int button) => (uint)button < Buttons && held[button];

    /// <summary>The host gave this command (a key outside the pointer, see <see cref="InputCommand"/>) since the last frame.</summary>
    public bool WasCommanded(int command) => (uint)command < MaxCommands && (commands & (1u << command)) != 0;

    internal Action<InputEvent>? Observer { get; set; }

    internal PointerInput? DivertTo { get; set; }

    // ---- host side -----------------------------------------------------------

    public void FeedMove(Vector2 position)
    {
        if (DivertTo is { } live) { live.FeedMove(position); return; }
        Apply(InputEvent.Move(position));
    }

    public void FeedPress(int button, Vector2 position)
    {
        if ((uint)button >= Buttons) return;
        if (DivertTo is { } live) { live.FeedPress(button, position); return; }
        Apply(InputEvent.Press(button, position));
    }

    public void FeedRelease(int button, Vector2 position)
    {
        if ((uint)button >= Buttons) return;
        if (DivertTo is { } live) { live.FeedRelease(button, position); return; }
        Apply(InputEvent.Release(button, position));
    }

    public void FeedBack(bool heldNow)
    {
        if (DivertTo is { } live) { live.FeedBack(heldNow); return; }
        Apply(InputEvent.Back(heldNow));
    }

    public void FeedCommand(int command)
    {
        if ((uint)command >= MaxCommands) return;
        if (DivertTo is { } live) { live.FeedCommand(command); return; }
        Apply(InputEvent.Command(command));
    }

    /// <summary>The aim of a control other than the pointer: held or not, and its drag in pixels.</summary>
    public void FeedAim(bool held, Vector2 drag)
    {
        if (DivertTo is { } live) { live.FeedAim(held, drag); return; }
        Apply(InputEvent.Aim(held, drag));
    }

    public void FeedAction(InputAction action)
    {
        if ((uint)action > (uint)InputActions.Last) return;
        if (DivertTo is { } live) { live.FeedAction(action); return; }
        Apply(InputEvent.Action(action));
    }

    /// <summary>Applies one event as fed; an event that changes nothing is dropped, so recordings hold only news.</summary>
    internal void Apply(in InputEvent e)
    {
        lock (gate)
        {
            switch (e.Kind)
            {
                case InputEventKind.Move or InputEventKind.Press or InputEventKind.Release:
                    if (deferredCount > 0 || MustWait(e))
                    {
                        // Behind a release of this frame: it waits its turn, unless it changes nothing.
                        if (e.Kind == InputEventKind.Move && LastPosition() == e.Position) return;
                        if (deferredCount == DeferredCapacity) return;
                        deferred[(deferredHead + deferredCount++) % DeferredCapacity] = e;
                        break;
                    }
                    if (e.Kind == InputEventKind.Move && feedPosition == e.Position) return;
                    ApplyPointer(e);
                    break;
                case InputEventKind.Back:
                    bool h = e.Code != 0;
                    if (feedBack == h) return;
                    feedBack = h;
                    break;
                case InputEventKind.Command:
                    feedCommands |= 1u << e.Code;
                    break;
                case InputEventKind.Aim:
                {
                    var a = feedActions;
                    bool held = e.Code != 0;
                    if (a.AimHeld == held && a.AimDrag == e.Position) return;
                    feedActions = a with
                    {
                        AimStarted = a.AimStarted || (held && !a.AimHeld),
                        AimEnded = a.AimEnded || (!held && a.AimHeld),
                        AimHeld = held,
                        AimDrag = e.Position,
                    };
                    break;
                }
                case InputEventKind.Action:
                {
                    var a = feedActions;
                    feedActions = (InputAction)e.Code switch
                    {
                        InputAction.Cancel => a with { Cancel = true },
                        InputAction.Back => a with { Back = true },
                        InputAction.FocusNext => a with { FocusNext = true },
                        InputAction.FocusPrevious => a with { FocusPrevious = true },
                        InputAction.Press => a with { Press = true },
                        InputAction.FocusLeft => a with { FocusLeft = true },
                        InputAction.FocusUp => a with { FocusUp = true },
                        InputAction.FocusRight => a with { FocusRight = true },
                        InputAction.FocusDown => a with { FocusDown = true },
                        _ => a,
                    };
                    break;
                }
                default:
                    return;
            }
        }
        Observer?.Invoke(e);
    }

    // A frame's pointer ends at its first release, but for the release of another button where the pointer stands
    // (letting go of both at once): nothing then moves the point the first release is judged at.
    bool MustWait(in InputEvent e) =>
        releasedThisFrame && !(e.Kind == InputEventKind.Release && !feedUp[e.Code] && e.Position == feedPosition);

    Vector2 LastPosition() =>
        deferredCount == 0 ? feedPosition : deferred[(deferredHead + deferredCount - 1) % DeferredCapacity].Position;

    void ApplyPointer(in InputEvent e)
    {
        feedPosition = e.Position;
        if (e.Kind == InputEventKind.Press) { feedDown[e.Code] = true; feedHeld[e.Code] = true; }
        else if (e.Kind == InputEventKind.Release) { feedUp[e.Code] = true; feedHeld[e.Code] = false; releasedThisFrame = true; }
    }

    /// <summary>The events that waited for this frame, in order, as far as the rule lets them in.</summary>
    void ReleaseDeferred()
    {
        while (deferredCount > 0)
        {
            ref readonly var e = ref deferred[deferredHead];
            if (MustWait(e)) return;
            ApplyPointer(e);
            deferredHead = (deferredHead + 1) % DeferredCapacity;
            deferredCount--;
        }
        deferredHead = 0;
    }

    /// <summary>Pointer events fed and held back for later frames, oldest first.</summary>
    internal int DeferredCount { get { lock (gate) return deferredCount; } }

    internal InputEvent Deferred(int i) { lock (gate) return deferred[(deferredHead + i) % DeferredCapacity]; }

    /// <summary>Takes over another input's feeds as they stand, the events it held back for later frames included.</summary>
    internal void TakeFeeds(PointerInput from)
    {
        var state = from.FeedState;
        lock (from.gate)
        lock (gate)
        {
            SetFeeds(state);
            for (int i = 0; i < from.deferredCount; i++) deferred[i] = from.deferred[(from.deferredHead + i) % DeferredCapacity];
            deferredCount = from.deferredCount;
        }
    }

    /// <summary>
    /// What a recording must know to start where the feeds stand: the position, held buttons and back key, and the
    /// presses, releases and commands fed but not yet seen by a frame. Pointer events held back for later frames are
    /// not in it (see <see cref="Deferred"/>); setting it drops them.
    /// </summary>
    internal InputFeedState FeedState
    {
        get
        {
            lock (gate)
            {
                int heldBits = 0, downBits = 0, upBits = 0;
                for (int i = 0; i < Buttons; i++)
                {
                    if (feedHeld[i]) heldBits |= 1 << i;
                    if (feedDown[i]) downBits |= 1 << i;
                    if (feedUp[i]) upBits |= 1 << i;
                }
                return new InputFeedState(feedPosition, heldBits, feedBack, downBits, upBits, feedCommands, feedActions);
            }
        }
        set { lock (gate) SetFeeds(value); }
    }

    /// <summary>The feeds as given, with nothing held back for later frames.</summary>
    void SetFeeds(in InputFeedState value)
    {
        feedPosition = value.Position;
        for (int i = 0; i < Buttons; i++)
        {
            feedHeld[i] = (value.HeldButtons & (1 << i)) != 0;
            feedDown[i] = (value.PendingDown & (1 << i)) != 0;
            feedUp[i] = (value.PendingUp & (1 << i)) != 0;
        }
        feedBack = value.BackHeld;
        feedCommands = value.PendingCommands;
        feedActions = value.PendingActions;
        releasedThisFrame = value.PendingUp != 0;
        deferredHead = deferredCount = 0;
    }

    /// <summary>Takes this frame's state from the events fed since the last frame.</summary>
    internal void Snapshot()
    {
        lock (gate)
        {
            for (int i = 0; i < Buttons; i++)
            {
                down[i] = feedDown[i];
                up[i] = feedUp[i];
                held[i] = feedHeld[i];
                feedDown[i] = feedUp[i] = false;
            }
            Position = feedPosition;
            releasedThisFrame = false;
            ReleaseDeferred();
            BackHeld = feedBack;
            commands = feedCommands;
            feedCommands = 0;
            // A claim lasts until the aim it claimed is over: a new aim starts unclaimed.
            if (!Actions.AimHeld || feedActions.AimStarted) aimSuppressed = AimTaken = false;
            Actions = feedActions;
            taken = 0;
            // Only the held aim carries over; the one-off actions and edges were this frame's.
            feedActions = new InputActions { AimHeld = feedActions.AimHeld, AimDrag = feedActions.AimDrag };
        }
    }
}
