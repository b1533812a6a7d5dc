using System.Numerics;
using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>Bobs a world arrow down and slightly right, 0.5 s each way.</summary>
public class DownArrowEffect : Behaviour
{
    protected override void OnStart() => DecorativeMotion.Start(this, DecorativeMotion.Moves.Position, Begin);

    /// <summary>The motion itself, from the pose the object rests in.</summary>
    public void Begin()
    {
        var p = Object.Position;
        Engine.Tweens.Move(Object, new Vector3(p.X + 0.1f, p.Y - 0.2f, 0f), 0.5f).SetEase(Ease.OutSine).SetLoop(TweenLoop.PingPong);
    }
}
