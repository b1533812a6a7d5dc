using System.Numerics;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>The mouse and the first touch this frame, already in the engine's screen pixels (y up).</summary>
public struct PointerState
{
    public Vector2 Mouse;
    public bool Left, Right;
    /// <summary>How many fingers are down, and where the first one is.</summary>
    public int Touches;
    public Vector2 Touch;
    /// <summary>A release that happens in another window never arrives: without focus nothing counts as held.</summary>
    public bool WindowFocused;
}

/// <summary>The keys the game listens to: what is held now, and what was pressed since the last frame.</summary>
public struct KeyState
{
    public bool Space, Shift, Left, Right, Up, Down;
    public bool LeftPressed, RightPressed, UpPressed, DownPressed;
    public bool TabPressed, EnterPressed, EscapePressed, EscapeHeld;
    /// <summary>Some key, any key, went down since the last frame.</summary>
    public bool AnyPressed;

    /// <summary>The player did something with the keys this frame.</summary>
    public readonly bool Touched => AnyPressed || Space || Shift || Left || Right || Up || Down || EscapeHeld;
}

/// <summary>The first gamepad: its left stick (−1 to 1, y down as pads report it), A, B and the d-pad.</summary>
public struct PadState
{
    public bool Connected;
    public Vector2 Stick;
    public bool A, B;
    public bool DpadLeft, DpadRight, DpadUp, DpadDown;

    /// <summary>The player did something with the pad this frame.</summary>
    public readonly bool Touched => Connected && (A || B || DpadLeft || DpadRight || DpadUp || DpadDown || Stick.Length() > DeviceMapping.DeadZone);
}

/// <summary>
/// Turns the devices into what the engine understands: the pointer (mouse, or the first touch), an aim held with
/// its drag, and the one-off actions. The engine never learns which key or button it was.
/// </summary>
/// <remarks>
/// The slingshot rule is the same for every device: the drag is where the (virtual) pointer stands relative to where
/// the aim began, and the jump goes the other way. Held Space begins the aim at the character; the arrows move its
/// point, in steps on each press and steadily while held, Shift for fine steps. The pad's left stick, while A is
/// held, is the drag itself: full deflection is a drag of three quarters of the window's height, so every jump a
/// mouse makes on that window is in reach. Escape and B cancel an aim in progress, and otherwise go back.
/// </remarks>
public sealed class DeviceMapping
{
    /// <summary>Full stick deflection, as a share of the window's height.</summary>
    public const float FullDeflection = 0.75f;

    /// <summary>Stick travel ignored around the centre, where worn pads rest.</summary>
    public const float DeadZone = 0.15f;

    /// <summary>
    /// One arrow press moves the aim point this many pixels of a window <see cref="StepHeight"/> pixels high, and as
    /// much more or less on another as the window is higher or lower; with Shift, <see cref="FineStep"/>. The jump
    /// measures a drag against the window's height, so a step aims the same on every window.
    /// </summary>
    public const float Step = 8f, FineStep = 1f, StepHeight = 720f;

    /// <summary>Held arrows move the aim point this share of the window's height a second (with Shift a tenth).</summary>
    public const float Rate = 0.4f;

    /// <summary>A held arrow first waits this long, so a press is one step.</summary>
    public const float RepeatDelay = 0.25f;

    /// <summary>How far the stick must travel for a flick that moves the focus, and back in to arm the next.</summary>
    const float FlickOut = 0.6f, FlickIn = 0.3f;

    bool wasLeft, wasRight, spaceCancelled;
    bool keyAim, padAim, padWasA, padWasB, padWasConnected, escapeCancelled, bCancelled;
    Vector2 keyPoint;
    float heldFor;
    bool stickArmed = true;
    bool dpadWasLeft, dpadWasRight, dpadWasUp, dpadWasDown;

    bool hadFocus, wasFocused, wasMinimised;

