namespace Leapling.Engine;

/// <summary>
/// Resumes waiting routines and runs timed calls. A routine whose wait has passed resumes at the first frame after
/// it and at most once per frame, so a routine that waits a tiny time steps exactly once per frame.
/// </summary>
internal sealed class RoutineScheduler
{
    readonly Runtime runtime;
    // Room for the routines and timed calls a scene runs at once, so they do not grow in play.
    readonly List<Routine> routines = new(32);
    readonly Pool<Routine> pool = new(PooledAtStart);

    // Routines started without a handle at the same time, made up front: the fades of a scene and a swap at most.
    const int PooledAtStart = 8;
    readonly List<TimedCall> calls = new(16);
    bool anyFinished;
    bool ownersGone;
    bool finishedThisPass;

    // Waits are given in float seconds and engine time adds float frame lengths, so a wait of 0.3 s after three
    // frames of 0.1 s must count as passed although the two sums differ in their last bits.
    const double Slack = 1e-5;

    struct TimedCall
    {
        public Behaviour Owner;
        public string Name;
        public Action<Behaviour> Operation;
        public double Due;
        public bool Cancelled;
    }

    public RoutineScheduler(Runtime runtime)
    {
        this.runtime = runtime;
        pool.Fill(PooledAtStart, NewPooled);
    }

    public int Count => routines.Count;

    static readonly Func<Routine> NewPooled = static () => new Routine { pooled = true };

    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine { owner = owner, body = body };
        routines.Add(r);
        Resume(r);
        return r;
    }

    /// <summary>Starts a routine whose bookkeeping comes from the pool and returns to it once the routine is over.</summary>
    public void Run(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = pool.Take(NewPooled);
        r.owner = owner;
        r.body = body;
        routines.Add(r);
        Resume(r);
    }

    public void Stop(Routine r)
    {
        if (r.IsFinished) return;
        r.IsFinished = true;
        r.body?.Dispose();
        r.body = null;
        anyFinished = true;
        finishedThisPass = true;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].owner == owner) Stop(routines[i]);
    }

    public void CancelCalls(Behaviour owner)
    {
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].Owner == owner) { var c = calls[i]; c.Cancelled = true; calls[i] = c; }
    }

    public void CancelCall(Behaviour owner, string name)
    {
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].Owner == owner && calls[i].Name == name) { var c = calls[i]; c.Cancelled = true; calls[i] = c; }
    }

    public bool IsCallPending(Behaviour owner, string name)
    {
        for (int i = 0; i < calls.Count; i++)
            if (!calls[i].Cancelled && calls[i].Owner == owner && calls[i].Name == name) return true;
        return false;
    }

    /// <summary>
    /// Routines and timed calls end with their object. A scene unload removes thousands of objects at once, so this
    /// only marks the need; the sweep runs once, before anything could resume.
    /// </summary>
    public void OwnerGone() => ownersGone = true;

    void SweepGoneOwners()
    {
        if (!ownersGone) return;
        ownersGone = false;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsFinished && r.owner is { } b && b.IsDestroyed) Stop(r);
        }
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].Owner.IsDestroyed) { var c = calls[i]; c.Cancelled = true; calls[i] = c; }
    }

    public void CallLater(Behaviour owner, string name, Action<Behaviour> op, float seconds) =>
        calls.Add(new TimedCall { Owner = owner, Name = name, Operation = op, Due = runtime.Clock.TimeExact + seconds });

    void Resume(Routine r)
    {
        r.lastResumedFrame = runtime.Clock.FrameCount;
        var body = r.body!;
        bool more;
        try { more = body.MoveNext(); }
        catch
        {
            // A routine that threw is over; it must not be resumed into a broken iterator next frame.
            Stop(r);
            throw;
        }
        if (!more)
        {
            Stop(r);
            return;
        }
        if (r.IsFinished) return; // it stopped itself
        r.current = body.Current;
        if (r.current.kind == Wait.Kind.Seconds) r.resumeAt = runtime.Clock.TimeExact + r.current.seconds;
    }

    void TryResume(Routine r, long frame)
    {
        if (r.IsFinished || r.lastResumedFrame == frame) return;
        if (r.owner is { } b && b.IsDestroyed) { Stop(r); return; }
        if (r.current.kind == Wait.Kind.EndOfFrame) return;
        if (Ready(r)) Resume(r);
    }

    bool Ready(Routine r)
    {
        var w = r.current;
        return w.kind switch
        {
            Wait.Kind.NextFrame => true,
            Wait.Kind.Seconds => runtime.Clock.TimeExact >= r.resumeAt - Slack,
            Wait.Kind.Routine => ((Routine)w.target!).IsFinished,
            Wait.Kind.Load => ((AsyncSceneLoad)w.target!).IsDone,
            _ => false,
        };
    }

    /// <summary>The frame's pass: routines first, then timed calls that are due.</summary>
    public void Step()
    {
        SweepGoneOwners();
        long frame = runtime.Clock.FrameCount;
        int n = routines.Count; // routines started during this pass wait for the next frame
        finishedThisPass = false;
        for (int i = 0; i < n; i++) TryResume(routines[i], frame);
        // A routine waiting for one that ended later in this pass goes on in this frame too, not one frame late.
        while (finishedThisPass)
        {
            finishedThisPass = false;
            for (int i = 0; i < n; i++)
                if (routines[i].current.kind == Wait.Kind.Routine) TryResume(routines[i], frame);
        }

        double now = runtime.Clock.TimeExact;
        int m = calls.Count;
        for (int i = 0; i < m; i++)
        {
            var c = calls[i];
            if (c.Cancelled || c.Due > now + Slack) continue;
            c.Cancelled = true;
            calls[i] = c;
            if (!c.Owner.IsDestroyed) c.Operation(c.Owner);
        }
        calls.RemoveAll(static c => c.Cancelled);
        Compact();
    }

    public void StepEndOfFrame()
    {
        SweepGoneOwners();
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
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsFinished) { routines[kept++] = r; continue; }
            if (!r.pooled) continue;
            r.owner = null;
            r.body = null;
            r.current = default;
            r.resumeAt = 0;
            r.lastResumedFrame = -1;
            r.IsFinished = false;
            pool.Return(r);
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }
}
