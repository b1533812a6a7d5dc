using System.Numerics;

namespace Leapling.Engine.Tests;

/// <summary>
/// One frame in which every phase has work to do, read back in the order it happened. The game leans on this order
/// everywhere (a landing scores before the frame reads the score, a fade's routine runs before the tween it starts
/// ends, a late callback sees where tweens left things), so any reordering must show here.
/// </summary>
public class FrameOrderTests
{
    /// <summary>The pinned frame's record. A particle burst cannot speak for itself, so every entry first notes
    /// whether the burst has moved since the entry before: that puts the particles' turn between two phases.</summary>
    sealed class Journal
    {
        public readonly List<string> Lines = new();
        public ParticleEffect? Burst;
        float burstAge;

        public void Add(string what)
        {
            if (Burst is { IsPlaying: true } b && b.Particles[0].Age != burstAge)
            {
                burstAge = b.Particles[0].Age;
                Lines.Add("particles");
            }
            Lines.Add(what);
        }

        public void Clear() => Lines.Clear();
    }

    /// <summary>Sets every phase up in the late callback of frame 3, so frame 4 runs them all.</summary>
    sealed class Conductor : Behaviour
    {
        public Journal journal = null!;
        int steps;

        protected internal override void OnPhysicsStep() => journal.Add("step " + ++steps);

        protected internal override void OnFrame()
        {
            journal.Add("frame");
            if (Time.FrameCount != 4) return;
            Remove(Scenes.Find("Doomed")!);
            Scenes.Load("Next");
        }

        protected internal override void OnLateFrame()
        {
            journal.Add("late");
            steps = 0;
            if (Time.FrameCount != 3) return;

            Engine.Scenes.Current.Create("Made last frame").AddComponent(new Starter { journal = journal, label = "start: made last frame" });
            RunRoutine(NextFrame());
            CallLater(nameof(Timed), 0.001f);
            Engine.Tweens.Move(Object, new Vector3(1, 0, 0), 0.01f).OnComplete(() => journal.Add("tween end"));
            journal.Burst!.Play();

            // Two boxes that overlap from the start touch in the first physics step of the next frame.
            var floor = Engine.Scenes.Current.Create("Floor");
            floor.AddComponent<BoxCollider2D>().Size = new Vector2(4, 1);
            var box = Engine.Scenes.Current.Create("Box");
            box.LocalPosition = new Vector3(0, 0.9f, 0);
            box.AddComponent<RigidBody2D>().Kind = BodyKind.Dynamic;
            box.AddComponent<BoxCollider2D>().Size = Vector2.One;
            box.AddComponent(new Toucher { journal = journal });
        }

        IEnumerator<Wait> NextFrame()
        {
            yield return Wait.NextFrame;
            journal.Add("routine");
        }

        void Timed() => journal.Add("timed call");
    }

    sealed class Starter : Behaviour
    {
        public Journal journal = null!;
        public string label = "";
        protected internal override void OnStart() => journal.Add(label);
    }

    /// <summary>Reports its contact, and makes an object right then, which must start before the next physics step.</summary>
    sealed class Toucher : Behaviour
    {
        public Journal journal = null!;
        bool touched;

        protected internal override void OnContact(Contact2D contact)
        {
            if (touched) return;
            touched = true;
            journal.Add("contact");
            Engine.Scenes.Current.Create("Made in a step").AddComponent(new Starter { journal = journal, label = "start: made in step 1" });
        }
    }

    sealed class Doomed : Behaviour
    {
        public Journal journal = null!;
        protected internal override void OnDestroyed() => journal.Add("removal");
    }

    /// <summary>The next scene announces itself when made, and waits for the end of the frame that made it.</summary>
    sealed class Arrival : Behaviour
    {
        public Journal journal = null!;

        protected internal override void OnCreated()
        {
            journal.Add("scene change");
            RunRoutine(EndOfFrame());
        }

        IEnumerator<Wait> EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            journal.Add("end of frame");
        }
    }

    [Fact]
    public void Every_phase_of_a_frame_runs_in_the_one_documented_order()
    {
        var journal = new Journal();
        var button = new Vector2(100, 100);
        using var host = Kit.Host(
            ("Stage", s =>
            {
                s.Create("Conductor").AddComponent(new Conductor { journal = journal });
                s.Create("Doomed").AddComponent(new Doomed { journal = journal });
                journal.Burst = s.Create("Burst").AddComponent<ParticleEffect>();
                var canvas = s.Create("Canvas");
                canvas.AddComponent<Canvas>();
                var rect = UiTestScene.Rect(canvas, "Button", Vector2.Zero, new Vector2(0.5f), new Vector2(60, 60), button);
                rect.AddComponent<UiImage>();
                rect.AddComponent<UiButton>().AddClick(() => journal.Add("click"));
            }),
            ("Next", s => s.Create("Arrival").AddComponent(new Arrival { journal = journal })));
        // Two physics steps a frame, so a contact delivered a step late, or a start left for after the steps, shows.
        host.FrameTime = 2 * Clock.FixedStep;
        host.Boot("Stage");
        host.Frames(2);
        host.Press(button);
        host.Frame(); // frame 3: the press, and every phase of frame 4 set up in its late callback
        host.Release(button);
        journal.Clear();

        host.Frame(); // frame 4, then its end

        Assert.Equal(new[]
        {
            "start: made last frame",
            "step 1",
            "contact",
            "start: made in step 1",
            "step 2",
            "click",
            "frame",
            "routine",
            "timed call",
            "tween end",
            "particles",
            "late",
            "removal",
            "scene change",
            "end of frame",
        }, journal.Lines);
    }
}
