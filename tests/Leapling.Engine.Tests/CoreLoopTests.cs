/*
 * Checks the order of phases within a frame, the conversion of frame time into physics steps, and
 * the shared random generator. Orderly logs its callbacks and, in frame 2, starts a routine and
 * asks for the removal of another object, whose Doomed component writes to the same log. The two
 * order tests look at different frames: one clears the log after frame 2 to see the routine
 * resume, the other before it to see the removal.
 */
namespace Leapling.Engine.Tests;

public class CoreLoopTests
{
    sealed class Orderly : Behaviour
    {
        public readonly List<string> log = new();
        public SceneObject? doomed;
        protected internal override void OnPhysicsStep() => log.Add("step");
        protected internal override void OnFrame()
        {
            log.Add("frame");
            if (Time.FrameCount == 2)
            {
                // The routine runs up to its first wait now and logs nothing until frame 3.
                StartRoutine(Body());
                Remove(doomed!);
            }
        }
        protected internal override void OnLateFrame() => log.Add("late");

        IEnumerator<Wait> Body()
        {
            yield return Wait.NextFrame;
            log.Add("routine");
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
        }
    }

    sealed class Doomed : Behaviour
    {
        public List<string>? log;
        protected internal override void OnDestroyed() => log!.Add("removed");
    }

    [Fact]
    public void A_frame_runs_steps_then_frames_routines_late_callbacks_removals_and_end_of_frame_waits()
    {
        Orderly o = null!;
        using var host = Kit.Host(("S", s =>
        {
            o = s.Create("o").AddComponent<Orderly>();
            var d = s.Create("d");
            d.AddComponent(new Doomed { log = o.log });
            o.doomed = d;
        }));
        // A frame exactly one fixed step long gives one "step" entry in the frame under test.
        host.FrameTime = Clock.FixedStep;
        host.Boot("S");
        host.Frames(2);
        // Drops the entries of frames 1 and 2, including the removal, so that the list holds frame
        // 3 alone.
        o.log.Clear();
        host.Frame();
        Assert.Equal(new[] { "step", "frame", "routine", "late", "end of frame" }, o.log);
        Assert.True(o.doomed!.IsDestroyed);
    }

    [Fact]
    public void Removals_fall_between_late_callbacks_and_the_end_of_the_frame()
    {
        Orderly o = null!;
        using var host = Kit.Host(("S", s =>
        {
            o = s.Create("o").AddComponent<Orderly>();
            var d = s.Create("d");
            d.AddComponent(new Doomed { log = o.log });
            o.doomed = d;
        }));
        // Two frames add up to 0.002 seconds, too little for a physics step, so no "step" appears
        // in the expected log.
        host.FrameTime = 0.001f;
        host.Boot("S");
        host.Frame();
        o.log.Clear();
        host.Frame(); // frame 2 asks for the removal
        Assert.Equal(new[] { "frame", "late", "removed" }, o.log);
    }

    [Fact]
    public void Physics_steps_come_from_an_accumulator_with_capped_catch_up()
    {
        using var host = Kit.Host(("S", _ => { }));
        host.Boot("S");
        var clock = host.Runtime.Clock;

        host.Frames(60); // one second at 60 frames a second
        Assert.Equal(1.0, clock.TimeExact, 4);
        // Fifty steps in one second mean a fixed step of 0.02 seconds, which does not divide
        // evenly into frames of 1/60; the accumulator carries the rest over.
        Assert.Equal(50, clock.PhysicsStepCount);
        Assert.Equal(1f / 60f, clock.DeltaTime);

        long before = clock.PhysicsStepCount;
        // Three seconds would be 150 steps without the cap.
        host.Frame(3f); // a stall: no burst, no debt carried into the next frames
        Assert.InRange(clock.PhysicsStepCount - before, 1, Runtime.MaxStepsPerFrame);
        before = clock.PhysicsStepCount;
        host.Frame(Clock.FixedStep);
        // A single step here shows that the time cut off by the cap was dropped, not saved up.
        Assert.Equal(1, clock.PhysicsStepCount - before);
        Assert.Equal(60 + 2, clock.FrameCount);
    }

    [Fact]
    public void The_shared_generator_keeps_its_ranges_and_a_seed_replays_it()
    {
        var r = new SharedRandom(7);
        var ints = new HashSet<int>();
        for (int i = 0; i < 4000; i++)
        {
            // For integers the upper bound is excluded, so 5 must not come up. The set checked
            // after the loop shows that 1 to 4 all do.
            int n = r.Range(1, 5);
            Assert.InRange(n, 1, 4);
            ints.Add(n);
            Assert.InRange(r.Range(0.1f, 0.7f), 0.1f, 0.7f);
            // Bounds given in reverse order are accepted and still limit the result.
            Assert.InRange(r.Range(3f, -3f), -3f, 3f);
            Assert.InRange(r.Value, 0f, 1f);
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, ints.Order());
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(2, r.Range(2, 2));
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));

        var a = new SharedRandom(42);
        var b = new SharedRandom(42);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        using var h1 = new HeadlessHost(new[] { new SceneDefinition("S", _ => { }) }, seed: 3);
        var first = h1.Runtime.Random.Value;
        using var h2 = new HeadlessHost(new[] { new SceneDefinition("S", _ => { }) }, seed: 3);
        Assert.Equal(first, h2.Runtime.Random.Value);
    }
}
