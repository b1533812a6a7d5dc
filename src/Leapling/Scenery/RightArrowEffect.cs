using System.Numerics;
using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>
/// Nudges an arrow 20 units to the right and back. The target is built from the local position but reached as a
/// world position, which is the same thing for an arrow directly on a canvas (20 canvas units, 20 pixels).
/// </summary>
public class RightArrowEffect : Behaviour
{
    protected override void OnStart() => DecorativeMotion.Start(this, DecorativeMotion.Moves.Position, Begin);

    /// <summary>The motion itself, from the pose the object rests in.</summary>
    public void Begin()
    {
        var p = Object.LocalPosition;
        Engine.Tweens.Move(Object, new Vector3(p.X + 20f, p.Y, 0f), 0.5f).SetEase(Ease.OutSine).SetLoop(TweenLoop.PingPong);
    }
}
