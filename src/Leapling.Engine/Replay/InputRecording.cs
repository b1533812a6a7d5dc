using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// What a stretch of play depended on, frame by frame, so that it can be played again exactly: the same start,
/// the same frame lengths, the same input events before the same frames, and asynchronous loads seen ready at
/// the same frames give the same state at every frame. Frames keep a one-byte check of the state the game hashes
/// (see <see cref="Runtime.StateCheck"/>), so a playback notices the first frame that came out differently.
/// </summary>
public sealed class InputRecording
{
    public InputRecording(RecordingStart start, RecordedFrame[] frames, InputEvent[] events)
    {
        long total = 0;
        foreach (var f in frames)
        {
            if (f.EventCount < 0) throw new ArgumentException("a frame with a negative event count");
            total += f.EventCount;
        }
        if (total != events.Length) throw new ArgumentException("the frames do not account for the events");
        Start = start;
        Frames = frames;
        Events = events;
    }

    public RecordingStart Start { get; }
    public IReadOnlyList<RecordedFrame> Frames { get; }
    public IReadOnlyList<InputEvent> Events { get; }

    public int FrameCount => Frames.Count;

    /// <summary>Seconds of play the recording holds.</summary>
    public double Duration
    {
        get
        {
            double t = 0;
            foreach (var f in Frames) t += f.Delta;
            return t;
        }
    }

    // ---- the binary form ---------------------------------------------------------------
    //
    // All little-endian. The start: seed i32, frame time f64, fixed time f64, accumulator f64, screen width and
    // height u16 each, pointer x and y f32, held buttons u8, back key u8, then what was fed and not yet seen:
    // presses u8, releases u8 (a bit per button), commands u32 (a bit per command). Then the frame count u32 and the frames,
    // each: a flags byte (1: its length differs from the frame before and follows as f32; 2: an event count follows
    // as a 7-bit varint; 4: a prepared-loads count follows as u8), then the check byte; the first frame's length
    // is compared with 1/60. Then the events in order, each a kind byte then: move x y f32; press and release
    // button u8, x y f32; back u8; command u8; resize width and height u16; aim held u8, drag x y f32; action u8.
    // The actions' aim held, or actions fed and not yet seen, when a recording begins are not in the start: they
    // are its first events.

    const byte DeltaFollows = 1, EventsFollow = 2, LoadsFollow = 4;
    const float FirstDelta = 1f / 60f;

    /// <summary>
    /// The most a recorder keeps (about nineteen hours at 60 frames a second), and so the most a reader accepts: a
    /// damaged or crafted file cannot ask for more memory, or more frames to play, than a real run could have.
    /// </summary>
    public const int MaxFrames = 1 << 22, MaxEvents = 1 << 22, MaxEventsPerFrame = 100_000;

    /// <summary>The most bytes the binary form of a recording within the bounds above can take.</summary>
    public const long MaxBytes = StartBytes + 4 + (long)MaxFrames * MaxFrameBytes + (long)MaxEvents * MaxEventBytes;

    // The start's fields; a frame's flags, check, length, event count (a 7-bit varint of up to 5 bytes) and loads;
    // the largest event (a kind, a button or flag, two floats).
    const int StartBytes = 4 + 8 * 3 + 2 * 2 + 4 * 2 + 4 + 4, MaxFrameBytes = 1 + 1 + 4 + 5 + 1, MaxEventBytes = 1 + 1 + 8;

    public void WriteTo(BinaryWriter w)
    {
        var s = Start;
        w.Write(s.Seed); w.Write(s.FrameTime); w.Write(s.FixedTime); w.Write(s.Accumulator);
        w.Write(checked((ushort)s.ScreenWidth)); w.Write(checked((ushort)s.ScreenHeight));
        w.Write(s.Feeds.Position.X); w.Write(s.Feeds.Position.Y);
        w.Write((byte)s.Feeds.HeldButtons); w.Write(s.Feeds.BackHeld ? (byte)1 : (byte)0);
        w.Write((byte)s.Feeds.PendingDown); w.Write((byte)s.Feeds.PendingUp); w.Write(s.Feeds.PendingCommands);

        w.Write(Frames.Count);
        float last = FirstDelta;
        foreach (var f in Frames)
        {
            byte flags = 0;
            if (BitConverter.SingleToInt32Bits(f.Delta) != BitConverter.SingleToInt32Bits(last)) flags |= DeltaFollows;
            if (f.EventCount > 0) flags |= EventsFollow;
            if (f.LoadsPrepared > 0) flags |= LoadsFollow;
            w.Write(flags);
            w.Write(f.Check);
            if ((flags & DeltaFollows) != 0) w.Write(f.Delta);
            if ((flags & EventsFollow) != 0) w.Write7BitEncodedInt(f.EventCount);
            if ((flags & LoadsFollow) != 0) w.Write(f.LoadsPrepared);
            last = f.Delta;
        }
        foreach (var e in Events)
        {
            w.Write((byte)e.Kind);
            switch (e.Kind)
            {
                case InputEventKind.Move: w.Write(e.Position.X); w.Write(e.Position.Y); break;
                case InputEventKind.Press or InputEventKind.Release:
                    w.Write((byte)e.Code); w.Write(e.Position.X); w.Write(e.Position.Y); break;
                case InputEventKind.Back or InputEventKind.Command or InputEventKind.Action: w.Write((byte)e.Code); break;
                case InputEventKind.Aim: w.Write((byte)e.Code); w.Write(e.Position.X); w.Write(e.Position.Y); break;
                case InputEventKind.Resize: w.Write(checked((ushort)e.Code)); w.Write(checked((ushort)e.Position.X)); break;
            }
        }
    }

