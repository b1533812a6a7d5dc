using System.Numerics;

namespace Leapling.Engine;

internal enum TweenProperty { Position, Scale, Rotation }

/// <summary>
/// A running tween, configured right after it is made (the setters chain). Tweens are pooled: once a tween has
/// ended, the service reuses the object, so keep a reference only while it runs (see <see cref="IsActive"/>).
/// </summary>
public sealed class Tween
{
    internal SceneObject target = null!;
    internal TweenProperty property;
    internal TweenSpace space;
    internal Axes axes;
    internal Vector3 from, to;
    internal float time, duration, delay;
    internal double elapsed;
    internal Ease ease;
    internal TweenLoop loop;
    internal bool speedBased, started, alive, backward;
    internal Behaviour? callbackTarget;
    internal Action? callback;
    internal Action<Behaviour>? callbackByName;
    internal int generation;

    internal void Reset()
    {
        target = null!;
        axes = 0;
        from = to = Vector3.Zero;
        time = duration = delay = 0;
        elapsed = 0;
        ease = Ease.Linear;
        loop = TweenLoop.None;
        speedBased = started = alive = backward = false;
        callbackTarget = null;
        callback = null;
        callbackByName = null;
        generation++;
    }

    /// <summary>True until the tween has ended or was cancelled.</summary>
    public bool IsActive => alive;

    public SceneObject Target => target;

    public Tween SetEase(Ease value) { ease = value; return this; }
    public Tween SetLoop(TweenLoop value) { loop = value; return this; }

    /// <summary>Waits this many seconds before starting; the start value is taken when it starts.</summary>
    public Tween SetDelay(float seconds) { delay = MathF.Max(0, seconds); return this; }

    /// <summary>The time given was a speed (units or degrees per second): duration = distance or angle ÷ speed.</summary>
    public Tween SetSpeedBased() { speedBased = true; return this; }

    /// <summary>Calls an operation of a behaviour by name each time a pass completes.</summary>
    public Tween OnComplete(Behaviour target, string operation)
    {
        callbackByName = MethodLookup.Invoker(target.GetType(), operation);
        callback = null;
        callbackTarget = target;
        return this;
    }

    /// <summary>Calls an action each time a pass completes.</summary>
    public Tween OnComplete(Action action) { callback = action; callbackByName = null; callbackTarget = null; return this; }

    /// <summary>Stops the tween where it stands; no completion call.</summary>
    public void Kill() => alive = false;
}
