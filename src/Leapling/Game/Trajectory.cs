using Leapling.Engine;

namespace Leapling.Game;

/// <summary>How the jump preview is drawn: the dot template, seconds between samples, seconds covered.</summary>
[DesignerData]
public class Trajectory
{
    /// <summary>One preview dot; its size is the base dot size.</summary>
    public SceneObject? pointTransform;
    public float pointsDensity = 0.15f;
    public float trajectoryDuration = 1.5f;
}