    /// <summary>Reads the binary form; anything out of shape is an <see cref="InvalidDataException"/>, a short read an <see cref="EndOfStreamException"/>.</summary>
    public static InputRecording ReadFrom(BinaryReader r)
    {
        int seed = r.ReadInt32();
        double frameTime = r.ReadDouble(), fixedTime = r.ReadDouble(), accumulator = r.ReadDouble();
        int width = r.ReadUInt16(), height = r.ReadUInt16();
        var pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
        int heldButtons = r.ReadByte();
        int back = r.ReadByte();
        int down = r.ReadByte(), up = r.ReadByte();
        uint commands = r.ReadUInt32();
        if (down >= 1 << PointerInput.Buttons || up >= 1 << PointerInput.Buttons) throw new InvalidDataException("the recording's start is out of range");
        if (!double.IsFinite(frameTime) || !double.IsFinite(fixedTime) || !double.IsFinite(accumulator) || frameTime < 0 || fixedTime < 0
            || accumulator < 0 || width == 0 || height == 0 || heldButtons >= 1 << PointerInput.Buttons || back > 1 || !Finite(pointer))
            throw new InvalidDataException("the recording's start is out of range");
        var start = new RecordingStart(seed, frameTime, fixedTime, accumulator, width, height, new InputFeedState(pointer, heldButtons, back == 1, down, up, commands));

        int count = r.ReadInt32();
        if (count < 0 || count > MaxFrames) throw new InvalidDataException("the recording's frame count is out of range");
        var frames = new List<RecordedFrame>(Math.Min(count, 1 << 16));
        float last = FirstDelta;
        long events = 0;
        for (int i = 0; i < count; i++)
        {
            byte flags = r.ReadByte();
            if ((flags & ~(DeltaFollows | EventsFollow | LoadsFollow)) != 0) throw new InvalidDataException($"frame {i + 1} has unknown flags");
            byte check = r.ReadByte();
            float delta = (flags & DeltaFollows) != 0 ? r.ReadSingle() : last;
            int n = (flags & EventsFollow) != 0 ? r.Read7BitEncodedInt() : 0;
            byte loads = (flags & LoadsFollow) != 0 ? r.ReadByte() : (byte)0;
            // A frame's length is recorded after the runtime has bounded it, so no recording holds a longer one.
            if (!float.IsFinite(delta) || delta < 0 || delta > Runtime.MaxFrameDelta || n < 0 || n > MaxEventsPerFrame)
                throw new InvalidDataException($"frame {i + 1} is out of range");
            frames.Add(new RecordedFrame(delta, n, loads, check));
            events += n;
            if (events > MaxEvents) throw new InvalidDataException("the recording holds more events than a recorder keeps");
            last = delta;
        }
        var list = new InputEvent[events];
        for (int i = 0; i < list.Length; i++)
        {
            var kind = (InputEventKind)r.ReadByte();
            list[i] = kind switch
            {
                InputEventKind.Move => InputEvent.Move(ReadPoint(r)),
                InputEventKind.Press => InputEvent.Press(Button(r.ReadByte()), ReadPoint(r)),
                InputEventKind.Release => InputEvent.Release(Button(r.ReadByte()), ReadPoint(r)),
                InputEventKind.Back => InputEvent.Back(r.ReadByte() != 0),
                InputEventKind.Command => InputEvent.Command(Command(r.ReadByte())),
                InputEventKind.Resize => Size(r.ReadUInt16(), r.ReadUInt16()),
                InputEventKind.Aim => AimOf(r.ReadByte(), ReadPoint(r)),
                InputEventKind.Action => ActionOf(r.ReadByte()),
                _ => throw new InvalidDataException($"event {i + 1} is of an unknown kind"),
            };
        }
        return new InputRecording(start, frames.ToArray(), list);
    }

    static bool Finite(Vector2 p) => float.IsFinite(p.X) && float.IsFinite(p.Y);

    static Vector2 ReadPoint(BinaryReader r)
    {
        var p = new Vector2(r.ReadSingle(), r.ReadSingle());
        return Finite(p) ? p : throw new InvalidDataException("an event's position is not a number");
    }

    static int Button(byte b) => b < PointerInput.Buttons ? b : throw new InvalidDataException("an event names an unknown button");
    static int Command(byte c) => c < PointerInput.MaxCommands ? c : throw new InvalidDataException("an event names an unknown command");
    static InputEvent AimOf(byte held, Vector2 drag) => held <= 1 ? InputEvent.Aim(held == 1, drag) : throw new InvalidDataException("an aim that is neither held nor let go");
    static InputEvent ActionOf(byte a) => a <= (byte)InputActions.Last ? InputEvent.Action((InputAction)a) : throw new InvalidDataException("an event names an unknown action");
    static InputEvent Size(int w, int h) => w > 0 && h > 0 ? InputEvent.Resize(w, h) : throw new InvalidDataException("a resize to nothing");
}
