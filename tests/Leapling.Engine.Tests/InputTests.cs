using System.Numerics;

namespace Leapling.Engine.Tests;

public class InputTests
{
    sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnFrame()
        {
            var i = Input;
            Seen.Add($"{(i.WentDown(0) ? "D" : "")}{(i.WentUp(0) ? "U" : "")}{(i.IsHeld(0) ? "H" : "")}" +
                     $"{(i.WentDown(1) ? "d" : "")}{(i.WentUp(1) ? "u" : "")}{(i.BackHeld ? "B" : "")}@{i.Position.X},{i.Position.Y}");
        }
    }

    [Fact]
    public void Each_frame_sees_what_the_pointer_did_since_the_last_one()
    {
        using var host = new HeadlessHost(new[] { new SceneDefinition("S", s => s.Create("w").AddComponent<Watcher>()) });
        host.Boot("S");
        var w = host.FindFirst<Watcher>()!;

        host.Press(new Vector2(10, 20));
        host.Frame();
        host.Move(new Vector2(30, 5));
        host.Frame();
        host.Release(new Vector2(40, 0));
        host.Frame();
        host.Frame();
        // A tap within one frame: both edges seen, nothing held after.
        host.Press(new Vector2(1, 2));
        host.Release(new Vector2(1, 2));
        host.Frame();
        host.Press(new Vector2(7, 7), button: 1);
        host.HoldBack(true);
        host.Frame();
        host.Frame();
        host.HoldBack(false);
        host.Frame();

        Assert.Equal(new[] { "DH@10,20", "H@30,5", "U@40,0", "@40,0", "DU@1,2", "dB@7,7", "B@7,7", "@7,7" }, w.Seen);
        // Button numbers with no state behind them answer false instead of throwing.
        Assert.False(host.Runtime.Input.WentDown(5));
        Assert.False(host.Runtime.Input.IsHeld(-1));
    }

    [Theory]
    // Two clicks within one frame: a click a frame.
    [InlineData("P1 R1 P2 R2", "DU@1,0 DU@2,0 @2,0")]
    // A second click that went down before the frame: the first click's release, then the new press.
    [InlineData("P1 | R1 P2 | R2", "DH@1,0 U@1,0 DU@2,0 @2,0")]
    // What the pointer did after a release waits with it: the moves belong to the press that follows.
    [InlineData("P1 R1 M3 P4 M5 R5", "DU@1,0 DU@5,0 @5,0")]
    // The secondary button's press after the release waits with the rest.
    [InlineData("P1 R1 S6 P2", "DU@1,0 DHd@2,0 H@2,0")]
    // Both buttons let go at once: one frame; the secondary's release somewhere else waits.
    [InlineData("P1 S1 | R1 Q1", "DHd@1,0 Uu@1,0 @1,0")]
    [InlineData("P1 S1 | R1 Q2", "DHd@1,0 U@1,0 u@2,0")]
    public void Every_press_and_release_is_seen_once_and_in_order_however_many_fall_in_one_frame(string fed, string frames)
    {
        using var host = new HeadlessHost(new[] { new SceneDefinition("S", s => s.Create("w").AddComponent<Watcher>()) });
        host.Boot("S");
        var expected = frames.Split(' ');
        foreach (var step in fed.Split(' '))
        {
            if (step == "|") { host.Frame(); continue; }
            var at = new Vector2(int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture), 0);
            if (step[0] == 'P') host.Press(at);
            else if (step[0] == 'R') host.Release(at);
            else if (step[0] == 'M') host.Move(at);
            else if (step[0] == 'Q') host.Release(at, button: 1);
            else host.Press(at, button: 1);
        }
        var seen = host.FindFirst<Watcher>()!.Seen;
        while (seen.Count < expected.Length) host.Frame();
        Assert.Equal(expected, seen);
    }

    sealed class ActionWatcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnFrame()
        {
            var i = Input;
            // The first reader takes the cancel; a second reader in the same frame no longer sees it.
            bool took = i.Take(InputAction.Cancel);
            // Built after Take, so a "!" would mean the cancel was still there for a second
            // reader.
            Seen.Add($"{(i.AimStarted ? "S" : "")}{(i.AimHeld ? "H" : "")}{(i.AimEnded ? "E" : "")}{(took ? "c" : "")}{(i.Has(InputAction.Cancel) ? "!" : "")}{(i.Has(InputAction.Press) ? "p" : "")}@{i.AimDrag.X}");
        }
    }

    [Fact]
    public void The_aim_of_the_actions_has_edges_like_a_button_and_a_taken_action_is_gone_for_later_readers()
    {
        using var host = new HeadlessHost(new[] { new SceneDefinition("S", s => s.Create("w").AddComponent<ActionWatcher>()) });
        host.Boot("S");
        // Frames 3 and 5 get no input and show that the edges of the frame before are gone.
        for (int f = 0; f < 6; f++)
        {
            switch (f)
            {
                case 0: host.HoldAim(new Vector2(0, 0)); host.Act(InputAction.Press); break;
                case 1: host.HoldAim(new Vector2(-30, 0)); host.Act(InputAction.Cancel); break;
                case 2: host.ReleaseAim(); break;
                // A tap within one frame: both edges, nothing held after.
                case 4: host.HoldAim(new Vector2(5, 0)); host.ReleaseAim(); break;
            }
            host.Frame();
        }
        // The drag is -30 while the aim is held there and reads 0 in the frame that releases it.
        Assert.Equal(new[] { "SHp@0", "Hc@-30", "E@0", "@0", "SE@0", "@0" }, host.FindFirst<ActionWatcher>()!.Seen);
    }
}
