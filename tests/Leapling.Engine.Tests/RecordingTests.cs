using System.Numerics;
using CsCheck;

namespace Leapling.Engine.Tests;

public class RecordingTests
{
    /// <summary>Writes down, each frame, everything a behaviour can see of the host: time, pointer, keys, screen.</summary>
    sealed class Witness : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnFrame()
        {
            var i = Input;
            Seen.Add($"{Engine.Clock.Time:R}/{Engine.Clock.DeltaTime:R} {(i.WentDown(0) ? "D" : "")}{(i.WentUp(0) ? "U" : "")}{(i.IsHeld(0) ? "H" : "")}" +
                     $"{(i.WentDown(1) ? "d" : "")}{(i.IsHeld(1) ? "h" : "")}{(i.BackHeld ? "B" : "")}{(i.WasCommanded(InputCommand.Screenshot) ? "S" : "")}" +
                     $"@{i.Position.X:R},{i.Position.Y:R} {Engine.Screen.Width}x{Engine.Screen.Height} r{Random.Range(0, 1000)}" +
                     $" {(i.AimStarted ? "s" : "")}{(i.AimHeld ? "a" : "")}{(i.AimEnded ? "e" : "")}{i.AimDrag.X:R},{i.AimDrag.Y:R}" +
                     $"{(i.Has(InputAction.Cancel) ? "C" : "")}{(i.Has(InputAction.Back) ? "K" : "")}{(i.Has(InputAction.FocusNext) ? ">" : "")}" +
                     $"{(i.Has(InputAction.FocusPrevious) ? "<" : "")}{(i.Has(InputAction.Press) ? "P" : "")}");
        }
    }

    static HeadlessHost Fresh() => new(new[] { new SceneDefinition("S", s => s.Create("w").AddComponent<Witness>()) });

    // What a host can do between two frames.
    static readonly Gen<Action<HeadlessHost>> HostEvent = Gen.OneOf(
        Gen.Select(Gen.Int[0, 1], Gen.Float[0, 1280], Gen.Float[0, 720]).Select((b, x, y) => (Action<HeadlessHost>)(h => h.Press(new Vector2(x, y), b))),
        Gen.Select(Gen.Int[0, 1], Gen.Float[0, 1280], Gen.Float[0, 720]).Select((b, x, y) => (Action<HeadlessHost>)(h => h.Release(new Vector2(x, y), b))),
        Gen.Select(Gen.Float[0, 1280], Gen.Float[0, 720]).Select((x, y) => (Action<HeadlessHost>)(h => h.Move(new Vector2(x, y)))),
        Gen.Bool.Select(b => (Action<HeadlessHost>)(h => h.HoldBack(b))),
        Gen.Const((Action<HeadlessHost>)(h => h.Command(InputCommand.Screenshot))),
        Gen.Select(Gen.Int[640, 1920], Gen.Int[360, 1080]).Select((w, hh) => (Action<HeadlessHost>)(h => h.Resize(w, hh))),
        // The actions keys and pads are turned into.
        Gen.Select(Gen.Float[-600, 600], Gen.Float[-600, 600]).Select((x, y) => (Action<HeadlessHost>)(h => h.HoldAim(new Vector2(x, y)))),
        Gen.Const((Action<HeadlessHost>)(h => h.ReleaseAim())),
        Gen.Int[0, 4].Select(a => (Action<HeadlessHost>)(h => h.Act((InputAction)a))));

    static readonly Gen<(float Dt, Action<HeadlessHost>[] Before)[]> Frames =
        Gen.Select(Gen.Float[0f, 0.3f], HostEvent.Array[0, 4]).Array[1, 60];

    /// <summary>
    /// Whatever a host fed, at whatever frame lengths, a recording written to bytes and read back plays to the same
    /// frames: every behaviour sees the same time, pointer, keys, screen size and random numbers, frame by frame,
    /// while the host's own events during the playback reach only the live pointer.
    /// </summary>
    [Fact]
    public void A_recording_read_back_from_its_bytes_plays_every_frame_as_it_was_seen()
    {
        Gen.Select(Frames, Gen.Int, HostEvent.Array[1, 3]).Sample((frames, seed, meddling) =>
        {
            using var live = Fresh();
            var recorder = live.Runtime.CreateRecorder();
            // A click seen by no frame yet, and the press after it waiting for the frame after: both part of the start.
            live.Press(new Vector2(9, 9));
            live.Release(new Vector2(9, 9));
            live.Press(new Vector2(5, 5)); // held when the recording begins
            live.HoldAim(new Vector2(3, -4)); // and so is the aim of the actions, with a press not yet seen
            live.Act(InputAction.Press);
            live.Runtime.BeginRecording(recorder, seed);
            live.Boot("S");
            foreach (var (dt, before) in frames)
            {
                foreach (var e in before) e(live);
                live.Frame(dt);
            }
            var seen = live.FindFirst<Witness>()!.Seen;

            using var bytes = new MemoryStream();
            recorder.Snapshot().WriteTo(new BinaryWriter(bytes));
            bytes.Position = 0;
            var recording = InputRecording.ReadFrom(new BinaryReader(bytes));
            Assert.Equal(frames.Length, recording.FrameCount);

            using var again = Fresh();
            again.Resize(800, 600);
            var playback = again.Runtime.Play(recording);
            again.Boot("S");
            for (int i = 0; i < frames.Length; i++)
            {
                foreach (var e in meddling) e(again);
                again.Frame(1f / 60f);
            }
            Assert.Equal(seen, again.FindFirst<Witness>()!.Seen);
            Assert.Null(again.Runtime.Playback);
            Assert.Equal(0, playback.DriftFrame);
            // Back on the host's window once the recording has played out.
            Assert.Equal((again.Runtime.Screen.WindowWidth, again.Runtime.Screen.WindowHeight), (again.Runtime.Screen.Width, again.Runtime.Screen.Height));
        }, iter: 200);
    }

    /// <summary>Found by the property above: a press fed but not yet seen when the recording begins is part of its start.</summary>
    [Fact]
    public void A_press_waiting_for_its_frame_when_recording_begins_is_replayed()
    {
        using var live = Fresh();
        var recorder = live.Runtime.CreateRecorder();
        live.Press(new Vector2(5, 5));
        live.Runtime.BeginRecording(recorder, 83873);
        live.Boot("S");
        live.Frame();

        using var again = Fresh();
        again.Runtime.Play(recorder.Snapshot());
        again.Boot("S");
        again.Frame();
        Assert.Equal(live.FindFirst<Witness>()!.Seen, again.FindFirst<Witness>()!.Seen);
        Assert.StartsWith("D", live.FindFirst<Witness>()!.Seen[0].Split(' ')[1]);
    }

    [Fact]
    public void A_playback_says_at_which_frame_the_state_first_differs_from_the_recording()
    {
        int state = 0;
        using var live = Fresh();
        live.Runtime.StateCheck = () => (uint)state;
        var recorder = live.Runtime.CreateRecorder();
        live.Runtime.BeginRecording(recorder, 1);
        live.Boot("S");
        for (int i = 0; i < 10; i++) { state = i; live.Frame(); }

        using var again = Fresh();
        int frame = 0;
        again.Runtime.StateCheck = () => (uint)(frame < 6 ? frame : 100);
        var playback = again.Runtime.Play(recorder.Snapshot());
        int reported = 0;
        playback.Drifted += p => reported = p.DriftFrame;
        again.Boot("S");
        for (; frame < 10; frame++) again.Frame();
        Assert.Equal(7, playback.DriftFrame);
        Assert.Equal(7, reported);
    }
}
