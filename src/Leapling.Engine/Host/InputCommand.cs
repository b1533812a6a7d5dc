namespace Leapling.Engine;

/// <summary>Commands a host gives through keys of its own, numbered below <see cref="PointerInput.MaxCommands"/>.</summary>
public static class InputCommand
{
    /// <summary>Take a screenshot of the frame and offer it for sharing.</summary>
    public const int Screenshot = 0;

    /// <summary>The player has left the game's window: it lost a focus it had, or was minimised. A run pauses.</summary>
    public const int FocusLost = 1;
}
