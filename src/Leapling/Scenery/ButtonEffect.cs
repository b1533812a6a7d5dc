using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>Wiggles a button between +8° and −8° at 50 degrees a second.</summary>
public class ButtonEffect : Behaviour
{
    protected override void OnStart() => DecorativeMotion.Start(this, DecorativeMotion.Moves.Rotation, Begin);

    /// <summary>The motion itself, from the pose the object rests in.</summary>
    public void Begin()
    {
        Object.RotateZ(8f);
        Engine.Tweens.RotateZ(Object, -8f, 50f).SetSpeedBased().SetEase(Ease.Linear).SetLoop(TweenLoop.PingPong);
    }
}
