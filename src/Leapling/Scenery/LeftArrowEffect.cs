using System.Numerics;
using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>Nudges a world arrow 0.2 units to the right and back; meant for arrows in the world, not on a canvas.</summary>
public class LeftArrowEffect : Behaviour
{
    protected override void OnStart() => DecorativeMotion.Start(this, DecorativeMotion.Moves.Position, Begin);

    /// <summary>The motion itself, from the pose the object rests in.</summary>
    public void Begin()
    {
        var p = Object.Position;
        Engine.Tweens.Move(Object, new Vector3(p.X + 0.2f, p.Y, 0f), 0.5f).SetEase(Ease.OutSine).SetLoop(TweenLoop.PingPong);
    }
}