    /// <summary>
    /// The window's focus and whether it is minimised, once a frame. Losing a focus it had, or being minimised, is
    /// the player leaving the game: the engine is told (<see cref="InputCommand.FocusLost"/>) and a run pauses. A
    /// window that never had the focus (a virtual display with no window manager gives it none) never loses it.
    /// True when the engine was told.
    /// </summary>
    public bool FeedWindow(PointerInput input, bool focused, bool minimised)
    {
        bool left = (hadFocus && wasFocused && !focused) || (minimised && !wasMinimised);
        hadFocus |= focused;
        wasFocused = focused;
        wasMinimised = minimised;
        if (left) input.FeedCommand(InputCommand.FocusLost);
        return left;
    }

    /// <summary>An aim of the keys or the pad is held.</summary>
    public bool Aiming => keyAim || padAim;

    /// <summary>The aim point of the keys relative to where the aim began, in engine pixels (y up).</summary>
    public Vector2 KeyPoint => keyPoint;

    /// <summary>
    /// The pointer: a finger down counts as the primary button, where the finger is. <paramref name="edges"/> are
    /// the presses and releases the window system told since the last frame, in order and where each happened (in
    /// the engine's pixels), so a click that went down and up between two frames is a press and a release like any
    /// other; what they do not tell (no edges of a button this frame, or none told at all) comes from the state.
    /// </summary>
    public void FeedPointer(PointerInput input, in PointerState p, ReadOnlySpan<ButtonEdge> edges = default)
    {
        bool touching = p.Touches > 0;
        var pointer = touching ? p.Touch : p.Mouse;
        bool toldLeft = false, toldRight = false;
        foreach (var e in edges)
        {
            if (e.Button == 0) { toldLeft = true; FeedButton(input, 0, e.Down && p.WindowFocused, e.At, ref wasLeft); }
            else if (e.Button == 1) { toldRight = true; FeedButton(input, 1, e.Down && p.WindowFocused, e.At, ref wasRight); }
        }
        input.FeedMove(pointer);
        // An edge read off the connection before the library took it in leaves the state a frame behind: a button
        // the edges told of this frame is theirs until the next.
        if (!toldLeft || !p.WindowFocused) FeedButton(input, 0, (p.Left || touching) && p.WindowFocused, pointer, ref wasLeft);
        if (!toldRight || !p.WindowFocused) FeedButton(input, 1, p.Right && p.WindowFocused, pointer, ref wasRight);
    }

    static void FeedButton(PointerInput input, int button, bool down, Vector2 at, ref bool wasDown)
    {
        if (down && !wasDown) input.FeedPress(button, at);
        else if (!down && wasDown) input.FeedRelease(button, at);
        wasDown = down;
    }

