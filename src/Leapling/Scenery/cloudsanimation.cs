using System.Numerics;
using Leapling.Engine;

#pragma warning disable CS8981 // the behaviour's name is lower case on purpose

namespace Leapling.Scenery;

/// <summary>Drifts a cloud to local x −9.54 over 20 seconds, then starts again from where it began.</summary>
public class cloudsanimation : Behaviour
{
    protected override void OnStart() => DecorativeMotion.Start(this, DecorativeMotion.Moves.Position, Begin);

    /// <summary>The motion itself, from the pose the object rests in.</summary>
    public void Begin()
    {
        var p = Object.LocalPosition;
        Engine.Tweens.Move(Object, new Vector3(-9.54f, p.Y, p.Z), 20f, TweenSpace.Local, Axes.X)
            .SetEase(Ease.Linear).SetLoop(TweenLoop.Loop);
    }
}
