/*
 * Pins down the frame, and the place within it, at which routines and timed calls run, and what
 * ends them. Frames pass when a test calls Frame or Frames, so frame numbers can be asserted
 * exactly. Fade is a realistic routine whose steps are counted. Script runs a body supplied by the
 * test and logs labels with the frame number appended, so the order of its log is the result; Run
 * boots a host around one Script.
 */
namespace Leapling.Engine.Tests;

public class RoutineTests
{
    /// <summary>A full-screen fade that steps its opacity by 0.01 per resume and waits a thousandth of a second.</summary>
    sealed class Fade : Behaviour
    {
        public float alpha = 1f;
        public bool imageOn = true;
        public readonly List<long> stepFrames = new();
        /// <summary>
        /// Stays -1 until a fade has run to its end.
        /// </summary>
        public long doneFrame = -1;
        public bool loadOnBlack;

        protected internal override void OnStart() => StartRoutine("FadeIn");

        IEnumerator<Wait> FadeIn()
        {
            // The check comes before the subtraction, so the value of about zero left after 100
            // steps still allows one more: 101 steps, ending near -0.01.
            while (alpha >= 0)
            {
                alpha -= 0.01f;
                stepFrames.Add(Time.FrameCount);
                yield return Wait.Seconds(0.001f);
            }
            imageOn = false;
            doneFrame = Time.FrameCount;
        }

        public IEnumerator<Wait> FadeOut()
        {
            imageOn = true;
            // Starting from about -0.01, 101 steps reach about 1.00, which still passes the check,
            // so a 102nd step is taken.
            while (alpha <= 1)
            {
                alpha += 0.01f;
                stepFrames.Add(Time.FrameCount);
                yield return Wait.Seconds(0.001f);
            }
            doneFrame = Time.FrameCount;
            if (loadOnBlack) Scenes.Load("Next");
        }
    }

    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    public void A_routine_waiting_a_thousandth_steps_once_per_frame_101_steps_down_and_102_back(int fps)
    {
        Fade fade = null!;
        using var host = Kit.Host(("S", s => fade = s.Create("fade").AddComponent<Fade>()), ("Next", _ => { }));
        // At 1/60 s or 1/20 s, a single frame is far longer than the 0.001 s wait, so the step
        // count must come out the same for both rates.
        host.FrameTime = 1f / fps;
        host.Boot("S");

        host.Frames(200);
        Assert.Equal(101, fade.stepFrames.Count);
        Assert.Equal(Enumerable.Range(1, 101).Select(i => (long)i), fade.stepFrames); // one step per frame from the first
        Assert.False(fade.imageOn);
        // The last step, in frame 101, still yields a wait; the loop is left on the resume after
        // it, in frame 102.
        Assert.Equal(102, fade.doneFrame);
        Assert.InRange(fade.alpha, -0.011f, -0.009f);

        // Dropping the fade-in's steps lets the counts below cover the fade-out alone.
        fade.stepFrames.Clear();
        fade.loadOnBlack = true;
        host.Frame();
        fade.StartRoutine(fade.FadeOut()); // between frames, as a button handler would
        host.Frames(200);
        Assert.Equal(102, fade.stepFrames.Count);
        // 102 steps with the first and last 101 frames apart leave no frame without a step.
        Assert.Equal(fade.stepFrames[0] + 101, fade.stepFrames[^1]);
        Assert.Equal("Next", host.Scene.Name);
    }

    sealed class Script : Behaviour
    {
        public readonly List<string> log = new();
        public Func<Script, IEnumerator<Wait>>? body;
        /// <summary>
        /// Null until OnStart has run, so tests read it after at least one frame.
        /// </summary>
        public Routine? running;
        protected internal override void OnStart() { if (body is not null) running = StartRoutine(body(this)); }
        /// <summary>
        /// Marks the late phase of each frame: entries before it ran earlier in that frame, entries
        /// after it at the frame's end or between frames.
        /// </summary>
        protected internal override void OnLateFrame() => log.Add("late" + Time.FrameCount);
        public void Note(string s) => log.Add(s + Time.FrameCount);
        /// <summary>
        /// Reached by its name as a string, as is Named below, so a rename must also change the
        /// strings in the tests.
        /// </summary>
        void Ping() => Note("ping");
        IEnumerator<Wait> Named() { Note("named"); yield return Wait.NextFrame; Note("named"); }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The script is assigned while Boot
    /// builds the scene, so Boot has to run before the return.
    /// </summary>
    static (HeadlessHost host, Script script) Run(Func<Script, IEnumerator<Wait>> body, float frameTime = 0.1f)
    {
        Script s = null!;
        var host = Kit.Host(("S", sc => s = sc.Create("s").AddComponent(new Script { body = body })), ("T", _ => { }));
        host.FrameTime = frameTime;
        host.Boot("S");
        return (host, s);
    }

    [Fact]
    public void Waits_for_seconds_next_frame_and_end_of_frame_resume_where_they_should()
    {
        static IEnumerator<Wait> Body(Script s)
        {
            s.Note("a");
            yield return Wait.Seconds(0.25f); // 0.1 s frames: passed at frame 4 (t = 0.4)
            s.Note("b");
            yield return Wait.NextFrame;
            s.Note("c");
            yield return Wait.EndOfFrame;
            s.Note("eof");
            yield return Wait.Seconds(0); // never the same frame twice
            s.Note("d");
        }
        var (host, s) = Run(Body);
        using (host)
        {
            host.Frames(7);
            // eof5 follows late5 because the end of the frame comes after the late callbacks,
            // while plain resumes such as b4 come before them. Frame 7 logs just its late entry,
            // as the body ended in frame 6.
            Assert.Equal(new[] { "a1", "late1", "late2", "late3", "b4", "late4", "c5", "late5", "eof5", "d6", "late6", "late7" }, s.log);
            Assert.True(s.running!.IsFinished);
        }
    }

