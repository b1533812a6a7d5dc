using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>Swings its object between +20° and −20° about z, two seconds each way.</summary>
public class LoopRotate : Behaviour
{
    protected override void OnStart() => DecorativeMotion.Start(this, DecorativeMotion.Moves.Rotation, Begin);

    /// <summary>The motion itself, from the pose the object rests in.</summary>
    public void Begin()
    {
        Object.RotateZ(20f);
        Engine.Tweens.RotateZ(Object, -20f, 2f).SetEase(Ease.Linear).SetLoop(TweenLoop.PingPong);
    }
}
