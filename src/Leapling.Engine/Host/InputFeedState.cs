using System.Numerics;

namespace Leapling.Engine;

/// <summary>Where the feeds stand between two frames; the actions' held aim and those fed and not yet seen among them.</summary>
public readonly record struct InputFeedState(Vector2 Position, int HeldButtons, bool BackHeld, int PendingDown = 0, int PendingUp = 0, uint PendingCommands = 0,
    InputActions PendingActions = default);