    [Fact]
    public void A_routine_resumes_at_most_once_per_frame_however_long_the_frame()
    {
        int steps = 0;
        IEnumerator<Wait> Body(Script _) { while (true) { steps++; yield return Wait.Seconds(0.001f); } }
        var (host, _) = Run(Body, frameTime: 0.25f);
        using (host)
        {
            host.Frames(10);
            // Each 0.25 s frame would hold 250 waits of 0.001 s, yet ten frames give ten steps:
            // missed waits are not made up.
            Assert.Equal(10, steps);
        }
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_goes_on_in_the_frame_the_other_ends()
    {
        static IEnumerator<Wait> Inner(Script s) { s.Note("in"); yield return Wait.Seconds(0.2f); s.Note("in-end"); }
        static IEnumerator<Wait> Outer(Script s)
        {
            yield return Wait.For(s.StartRoutine(Inner(s)));
            s.Note("out");
        }
        var (host, s) = Run(Outer);
        using (host)
        {
            host.Frames(4);
            // Inner starts in frame 1 at t = 0.1 and its 0.2 s are over at t = 0.3, frame 3. Outer
            // goes on in that same frame, ahead of late3.
            Assert.Equal(new[] { "in1", "late1", "late2", "in-end3", "out3", "late3", "late4" }, s.log);
        }
    }

    [Fact]
    public void StopAllRoutines_stops_only_that_behaviours_routines_and_leaves_timed_calls()
    {
        static IEnumerator<Wait> Forever(Script s) { while (true) { s.Note("tick"); yield return Wait.NextFrame; } }
        Script a = null!, b = null!;
        using var host = Kit.Host(("S", sc =>
        {
            a = sc.Create("a").AddComponent(new Script { body = Forever });
            b = sc.Create("b").AddComponent(new Script { body = Forever });
        }));
        host.FrameTime = 0.1f;
        host.Boot("S");
        host.Frame();
        // A second routine beside the one from OnStart; if either outlived the stop, tick2 would
        // appear in the log.
        a.StartRoutine(Forever(a));
        // Asked for at t = 0.1 and due at 0.15, so the first frame to reach it is frame 2 at t =
        // 0.2.
        a.CallLater("Ping", 0.05f);
        a.StopAllRoutines();
        host.Frames(2);
        Assert.DoesNotContain("tick2", a.log);
        Assert.Contains("ping2", a.log);
        Assert.Contains("tick3", b.log);

        a.CallLater("Ping", 0.05f);
        Assert.True(a.IsCallPending("Ping"));
        a.CancelCalls();
        host.Frames(2);
        // The one entry is ping2 from the first call; the second was cancelled before it came due.
        Assert.Single(a.log, e => e.StartsWith("ping"));
    }

    [Fact]
    public void Routines_and_timed_calls_end_with_their_object()
    {
        static IEnumerator<Wait> Forever(Script s) { while (true) { s.Note("tick"); yield return Wait.NextFrame; } }
        var (host, s) = Run(Forever);
        using (host)
        {
            host.Frame();
            // Due at t = 0.25, so in frame 3, by which time the object has gone at the end of
            // frame 2.
            s.CallLater("Ping", 0.15f);
            Behaviour.Remove(s.Object);
            Assert.True(s.Object.Scene is not null && !s.Object.IsDestroyed); // still there until the frame ends
            host.Frames(3);
            // Removal waits for the end of the frame, so the routine still gets its resume in
            // frame 2 and none later.
            Assert.Equal("tick2", s.log.Last(e => e.StartsWith("tick")));
            Assert.DoesNotContain(s.log, e => e.StartsWith("ping"));
            Assert.True(s.running!.IsFinished);
        }
    }

    [Fact]
    public void Timed_calls_and_routines_start_by_name_and_a_misspelt_name_fails_at_the_request()
    {
        // An empty body keeps the routine from OnStart out of the log, leaving the entries of the
        // two requests below.
        var (host, s) = Run(_ => Empty());
        using (host)
        {
            host.Frame(); // t = 0.1
            s.CallLater("Ping", 0.3f);
            s.StartRoutine("Named");
            host.Frames(4);
            // named1 stands after late1 because StartRoutine runs the routine up to its first
            // yield at once, while the frame count is still 1. The call asked for at t = 0.1 with
            // 0.3 s to wait comes in frame 4.
            Assert.Equal(new[] { "late1", "named1", "named2", "late2", "late3", "ping4", "late4", "late5" }, s.log);
            // Names are matched by case, so "ping" does not find Ping, and the error comes from
            // the request itself, not when the call would be due.
            Assert.Throws<MissingMethodException>(() => s.CallLater("ping", 1));
            Assert.Throws<MissingMethodException>(() => s.StartRoutine("Nope"));
        }

        static IEnumerator<Wait> Empty() { yield break; }
    }

    [Fact]
    public void A_routine_that_throws_is_over()
    {
        int resumes = 0;
        IEnumerator<Wait> Body(Script _)
        {
            resumes++;
            yield return Wait.NextFrame;
            resumes++;
            throw new InvalidOperationException("boom");
        }
        var (host, s) = Run(Body);
        using (host)
        {
            host.Frame();
            // The exception leaves through host.Frame to its caller. The frames after it must run
            // normally and not resume the body a third time.
            Assert.Throws<InvalidOperationException>(() => host.Frame());
            host.Frames(2);
            Assert.Equal(2, resumes);
            Assert.True(s.running!.IsFinished);
        }
    }
}
