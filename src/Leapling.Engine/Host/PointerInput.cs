using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// The pointer and the back key, as the game sees them for one frame. The host feeds raw events at any time
/// between frames; <see cref="Snapshot"/> turns them into this frame's state, so a press and a release that
/// arrive within one frame are both seen. Positions are screen pixels with the origin at the bottom-left, y up.
/// Button 0 is the primary pointer (a touch drives it), button 1 the secondary.
/// </summary>
public sealed class PointerInput
{
    public const int Buttons = 3;

    readonly bool[] feedDown = new bool[Buttons], feedUp = new bool[Buttons], feedHeld = new bool[Buttons];
    readonly bool[] down = new bool[Buttons], up = new bool[Buttons], held = new bool[Buttons];
    Vector2 feedPosition;
    bool feedBack;
    readonly object gate = new();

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
        }
    }
}
