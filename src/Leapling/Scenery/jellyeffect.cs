using System.Numerics;
using Leapling.Engine;

#pragma warning disable CS8981 // the behaviour's name is lower case on purpose

namespace Leapling.Scenery;

/// <summary>
/// A jelly wobble: first a horizontal squash; when its first pass completes, a slower vertical squash joins in.
/// How the two scale tweens share the object is the tween service's rule.
/// </summary>
public class jellyeffect : Behaviour
{
    protected override void OnStart() => DecorativeMotion.Start(this, DecorativeMotion.Moves.Scale, Begin);

    /// <summary>The motion itself, from the pose the object rests in.</summary>
    public void Begin()
    {
        var s = Object.LocalScale;
        Engine.Tweens.Scale(Object, new Vector3(0.9f, 1.0f, s.Z), 0.3f, Axes.XY)
            .SetEase(Ease.OutElastic).SetLoop(TweenLoop.PingPong).OnComplete(this, nameof(scaleeffect));
    }

    public void scaleeffect()
    {
        var s = Object.LocalScale;
        Engine.Tweens.Scale(Object, new Vector3(1.0f, 0.9f, s.Z), 0.8f, Axes.XY)
            .SetEase(Ease.OutElastic).SetLoop(TweenLoop.PingPong);
    }
}
