using System.Numerics;
using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>
/// The decorations' one motion: a tween from the pose the object rests in and back, for ever. What it moves, how
/// far, how long and with which easing are its parameters; the named effects (<see cref="ArrowEffect"/> and the
/// rest) are this with their own. Reduced motion stills it (<see cref="DecorativeMotion"/>).
/// </summary>
public class LoopingTween : Behaviour
{
    public enum Motion
    {
        /// <summary>Scales X and Y to <see cref="to"/>, keeping Z.</summary>
        Scale,
        /// <summary>Moves by <see cref="to"/> (X and Y) from where it stands in the world.</summary>
        Move,
        /// <summary>Moves to its local position plus <see cref="to"/>, reached as a world position (the same for an
        /// object directly on a canvas).</summary>
        MoveFromLocal,
        /// <summary>Tilts to <see cref="to"/>.X degrees, then swings to the other side at <see cref="seconds"/>
        /// degrees a second.</summary>
        Swing,
    }

    public Motion motion;
    public Vector2 to;
    /// <summary>Seconds each way; degrees a second for a swing.</summary>
    public float seconds = 0.5f;
    public Ease ease = Ease.Linear;

    protected override void OnStart() => DecorativeMotion.Start(this, motion switch
    {
        Motion.Scale => DecorativeMotion.Moves.Scale,
        Motion.Swing => DecorativeMotion.Moves.Rotation,
        _ => DecorativeMotion.Moves.Position,
    }, Begin);

    /// <summary>The motion itself, from the pose the object rests in.</summary>
    public void Begin()
    {
        switch (motion)
        {
            case Motion.Scale:
                Engine.Tweens.Scale(Object, new Vector3(to.X, to.Y, Object.LocalScale.Z), seconds, Axes.XY).SetEase(ease).SetLoop(TweenLoop.PingPong);
                break;
            case Motion.Move:
            case Motion.MoveFromLocal:
                var p = motion == Motion.Move ? Object.Position : Object.LocalPosition;
                Engine.Tweens.Move(Object, new Vector3(p.X + to.X, p.Y + to.Y, 0f), seconds).SetEase(ease).SetLoop(TweenLoop.PingPong);
                break;
            case Motion.Swing:
                Object.RotateZ(to.X);
                Engine.Tweens.RotateZ(Object, -to.X, seconds).SetSpeedBased().SetEase(ease).SetLoop(TweenLoop.PingPong);
                break;
        }
    }
}
