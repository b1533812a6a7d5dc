using System.Numerics;
using Leapling.Engine;

namespace Leapling.Menu;

/// <summary>
/// Scales a piece of interface laid out for a reference screen so it keeps its proportions in any window: the
/// smaller of the width and height ratios, within limits, applied whenever the screen changes size.
/// </summary>
public class FitToScreen : Behaviour
{
    public Vector2 reference = new(1280, 720);
    public float smallest = 0.5f;
    public float largest = 2.5f;

    int fittedTo = -1;

    protected override void OnEnabled() => fittedTo = -1;

    protected override void OnLateFrame()
    {
        var screen = Engine.Screen;
        if (fittedTo == screen.Version) return;
        fittedTo = screen.Version;
        float s = Math.Clamp(MathF.Min(screen.Width / reference.X, screen.Height / reference.Y), smallest, largest);
        var z = Object.LocalScale.Z;
        Object.LocalScale = new Vector3(s, s, z);
    }
}