    /// <summary>The keys and the pad for one frame of <paramref name="dt"/> seconds on a game screen of the size given.</summary>
    public void FeedControls(PointerInput input, in KeyState k, in PadState pad, float dt, int screenWidth, int screenHeight)
    {
        bool mouseAim = wasLeft;
        float full = FullDeflection * screenHeight;

        // Unplugged with A held: the aim cannot be finished, so it is given up rather than fired.
        bool lostPad = padWasConnected && !pad.Connected;
        padWasConnected = pad.Connected;
        bool a = pad.Connected && pad.A, b = pad.Connected && pad.B;
        bool aPressed = a && !padWasA, bPressed = b && !padWasB;
        padWasA = a; padWasB = b;

        bool cancel = false;
        if (lostPad && padAim) cancel = true;
        if (k.EscapePressed)
        {
            if (keyAim || padAim || mouseAim) { cancel = true; escapeCancelled = true; }
            else input.FeedAction(InputAction.Back);
        }
        if (!k.EscapeHeld && !k.EscapePressed) escapeCancelled = false;
        if (bPressed)
        {
            if (keyAim || padAim || mouseAim) { cancel = true; bCancelled = true; }
            else input.FeedAction(InputAction.Back);
        }
        if (!b) bCancelled = false;
        // Held, for what gives way for as long as the back key is down; not the key press that cancelled an aim.
        input.FeedBack((k.EscapeHeld || k.EscapePressed) && !escapeCancelled || b && !bCancelled);

        if (cancel)
        {
            input.FeedAction(InputAction.Cancel);
            keyAim = padAim = false;
            input.FeedAim(false, Vector2.Zero);
        }

        // Begin: the pad's A presses the focused control too; the engine gives the aim to the game only when no
        // control took the press.
        if (aPressed && !keyAim) { padAim = true; input.FeedAction(InputAction.Press); }
        else if (!a) padAim = false;
        // A Space that cancelled its own aim (Escape while held) begins no new one until it is let go.
        if (k.Space && !keyAim && !padAim && !cancel && !spaceCancelled) { keyAim = true; keyPoint = Vector2.Zero; heldFor = 0; }
        else if (!k.Space) { keyAim = false; spaceCancelled = false; }
        if (cancel && k.Space) spaceCancelled = true;

        if (keyAim) MoveKeyPoint(k, dt, screenWidth, screenHeight);
        if (padAim) input.FeedAim(true, StickDrag(pad.Stick) * full);
        else if (keyAim) input.FeedAim(true, keyPoint);
        else input.FeedAim(false, Vector2.Zero);

        // Focus: Tab (Shift+Tab back) through the controls in the screen's order; the arrows, the d-pad and a flick
        // of the stick to the nearest control that way, whenever no aim uses them.
        if (k.TabPressed) input.FeedAction(k.Shift ? InputAction.FocusPrevious : InputAction.FocusNext);
        if (!keyAim)
        {
            if (k.LeftPressed) input.FeedAction(InputAction.FocusLeft);
            if (k.RightPressed) input.FeedAction(InputAction.FocusRight);
            if (k.UpPressed) input.FeedAction(InputAction.FocusUp);
            if (k.DownPressed) input.FeedAction(InputAction.FocusDown);
        }
        if (k.EnterPressed) input.FeedAction(InputAction.Press);
        if (pad.Connected)
        {
            if (Edge(pad.DpadLeft, ref dpadWasLeft)) input.FeedAction(InputAction.FocusLeft);
            if (Edge(pad.DpadRight, ref dpadWasRight)) input.FeedAction(InputAction.FocusRight);
            if (Edge(pad.DpadUp, ref dpadWasUp)) input.FeedAction(InputAction.FocusUp);
            if (Edge(pad.DpadDown, ref dpadWasDown)) input.FeedAction(InputAction.FocusDown);
            if (!padAim) Flick(input, pad.Stick);
        }
    }


    static bool Edge(bool now, ref bool was)
    {
        bool pressed = now && !was;
        was = now;
        return pressed;
    }

    void Flick(PointerInput input, Vector2 stick)
    {
        float len = stick.Length();
        if (!stickArmed) { if (len < FlickIn) stickArmed = true; return; }
        if (len < FlickOut) return;
        stickArmed = false;
        // Pads report y down.
        input.FeedAction(MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? stick.X < 0 ? InputAction.FocusLeft : InputAction.FocusRight
            : stick.Y < 0 ? InputAction.FocusUp : InputAction.FocusDown);
    }

    void MoveKeyPoint(in KeyState k, float dt, int width, int height)
    {
        var step = Vector2.Zero;
        float s = (k.Shift ? FineStep : Step) * height / StepHeight;
        if (k.LeftPressed) step.X -= s;
        if (k.RightPressed) step.X += s;
        if (k.UpPressed) step.Y += s;
        if (k.DownPressed) step.Y -= s;

        var held = new Vector2((k.Right ? 1 : 0) - (k.Left ? 1 : 0), (k.Up ? 1 : 0) - (k.Down ? 1 : 0));
        if (held == Vector2.Zero) heldFor = 0;
        else
        {
            heldFor += dt;
            if (heldFor > RepeatDelay) step += held * (Rate * height * (k.Shift ? 0.1f : 1f) * dt);
        }
        // The aim point stays within a window's reach of the character, as a mouse on the window would.
        keyPoint = Vector2.Clamp(keyPoint + step, new Vector2(-width, -height), new Vector2(width, height));
    }

    /// <summary>The stick past its dead zone, rescaled so the edge of the zone is zero and full travel is one.</summary>
    public static Vector2 StickDrag(Vector2 stick)
    {
        float len = stick.Length();
        if (len <= DeadZone) return Vector2.Zero;
        float reach = MathF.Min(1f, (len - DeadZone) / (1f - DeadZone));
        var dir = stick / len;
        // Pads report y down; the engine's y runs up.
        return new Vector2(dir.X, -dir.Y) * reach;
    }
}
