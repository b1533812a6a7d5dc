namespace Leapling.Engine;

/// <summary>Commands a host gives through keys of its own, numbered below <see cref="PointerInput.MaxCommands"/>.</summary>
public static class InputCommand
{
    /// <summary>Take a screenshot of the frame and offer it for sharing.</summary>
    public const int Screenshot = 0;
}
