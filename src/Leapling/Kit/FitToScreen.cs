using System.Numerics;
using Leapling.Engine;

namespace Leapling.Kit;

/// <summary>
/// Scales a piece of interface laid out for a reference screen so it keeps its proportions in any window: the
/// smaller of the width and height ratios, within limits, applied whenever the screen changes size.
/// </summary>
public class FitToScreen : Behaviour
{
    public Vector2 reference = new(1280, 720);
    public float smallest = 0.5f;
    public float largest = 2.5f;

    /// <summary>Covers the screen instead: the larger ratio, for backgrounds that must leave no edge showing.</summary>
    public bool cover;

    /// <summary>
    /// Moves the piece's offset from its anchor by the same ratio, so a display piece keeps its margin from the
    /// screen's edge in proportion instead of creeping into the corner of a large window.
    /// </summary>
    public bool scaleOffset;

    int fittedTo = -1;
    Vector2? designedOffset;

    protected override void OnEnabled() => fittedTo = -1;

    protected override void OnLateFrame()
    {
        var screen = Engine.Screen;
        if (fittedTo == screen.Version) return;
        fittedTo = screen.Version;
        float wide = screen.Width / reference.X, tall = screen.Height / reference.Y;
        float s = cover ? MathF.Max(wide, tall) : Math.Clamp(MathF.Min(wide, tall), smallest, largest);
        var z = Object.LocalScale.Z;
        Object.LocalScale = new Vector3(s, s, z);
        if (scaleOffset && Object.GetComponent<UiRect>() is { } rect)
        {
            designedOffset ??= rect.AnchoredPosition;
            rect.AnchoredPosition = designedOffset.Value * s;
        }
    }
}
