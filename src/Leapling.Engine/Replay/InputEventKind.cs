namespace Leapling.Engine;

/// <summary>What an <see cref="InputEvent"/> tells.</summary>
public enum InputEventKind : byte
{
    Move = 1,
    Press = 2,
    Release = 3,
    Back = 4,
    Command = 5,
    Resize = 6,
    Aim = 7,
    Action = 8,
}
