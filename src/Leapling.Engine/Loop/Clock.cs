namespace Leapling.Engine;

/// <summary>Engine time: seconds since play began, the frame's length, and the fixed physics step.</summary>
public sealed class Clock
{
    /// <summary>The physics step length in seconds. Everything physical advances in these steps only.</summary>
    public const float FixedStep = 0.02f;

    double frameTime, fixedTime;

    /// <summary>Seconds since play began: inside a physics step, the time of that step; otherwise the frame's time.</summary>
    public float Time => (float)(InPhysicsStep ? fixedTime : frameTime);

    /// <summary>The same as <see cref="Time"/> in double precision, for schedulers that must not drift.</summary>
    public double TimeExact => InPhysicsStep ? fixedTime : frameTime;

    /// <summary>Length of this frame in seconds; inside a physics step, the step length.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : FrameDelta;

    public float FrameDelta { get; private set; }

    /// <summary>Frames begun since play began (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    public long PhysicsStepCount { get; private set; }

    public bool InPhysicsStep { get; private set; }

    internal double FrameTimeExact => frameTime;
    internal double FixedTimeExact => fixedTime;

    /// <summary>Puts the clock back where a recording began, so everything timed runs as it ran then.</summary>
    internal void Restore(double frame, double fixedStep)
    {
        frameTime = frame;
        fixedTime = fixedStep;
    }

    internal void BeginFrame(float dt)
    {
        FrameDelta = dt;
        frameTime += dt;
        FrameCount++;
    }

    internal void BeginPhysicsStep()
    {
        fixedTime += FixedStep;
        PhysicsStepCount++;
        InPhysicsStep = true;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;
}
