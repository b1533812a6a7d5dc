/*
 * Tests the easing curves on their own and the tween service through whole engine frames. Fixture
 * boots a scene with one object; a test starts tweens through Tweens, advances time with Run, and
 * compares the object's position, scale or angle with a worked-out value. Completion calls go to
 * the Passes component on the same object, which counts them. Time is counted in frames of
 * Host.FrameTime, so the results do not depend on how fast the machine is.
 */
using System.Numerics;

namespace Leapling.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Receives the completion calls: OnComplete takes the component and a method name, and count
    /// then tells how many passes have ended.
    /// </summary>
    sealed class Passes : Behaviour
    {
        public int count;
        public void Done() => count++;
    }

    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public SceneObject Obj = null!;
        public Passes Passes = null!;

        /// <summary>
        /// Obj and Passes are filled in by the scene's build callback, so they can be used only
        /// once Boot has returned.
        /// </summary>
        public Fixture()
        {
            Host = new HeadlessHost(new[] { new SceneDefinition("T", s =>
            {
                Obj = s.Create("thing");
                Passes = Obj.AddComponent<Passes>();
            }) });
            Host.Boot("T");
            // Run divides by this and rounds, so an inexact float quotient does not lose a frame:
            // 0.5 s is 10 frames.
            Host.FrameTime = 0.05f;
        }

        public TweenService Tweens => Host.Runtime.Tweens;

        /// <summary>Runs whole frames until the engine clock has advanced by this long.</summary>
        public void Run(float seconds) => Host.Frames((int)MathF.Round(seconds / Host.FrameTime));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since adding up frame times in floats leaves
    /// rounding errors.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.Spring)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutSine)]
    public void Every_curve_starts_at_0_and_ends_exactly_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // A tween's last frame can go past its duration, so an input above 1 must hold the end
        // value and not run on.
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // Just before the end the curve must already be within 0.01 of 1, or the last step would
        // be a visible jump.
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.99f, 1.01f);
    }

    [Fact]
    public void The_spring_overshoots_then_settles()
    {
        float peak = 0;
        // Samples 0.01 to 0.99 and keeps the highest value; the ends are left out because they are
        // fixed at 0 and 1.
        for (int i = 1; i < 100; i++) peak = MathF.Max(peak, Easing.Evaluate(Ease.Spring, i / 100f));
        Assert.InRange(peak, 1.1f, 1.3f);
        Assert.InRange(Easing.Evaluate(Ease.Spring, 0.8f), 0.99f, 1.01f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }

    [Fact]
    public void Ping_pong_swings_to_the_target_and_back_forever_calling_back_each_pass()
    {
        using var f = new Fixture();
        // The scale starts at 1, so X is at 1.5 halfway to 2. The target's Z of 9 would stand out
        // at once if the axis mask let it through.
        f.Tweens.Scale(f.Obj, new Vector3(2, 3, 9), 1f, Axes.XY).SetLoop(TweenLoop.PingPong).OnComplete(f.Passes, nameof(Passes.Done));
        f.Run(0.5f);
        Assert.Equal(1.5f, f.Obj.LocalScale.X, 4);
        f.Run(0.5f);
        AssertNear(new Vector3(2, 3, 1), f.Obj.LocalScale); // z not driven
        f.Run(0.5f);
        Assert.Equal(1.5f, f.Obj.LocalScale.X, 4);
        f.Run(0.5f);
        AssertNear(Vector3.One, f.Obj.LocalScale);
        // Two more seconds make one more swing out and back: four seconds in all, so four
        // one-second passes, and the tween is still active.
        f.Run(2f);
        AssertNear(Vector3.One, f.Obj.LocalScale);
        Assert.Equal(4, f.Passes.count);
        Assert.Equal(1, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Loop_jumps_back_to_the_start_after_each_pass()
    {
        using var f = new Fixture();
        f.Obj.LocalPosition = new Vector3(0, 7, 0);
        f.Tweens.Move(f.Obj, new Vector3(10, 0, 0), 1f, TweenSpace.Local, Axes.X).SetLoop(TweenLoop.Loop).OnComplete(f.Passes, nameof(Passes.Done));
        f.Run(0.75f);
        Assert.Equal(7.5f, f.Obj.LocalPosition.X, 4);
        // Now at 1.25 s, a quarter into the second pass, so X is 2.5; swinging back would give
        // 7.5. Y keeps its 7 because only X is driven.
        f.Run(0.5f);
        AssertNear(new Vector3(2.5f, 7, 0), f.Obj.LocalPosition);
        Assert.Equal(1, f.Passes.count);
    }

    [Theory]
    [InlineData(-20f, 2f, false, 2f)]   // turned +20 first: 40 degrees over 2 s
    [InlineData(-8f, 50f, true, 0.32f)] // turned +8 first: 16 degrees at 50 per second
    public void Rotation_over_a_time_or_at_a_speed(float target, float timeOrSpeed, bool speed, float expectedDuration)
    {
        using var f = new Fixture();
        // A finer step than the fixture's, because half of 0.32 s must be a whole number of
        // frames, here 16.
        f.Host.FrameTime = 0.01f;
        f.Obj.RotateZ(-target);
        var tw = f.Tweens.RotateZ(f.Obj, target, timeOrSpeed).OnComplete(f.Passes, nameof(Passes.Done));
        if (speed) tw.SetSpeedBased();
        f.Run(expectedDuration / 2);
        // AngleZ runs from 0 to 360, so a value just below zero reads as nearly 360; folding it
        // back lets it be compared with 0. For the same reason a target of -20 reads as 340 at the
        // end.
        Assert.Equal(0f, f.Obj.AngleZ is > 180 ? f.Obj.AngleZ - 360 : f.Obj.AngleZ, 2);
        f.Run(expectedDuration / 2);
        Assert.Equal(1, f.Passes.count);
        Assert.Equal(360 + target, f.Obj.AngleZ, 2);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_begins()
    {
        using var f = new Fixture();
        f.Tweens.Move(f.Obj, new Vector3(10, 0, 0), 1f, TweenSpace.World, Axes.X).SetDelay(1f);
        f.Run(0.5f);
        // The tween starts from this 2, so halfway to 10 it is at 6. A start value read when the
        // tween was made would give 5.
        f.Obj.Position = new Vector3(2, 0, 0); // moved while the tween waits
        f.Run(0.5f);
        Assert.Equal(2f, f.Obj.Position.X, 4);
        f.Run(0.5f);
        Assert.Equal(6f, f.Obj.Position.X, 4);
    }

    [Fact]
    public void The_later_tween_wins_for_its_axes()
    {
        using var f = new Fixture();
        var first = f.Tweens.Move(f.Obj, new Vector3(10, 10, 0), 1f, TweenSpace.Local, Axes.XY);
        f.Run(0.5f);
        // Takes over Y only, when the first tween is at (5, 5); the first goes on driving X and
        // reaches 10 at its own end.
        f.Tweens.Move(f.Obj, new Vector3(0, -5, 0), 0.5f, TweenSpace.Local, Axes.Y);
        f.Run(0.5f);
        AssertNear(new Vector3(10, -5, 0), f.Obj.LocalPosition);
        Assert.False(first.IsActive);

        // Replacing a ping-pong from its own completion call stops the first swinging, as the jelly effect does.
        f.Tweens.Scale(f.Obj, new Vector3(0.9f, 1, 1), 0.3f, Axes.XY).SetLoop(TweenLoop.PingPong).SetEase(Ease.OutElastic)
            .OnComplete(f.Passes, nameof(Passes.Done));
        f.Run(0.3f);
        // Takes over both axes right after the first pass has ended. Had the first tween lived on,
        // the next three seconds would have raised the count above 1.
        f.Tweens.Scale(f.Obj, new Vector3(1, 0.9f, 1), 0.8f, Axes.XY).SetLoop(TweenLoop.PingPong);
        f.Run(3f);
        Assert.Equal((1, 1), (f.Passes.count, f.Tweens.ActiveCount));
    }

    [Fact]
    public void Tweens_die_with_their_object_and_steady_running_allocates_nothing()
    {
        using var f = new Fixture();
        for (int i = 0; i < 10; i++)
            f.Tweens.Move(f.Obj, new Vector3(i, 0, 0), 0.5f, TweenSpace.Local, Axes.Z).SetLoop(TweenLoop.PingPong).SetEase(Ease.OutSine);
        f.Tweens.RotateZ(f.Obj, 30, 0.4f).SetLoop(TweenLoop.Loop).OnComplete(f.Passes, nameof(Passes.Done));
        // A second of warm-up keeps one-time allocations out of the measurement. The 0.4 s loop
        // ends several passes within the measured time, so the completion calls are measured as
        // well.
        f.Run(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Run(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Behaviour.Remove is static and takes no runtime, so this sets the one it is to act on.
        f.Host.Runtime.MakeCurrent();
        Behaviour.Remove(f.Obj);
        f.Host.Frames(2);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }
}
