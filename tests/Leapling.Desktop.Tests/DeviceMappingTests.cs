using System.Numerics;
using Leapling.Engine;
using Leapling.Game;

namespace Leapling.Desktop.Tests;

/// <summary>Keys, the gamepad and touch as the window reads them, mapped and fed to the real play scene.</summary>
public class DeviceMappingTests
{
    const int W = 1280, H = 720;

    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly DeviceMapping Map = new();
        public PointerState Pointer = new() { Mouse = new Vector2(640, 300), WindowFocused = true };
        public KeyState Keys;
        public PadState Pad = new() { Connected = true };

        public Rig()
        {
            Leapling.Menu.MainMenu.checkmusic = false;
            Host = new HeadlessHost(Program.Game().BuildList, seed: 3, width: W, height: H);
            Host.Boot("Game");
            Assert.True(Host.RunUntil(() => Hero is { grounded: true } && Host.Find("PauseButton") is not null, 600), "the character stands");
        }

        public static Player Hero => Player.instance!;

        /// <summary>One frame of the window: the devices as they stand (and the button edges told since the last), then the engine's frame.</summary>
        public void Frame(params ButtonEdge[] edges)
        {
            // As the window host does: window pixels (y down) to the game's (y up).
            Map.FeedPointer(Host.Runtime.Input, Pointer with { Mouse = new(Pointer.Mouse.X, H - Pointer.Mouse.Y), Touch = new(Pointer.Touch.X, H - Pointer.Touch.Y) },
                edges.Select(e => e with { At = new(e.At.X, H - e.At.Y) }).ToArray());
            Map.FeedControls(Host.Runtime.Input, Keys, Pad, 1f / 60f, W, H);
            Host.Frame();
            // What was pressed belongs to the frame it was pressed in; held keys stay held.
            Keys = Keys with
            {
                LeftPressed = false, RightPressed = false, UpPressed = false, DownPressed = false,
                TabPressed = false, EnterPressed = false, EscapePressed = false,
            };
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        /// <summary>The impulse of a mouse drag that ends <paramref name="drag"/> window pixels (y down) from its press; cancelled after.</summary>
        public Vector3 MouseImpulse(Vector2 drag)
        {
            var from = new Vector2(640, 300);
            Pointer.Mouse = from; Pointer.Left = true;
            Frame();
            Pointer.Mouse = from + drag;
            Frames(2);
            var force = Hero.FinalForce;
            Pointer.Right = true;
            Frame();
            Pointer.Right = false; Pointer.Left = false;
            Frame();
            Assert.True(Hero.grounded, "the mouse aim was cancelled, not fired");
            return force;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(1f, 0f)]          // full right
    [InlineData(0f, 1f)]          // full down (pads report y down)
    [InlineData(-0.5f, 0.5f)]
    [InlineData(0.1f, 0f)]        // inside the dead zone: no drag at all
    [InlineData(1f, 1f)]          // a square gate's corner: no further than full deflection
    public void A_stick_deflection_aims_as_the_mouse_drag_it_stands_for_and_B_gives_it_up(float x, float y)
    {
        using var rig = new Rig();
        var stick = new Vector2(x, y);
        var drag = DeviceMapping.StickDrag(stick) * (DeviceMapping.FullDeflection * H);
        // The same drag of the mouse, in window pixels.
        var mouse = rig.MouseImpulse(new Vector2(drag.X, -drag.Y));

        rig.Pad.A = true;
        rig.Frame();
        rig.Pad.Stick = stick;
        rig.Frames(2);
        Assert.True(Rig.Hero.AimingByAction);
        Assert.Equal(mouse.X, Rig.Hero.FinalForce.X, 3);
        Assert.Equal(mouse.Y, Rig.Hero.FinalForce.Y, 3);
        if (stick.Length() > DeviceMapping.DeadZone) Assert.True(drag.Length() > 0);

        rig.Pad.B = true;
        rig.Frame();
        rig.Pad.A = false; rig.Pad.B = false;
        rig.Frame();
        Assert.True(Rig.Hero.grounded, "B gave the aim up: releasing A jumps no more");
        Assert.False(Rig.Hero.Aiming);
        Assert.False(Leapling.Game.GameManager.instance!.pauseMenu!.ActiveSelf, "the B that cancelled was not also back");
    }

    [Fact]
    public void Full_deflection_reaches_a_drag_of_three_quarters_of_the_window_height_and_releasing_A_jumps()
    {
        using var rig = new Rig();
        rig.Pad.A = true;
        rig.Frame();
        rig.Pad.Stick = new Vector2(0, 1); // pulled right down: a jump straight up
        rig.Frames(2);
        float d = 0.75f * H;
        Assert.Equal(d * d / 7500f, Rig.Hero.FinalForce.Y, 2);
        rig.Pad.A = false;
        rig.Frame();
        Assert.False(Rig.Hero.grounded);
    }

    [Fact]
    public void Unplugging_the_pad_mid_aim_cancels_it()
    {
        using var rig = new Rig();
        rig.Pad.A = true;
        rig.Frame();
        rig.Pad.Stick = new Vector2(-0.6f, 0.6f);
        rig.Frames(2);
        Assert.True(Rig.Hero.Aiming);
        rig.Pad = default;
        rig.Frames(2);
        Assert.False(Rig.Hero.Aiming);
        Assert.True(Rig.Hero.grounded);
        Assert.Equal(0f, Rig.Hero.PreviewAlpha);
    }

    [Fact]
    public void Space_and_the_arrows_aim_as_the_same_drag_of_the_mouse_and_Shift_makes_fine_steps()
    {
        using var rig = new Rig();
        // Three steps left and two fine steps down: the aim point 24 left and 2 down of the character.
        rig.Keys.Space = true;
        rig.Frame();
        for (int i = 0; i < 3; i++) { rig.Keys.LeftPressed = true; rig.Frame(); }
        rig.Keys.Shift = true;
        for (int i = 0; i < 2; i++) { rig.Keys.DownPressed = true; rig.Frame(); }
        rig.Keys.Shift = false;
        rig.Frame();
        Assert.Equal(new Vector2(-3 * DeviceMapping.Step, -2 * DeviceMapping.FineStep), rig.Map.KeyPoint);
        var keys = Rig.Hero.FinalForce;
        rig.Keys.EscapePressed = true;
        rig.Frame();
        rig.Keys.Space = false;
        rig.Frame();
        Assert.True(Rig.Hero.grounded, "Escape cancelled the aim");
        Assert.False(Leapling.Game.GameManager.instance!.pauseMenu!.ActiveSelf, "and did not also go back");

        var mouse = rig.MouseImpulse(new Vector2(-3 * DeviceMapping.Step, 2 * DeviceMapping.FineStep));
        Assert.Equal(mouse.X, keys.X, 4);
        Assert.Equal(mouse.Y, keys.Y, 4);

        // A held arrow keeps moving the point; letting Space go jumps.
        rig.Keys.Space = true;
        rig.Frame();
        rig.Keys.Down = true; rig.Keys.Left = true;
        rig.Frames(60);
        rig.Keys.Down = false; rig.Keys.Left = false;
        rig.Frame();
        Assert.True(rig.Map.KeyPoint.Y < -100 && rig.Map.KeyPoint.X < -100);
        Assert.True(Rig.Hero.FinalForce.X > 0 && Rig.Hero.FinalForce.Y > 0, "pulled down and left, it aims up and right");
        rig.Keys.Space = false;
        rig.Frame();
        Assert.False(Rig.Hero.grounded);
    }

    [Theory]
    [InlineData(360, 4f)]
    [InlineData(720, 8f)]
    [InlineData(1440, 16f)]
    public void An_arrow_step_is_the_same_share_of_every_window(int height, float pixels)
    {
        var map = new DeviceMapping();
        var input = new PointerInput();
        var keys = new KeyState { Space = true };
        map.FeedControls(input, keys, default, 1f / 60f, height * 16 / 9, height);
        map.FeedControls(input, keys with { RightPressed = true }, default, 1f / 60f, height * 16 / 9, height);
        Assert.Equal(new Vector2(pixels, 0), map.KeyPoint);
    }

    [Fact]
    public void Escape_away_from_an_aim_is_back_and_Tab_the_arrows_and_Enter_reach_the_pause_menu()
    {
        using var rig = new Rig();
        var pause = Leapling.Game.GameManager.instance!.pauseMenu!;
        rig.Keys.EscapePressed = rig.Keys.EscapeHeld = true;
        rig.Frame();
        rig.Keys.EscapeHeld = false;
        rig.Frame();
        Assert.True(pause.ActiveSelf);

        // Tab starts at the top left of the menu, the arrows go from there to the nearest control their way.
        rig.Keys.TabPressed = true;
        rig.Frame();
        Assert.Equal("SettingsButton", rig.Host.Runtime.Ui.Focused?.Object.Name);
        rig.Keys.DownPressed = true;
        rig.Frame();
        Assert.Equal("RestartButton", rig.Host.Runtime.Ui.Focused?.Object.Name); // right under the gear
        rig.Keys.UpPressed = true;
        rig.Frame();
        Assert.Equal("ResumeButton", rig.Host.Runtime.Ui.Focused?.Object.Name); // right above Restart, nearer than the gear
        rig.Keys.EnterPressed = true;
        rig.Frame();
        Assert.False(pause.ActiveSelf);
    }

    [Fact]
    public void The_presses_and_releases_the_window_told_count_in_order_where_they_happened()
    {
        using var rig = new Rig();
        var input = rig.Host.Runtime.Input;
        var at = new Vector2(640, 300);
        // Down and up between two frames: the button reads up at both, and still the frame sees the click.
        rig.Frame(new ButtonEdge(0, true, at), new ButtonEdge(0, false, at));
        Assert.True(input.WentDown(0) && input.WentUp(0) && !input.IsHeld(0));
        Assert.Equal(new Vector2(640, H - 300), input.Position);

        // A press told before the library took it in: the state a frame behind does not undo it...
        rig.Frame(new ButtonEdge(1, true, at));
        Assert.True(input.WentDown(1) && input.IsHeld(1));
        rig.Pointer.Right = true;
        rig.Frame();
        Assert.True(input.IsHeld(1) && !input.WentUp(1) && !input.WentDown(1));
        // ...and where none are told, the state is what counts.
        rig.Pointer.Right = false;
        rig.Frame();
        Assert.True(input.WentUp(1));

        // Without focus a told press is not the game's.
        rig.Pointer.WindowFocused = false;
        rig.Frame(new ButtonEdge(0, true, at));
        Assert.False(input.WentDown(0));
    }

    [Theory]
    // Focus had and lost: once, at the loss.
    [InlineData("F F . . F .", "2 5")]
    // A window that never had the focus never loses it.
    [InlineData(". . . .", "")]
    // Minimised: at the moment it is, whatever the focus did.
    [InlineData(". m m . F mF", "1 5")]
    public void Leaving_the_window_is_told_once_each_time_the_player_leaves(string frames, string told)
    {
        var map = new DeviceMapping();
        var input = new PointerInput();
        var at = new List<int>();
        var steps = frames.Split(' ');
        for (int i = 0; i < steps.Length; i++)
            if (map.FeedWindow(input, focused: steps[i].Contains('F'), minimised: steps[i].Contains('m'))) at.Add(i);
        Assert.Equal(told, string.Join(' ', at));
    }

    [Fact]
    public void A_touch_pressed_dragged_and_lifted_jumps_as_the_mouse_does()
    {
        using var rig = new Rig();
        rig.Pointer.Touches = 1;
        rig.Pointer.Touch = new Vector2(640, 300);
        rig.Frame();
        rig.Pointer.Touch = new Vector2(640, 600); // dragged 300 down the screen
        rig.Frames(2);
        Assert.Equal(12f, Rig.Hero.FinalForce.Y, 3);
        rig.Pointer.Touches = 0;
        rig.Frame();
        Assert.False(Rig.Hero.grounded);
    }
}
