using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// One thing the host told the engine: a pointer move, press or release, the back key, a command, a new screen
/// size (<see cref="Code"/> the width and <see cref="Position"/>.X the height for that one), the actions' aim
/// (<see cref="Code"/> 1 while held, <see cref="Position"/> its drag) or a one-off action (<see cref="Code"/>).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, Vector2 Position)
{
    public static InputEvent Move(Vector2 at) => new(InputEventKind.Move, 0, at);
    public static InputEvent Press(int button, Vector2 at) => new(InputEventKind.Press, button, at);
    public static InputEvent Release(int button, Vector2 at) => new(InputEventKind.Release, button, at);
    public static InputEvent Back(bool held) => new(InputEventKind.Back, held ? 1 : 0, Vector2.Zero);
    public static InputEvent Command(int command) => new(InputEventKind.Command, command, Vector2.Zero);
    public static InputEvent Resize(int width, int height) => new(InputEventKind.Resize, width, new Vector2(height, 0));
    public static InputEvent Aim(bool held, Vector2 drag) => new(InputEventKind.Aim, held ? 1 : 0, drag);
    public static InputEvent Action(InputAction action) => new(InputEventKind.Action, (int)action, Vector2.Zero);
}
