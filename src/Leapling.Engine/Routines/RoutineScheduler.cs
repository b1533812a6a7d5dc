namespace Leapling.Engine;

/// <summary>
/// Resumes waiting routines and runs timed calls. A routine whose wait has passed resumes at the first frame after
/// it and at most once per frame, so a routine that waits a tiny time steps exactly once per frame.
/// </summary>
internal sealed class RoutineScheduler
{
    readonly Runtime runtime;
    readonly List<Routine> routines = new();
    readonly List<TimedCall> calls = new();
    bool anyFinished;

    struct TimedCall
    {
        public Behaviour Owner;
        public Action Operation;
        public double Due;
        public bool Cancelled;
    }

    public RoutineScheduler(Runtime runtime) { this.runtime = runtime; }

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine { owner = owner, body = body };
        routines.Add(r);
        Resume(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsFinished) return;
        r.IsFinished = true;
        r.body?.Dispose();
        r.body = null;
        anyFinished = true;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].owner == owner) Stop(routines[i]);
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].Owner == owner) { var c = calls[i]; c.Cancelled = true; calls[i] = c; }
    }

    /// <summary>Routines and timed calls end with their object.</summary>
    public void OwnerGone(SceneObject o)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsFinished && r.owner is { } b && b.IsDestroyed) Stop(r);
        }
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].Owner.IsDestroyed) { var c = calls[i]; c.Cancelled = true; calls[i] = c; }
    }

    public void CallLater(Behaviour owner, Action op, float seconds) =>
        calls.Add(new TimedCall { Owner = owner, Operation = op, Due = runtime.Clock.TimeExact + seconds });

    void Resume(Routine r)
    {
        r.lastResumedFrame = runtime.Clock.FrameCount;
        var body = r.body!;
        if (!body.MoveNext())
        {
            Stop(r);
            return;
        }
        if (r.IsFinished) return; // it stopped itself
        r.current = body.Current;
        if (r.current.kind == Wait.Kind.Seconds) r.resumeAt = runtime.Clock.TimeExact + r.current.seconds;
    }

    bool Ready(Routine r)
    {
        var w = r.current;
        return w.kind switch
        {
            Wait.Kind.NextFrame => true,
            Wait.Kind.Seconds => runtime.Clock.TimeExact >= r.resumeAt - 1e-9,
            Wait.Kind.Routine => ((Routine)w.target!).IsFinished,
            Wait.Kind.Load => ((AsyncSceneLoad)w.target!).IsDone,
            _ => false,
        };
    }

    /// <summary>The frame's pass: routines first, then timed calls that are due.</summary>
    public void Step()
    {
        long frame = runtime.Clock.FrameCount;
        int n = routines.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsFinished || r.lastResumedFrame == frame) continue;
            if (r.owner is { } b && b.IsDestroyed) { Stop(r); continue; }
            if (r.current.kind == Wait.Kind.EndOfFrame) continue;
            if (Ready(r)) Resume(r);
        }

        double now = runtime.Clock.TimeExact;
        int m = calls.Count;
        for (int i = 0; i < m; i++)
        {
            var c = calls[i];
            if (c.Cancelled || c.Due > now + 1e-9) continue;
            c.Cancelled = true;
            calls[i] = c;
            if (!c.Owner.IsDestroyed) c.Operation();
        }
        calls.RemoveAll(static c => c.Cancelled);
        Compact();
    }

    public void StepEndOfFrame()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsFinished || r.current.kind != Wait.Kind.EndOfFrame) continue;
            if (r.owner is { } b && b.IsDestroyed) { Stop(r); continue; }
            Resume(r);
        }
        Compact();
    }

    void Compact()
    {
        if (!anyFinished) return;
        anyFinished = false;
        routines.RemoveAll(static r => r.IsFinished);
    }
}
