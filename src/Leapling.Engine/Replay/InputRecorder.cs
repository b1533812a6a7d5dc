namespace Leapling.Engine;

/// <summary>
/// Records what play depends on while it happens (see <see cref="InputRecording"/>). Its storage is kept from one
/// recording to the next, so recording a run allocates nothing once the first long run has grown it.
/// </summary>
public sealed class InputRecorder
{
    readonly List<RecordedFrame> frames = new(1 << 15);
    readonly List<InputEvent> events = new(1 << 13);
    int eventsSeenBySnapshot, eventsClosed;
    byte loadsThisFrame;

    internal InputRecorder() { }

    /// <summary>True between <see cref="Runtime.BeginRecording"/> and <see cref="Runtime.EndRecording"/>.</summary>
    public bool IsRecording { get; internal set; }

    public RecordingStart Start { get; private set; }

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => frames.Count;

    /// <summary>
    /// True once the recording reached <see cref="InputRecording.MaxFrames"/> frames or
    /// <see cref="InputRecording.MaxEvents"/> events (or one frame more than <see cref="InputRecording.MaxEventsPerFrame"/>): it keeps what it had and records nothing more, as no reader
    /// would take a longer one. The run it was recording cannot be played again in full.
    /// </summary>
    public bool Overflowed { get; private set; }

    internal void Begin(RecordingStart start)
    {
        Start = start;
        frames.Clear();
        events.Clear();
        eventsSeenBySnapshot = eventsClosed = 0;
        loadsThisFrame = 0;
        Overflowed = false;
        IsRecording = true;
    }

    internal void Observe(in InputEvent e)
    {
        if (Overflowed) return;
        if (events.Count >= InputRecording.MaxEvents) { Overflowed = true; return; }
        events.Add(e);
    }

    // Events fed after this frame's snapshot belong to the next frame: that is when the game first sees them.
    internal void SnapshotTaken() => eventsSeenBySnapshot = events.Count;

    internal void LoadPrepared() => loadsThisFrame++;

    internal void EndFrame(float delta, byte check)
    {
        if (Overflowed) return;
        if (frames.Count >= InputRecording.MaxFrames || eventsSeenBySnapshot - eventsClosed > InputRecording.MaxEventsPerFrame)
        {
            Overflowed = true;
            return;
        }
        frames.Add(new RecordedFrame(delta, eventsSeenBySnapshot - eventsClosed, loadsThisFrame, check));
        eventsClosed = eventsSeenBySnapshot;
        loadsThisFrame = 0;
    }

    /// <summary>A copy of the frames recorded so far, to keep or write out.</summary>
    public InputRecording Snapshot() =>
        new(Start, frames.ToArray(), events.GetRange(0, eventsClosed).ToArray());
}
