using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>A slow spin, 20 degrees a second, long enough that nobody waits for its end.</summary>
public class Rotation : Behaviour
{
    protected override void OnStart() => DecorativeMotion.Start(this, DecorativeMotion.Moves.Rotation, Begin);

    /// <summary>The motion itself, from the pose the object rests in.</summary>
    public void Begin()
    {
        Object.RotateZ(5f);
        Engine.Tweens.RotateZ(Object, -15000f, 20f).SetSpeedBased().SetEase(Ease.Linear);
    }
}
