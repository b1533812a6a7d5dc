using System.Numerics;
using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>A breathing button: shrinks to 75 % and back, half a second each way.</summary>
public class ScaleBtnEffect : Behaviour
{
    protected override void OnStart() => DecorativeMotion.Start(this, DecorativeMotion.Moves.Scale, Begin);

    /// <summary>The motion itself, from the pose the object rests in.</summary>
    public void Begin()
    {
        var s = Object.LocalScale;
        Engine.Tweens.Scale(Object, new Vector3(0.75f, 0.75f, s.Z), 0.5f, Axes.XY).SetEase(Ease.Linear).SetLoop(TweenLoop.PingPong);
    }
}
