using System.Numerics;

namespace Leapling.Engine;

// Placeholder surface of the tween service: the public members are the contract the game codes against.

public enum Ease { Linear, Spring, OutElastic, OutSine }
public enum TweenLoop { None, Loop, PingPong }
public enum TweenSpace { World, Local }

[Flags]
public enum Axes { X = 1, Y = 2, Z = 4, XY = X | Y, XYZ = X | Y | Z }

/// <summary>A running tween, configured right after it is made.</summary>
public sealed class Tween
{
    public Tween SetEase(Ease ease) => this;
    public Tween SetLoop(TweenLoop loop) => this;
    public Tween SetDelay(float seconds) => this;
    /// <summary>The time given was a speed (units or degrees per second).</summary>
    public Tween SetSpeedBased() => this;
    /// <summary>Calls an operation of a behaviour by name each time a pass completes.</summary>
    public Tween OnComplete(Behaviour target, string operation) => this;
}

public sealed class TweenService
{
    readonly Runtime runtime;
    internal TweenService(Runtime runtime) { this.runtime = runtime; }

    public int ActiveCount => 0;

    public Tween Move(SceneObject target, Vector3 to, float time, TweenSpace space = TweenSpace.World, Axes axes = Axes.XYZ) => new();
    public Tween Scale(SceneObject target, Vector3 to, float time, Axes axes = Axes.XYZ) => new();
    public Tween RotateZ(SceneObject target, float angle, float time, TweenSpace space = TweenSpace.World) => new();
    public void Cancel(SceneObject target) { }

    internal void Step(float dt) { }
}
