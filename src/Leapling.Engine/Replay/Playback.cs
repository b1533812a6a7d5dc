namespace Leapling.Engine;

/// <summary>
/// A recording being played: each frame takes its length, its input events and its prepared loads from the
/// recording instead of the host, and its end state is checked against the recorded check. The host asks
/// <see cref="Runtime.FramesDue"/> how many frames to run for the time it has to show.
/// </summary>
public sealed class Playback
{
    int frame, eventIndex, steps;
    double owed;
    bool skip;

    internal Playback(InputRecording recording) { Recording = recording; }

    public InputRecording Recording { get; }

    /// <summary>Frames played so far; the next frame to play is this one plus one.</summary>
    public int FramesPlayed => frame;

    public bool Finished => frame >= Recording.FrameCount;

    /// <summary>How much faster than it was recorded the host shows the recording (1 or 2 in the game).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The first frame (counting from 1) whose state did not match its recording; 0 while all did.</summary>
    public int DriftFrame { get; private set; }

    /// <summary>Physics steps played by the end of <see cref="DriftFrame"/>: the drift began in the last of them, or in
    /// the frame's own work after it.</summary>
    public int DriftStep { get; private set; }

    /// <summary>Runs the rest of the recording in the next host frame, shown only once it is done.</summary>
    public void SkipToEnd() => skip = true;

    public bool Skipping => skip;

    /// <summary>Raised once, after the last recorded frame has run; the runtime is back on the host's input then.</summary>
    public event Action<Playback>? Ended;

    /// <summary>Raised once, after the first frame that did not match its recording.</summary>
    public event Action<Playback>? Drifted;

    internal int FramesDue(float hostDelta, int cap)
    {
        int left = Recording.FrameCount - frame;
        if (left <= 0) return 0;
        if (skip) return left;
        owed += Math.Max(0f, hostDelta) * Math.Max(0.01f, Speed);
        int n = 0;
        while (n < left && n < cap)
        {
            float next = Recording.Frames[frame + n].Delta;
            if (owed + 1e-6 < next) break;
            owed -= next;
            n++;
        }
        // Time the cap left unplayed is dropped, as the runtime drops physics time it cannot catch up with.
        if (n == cap) owed = 0;
        return n;
    }

    internal RecordedFrame Current => Recording.Frames[frame];

    internal void ApplyEvents(PointerInput input, ScreenInfo screen)
    {
        int n = Current.EventCount;
        for (int i = 0; i < n; i++)
        {
            var e = Recording.Events[eventIndex++];
            if (e.Kind == InputEventKind.Resize) screen.ApplyRecorded(e.Code, (int)e.Position.X);
            else input.Apply(e);
        }
    }

    /// <summary>Closes a frame; true when it was the last.</summary>
    internal bool EndFrame(byte check, int physicsSteps)
    {
        var f = Current;
        frame++;
        steps += physicsSteps;
        if (DriftFrame == 0 && check != f.Check)
        {
            DriftFrame = frame;
            DriftStep = steps;
            Drifted?.Invoke(this);
        }
        return Finished;
    }

    internal void RaiseEnded() => Ended?.Invoke(this);
}
