/*
 * Guards the frame loop against garbage: 500 behaviours with near-empty callbacks, plus two
 * endless routines, must run 600 frames without allocating on this thread. The warm-up has to come
 * before the first reading, since starting and jitting allocate.
 */
namespace Leapling.Engine.Tests;

public class CoreAllocationTests
{
    sealed class Idle : Behaviour
    {
        public int frames;
        protected internal override void OnFrame() => frames++;
        protected internal override void OnPhysicsStep() { }
        protected internal override void OnLateFrame() { }
    }

    sealed class Ticker : Behaviour
    {
        protected internal override void OnStart() { StartRoutine(Loop()); StartRoutine(Blink()); }

        /// <summary>
        /// Between them the two routines keep next-frame, timed and end-of-frame waits in use while
        /// memory is measured.
        /// </summary>
        static IEnumerator<Wait> Loop() { while (true) yield return Wait.NextFrame; }
        static IEnumerator<Wait> Blink() { while (true) { yield return Wait.Seconds(0.001f); yield return Wait.EndOfFrame; } }
    }

    [Fact]
    public void Five_hundred_idle_behaviours_allocate_nothing_per_frame_in_steady_state()
    {
        Idle first = null!;
        using var host = Kit.Host(("S", s =>
        {
            for (int i = 0; i < 500; i++)
            {
                var o = s.Create("idle" + i);
                var b = o.AddComponent<Idle>();
                first ??= b;
            }
            s.Create("ticker").AddComponent<Ticker>();
        }));
        host.Boot("S");
        host.Frames(300); // warm-up: starts, first calls, jitting

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 300 warm-up frames and 600 measured ones; the count proves that the callbacks really ran
        // while nothing was allocated.
        Assert.Equal(900, first.frames);
        Assert.Equal(0, allocated);
    }
}
