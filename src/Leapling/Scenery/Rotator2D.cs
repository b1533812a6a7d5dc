using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>Turns its object about its own z axis at a steady speed, in physics steps.</summary>
public class Rotator2D : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed;
    SceneObject? thisT;

    public Rotator2D() { rotationSpeed = 25f; }

    protected override void OnStart() { thisT = Object; DecorativeMotion.Start(this, DecorativeMotion.Moves.Rotation, Still); }

    static void Still() { }

    protected override void OnPhysicsStep()
    {
        if (DecorativeMotion.Held) return;
        thisT?.RotateZ(rotationSpeed * Time.DeltaTime);
    }
}
