using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// The pointer, the back key and the actions of other controls, as the game sees them for one frame. The host
/// feeds raw events at any time between frames; <see cref="Snapshot"/> turns them into this frame's state, so a
/// press and a release that arrive within one frame are both seen. Positions are screen pixels with the origin at
/// the bottom-left, y up. Button 0 is the primary pointer (a touch drives it), button 1 the secondary. Keys and
/// gamepads never reach the engine as such: the host turns them into <see cref="InputActions"/>.
/// </summary>
public sealed class PointerInput
{
    public const int Buttons = 3;

    readonly bool[] feedDown = new bool[Buttons], feedUp = new bool[Buttons], feedHeld = new bool[Buttons];
    readonly bool[] down = new bool[Buttons], up = new bool[Buttons], held = new bool[Buttons];
    Vector2 feedPosition;
    bool feedBack;
    InputActions feedActions;
    bool aimSuppressed;
    readonly object gate = new();

    /// <summary>This frame's actions as the host fed them; what a recorder keeps.</summary>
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

    int taken;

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

    public Vector2 Position { get; private set; }
    public bool BackHeld { get; private set; }

    /// <summary>The button went down during this frame.</summary>
    public bool WentDown(int button) => (uint)button < Buttons && down[button];

    /// <summary>The button went up during this frame.</summary>
    public bool WentUp(int button) => (uint)button < Buttons && up[button];

    public bool IsHeld(int button) => (uint)button < Buttons && held[button];

    // ---- host side -----------------------------------------------------------

    public void FeedMove(Vector2 position) { lock (gate) feedPosition = position; }

    public void FeedPress(int button, Vector2 position)
    {
        if ((uint)button >= Buttons) return;
        lock (gate) { feedPosition = position; feedDown[button] = true; feedHeld[button] = true; }
    }

    public void FeedRelease(int button, Vector2 position)
    {
        if ((uint)button >= Buttons) return;
        lock (gate) { feedPosition = position; feedUp[button] = true; feedHeld[button] = false; }
    }

    public void FeedBack(bool heldNow) { lock (gate) feedBack = heldNow; }

    /// <summary>The aim of a control other than the pointer: held or not, and its drag in pixels.</summary>
    public void FeedAim(bool held, Vector2 drag)
    {
        lock (gate)
        {
            var a = feedActions;
            feedActions = a with
            {
                AimStarted = a.AimStarted || (held && !a.AimHeld),
                AimEnded = a.AimEnded || (!held && a.AimHeld),
                AimHeld = held,
                AimDrag = drag,
            };
        }
    }

    public void FeedAction(InputAction action)
    {
        lock (gate)
        {
            var a = feedActions;
            feedActions = action switch
            {
                InputAction.Cancel => a with { Cancel = true },
                InputAction.Back => a with { Back = true },
                InputAction.FocusNext => a with { FocusNext = true },
                InputAction.FocusPrevious => a with { FocusPrevious = true },
                InputAction.Press => a with { Press = true },
                _ => a,
            };
        }
    }

    /// <summary>Makes the next frame's actions exactly these, as a recorded frame had them.</summary>
    public void Replay(in InputActions actions) { lock (gate) feedActions = actions; }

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
            BackHeld = feedBack;
            // A claim lasts until the aim it claimed is over: a new aim starts unclaimed.
            if (!Actions.AimHeld || feedActions.AimStarted) aimSuppressed = AimTaken = false;
            Actions = feedActions;
            taken = 0;
            // Only the held aim carries over; the one-off actions and edges were this frame's.
            feedActions = new InputActions { AimHeld = feedActions.AimHeld, AimDrag = feedActions.AimDrag };
        }
    }
}
