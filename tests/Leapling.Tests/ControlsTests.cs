using System.Numerics;
using CsCheck;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using static Leapling.Tests.PlayerStage;

namespace Leapling.Tests;

/// <summary>The aim, cancel, back, focus and press that keys and gamepads are turned into, as the game answers them.</summary>
public class ControlsTests : RunTest
{
    /// <summary>The impulse a mouse drag gives when the pointer ends <paramref name="drag"/> pixels from its press.</summary>
    static Vector3 MouseImpulse(HeadlessHost host, Vector2 drag)
    {
        Aim(host, -drag, heldFrames: 3);
        var force = Hero.FinalForce;
        host.Press(host.PointerPosition, button: 1); // cancel, so the next aim starts from the ground
        host.Frame();
        host.Release(host.PointerPosition, button: 1);
        host.Release(host.PointerPosition);
        host.Frame();
        return force;
    }

    static Vector3 ActionImpulse(HeadlessHost host, Vector2 drag)
    {
        host.HoldAim(Vector2.Zero);
        host.Frame();
        Assert.True(Hero.AimingByAction, "the held aim starts at the character");
        host.HoldAim(drag * 0.5f);
        host.Frame();
        host.HoldAim(drag);
        host.Frame();
        var force = Hero.FinalForce;
        host.Act(InputAction.Cancel);
        host.Frame();
        host.ReleaseAim();
        host.Frame();
        Assert.True(Hero.grounded, "a cancelled aim does not jump");
        return force;
    }

    [Fact]
    public void An_aim_of_the_actions_gives_the_impulse_of_the_same_drag_of_the_mouse()
    {
        using var host = Boot();
        Land(host);
        // Fixed cases first (straight up, nothing, a long pull), then generated drags.
        foreach (var drag in new[] { new Vector2(0, -300), Vector2.Zero, new Vector2(-540, -540) })
            Assert.Equal(MouseImpulse(host, drag), ActionImpulse(host, drag));
        Gen.Select(Gen.Int[-600, 600], Gen.Int[-600, 600]).Sample((x, y) =>
        {
            var drag = new Vector2(x, y);
            var mouse = MouseImpulse(host, drag);
            var keys = ActionImpulse(host, drag);
            return Vector3.Distance(mouse, keys) < 1e-3f && Vector3.Distance(keys, new Vector3(-drag * drag.Length() / 7500f, 0)) < 1e-3f;
        }, iter: 40, threads: 1); // one character on one host: the samples take turns
    }

    [Fact]
    public void Releasing_the_aim_jumps_cancel_does_not_and_a_tap_shorter_than_a_frame_fires_nothing_stale()
    {
        using var host = Boot();
        Land(host);
        // An aim given up leaves its impulse behind; a tap that never held a frame must not fire it.
        host.HoldAim(Vector2.Zero);
        host.Frame();
        host.HoldAim(new Vector2(0, -300));
        host.Frame();
        host.Act(InputAction.Cancel);
        host.ReleaseAim();
        host.Frame();
        host.Runtime.Input.FeedAim(true, new Vector2(0, -300));
        host.Runtime.Input.FeedAim(false, Vector2.Zero);
        host.Frame();
        host.Frame();
        Assert.True(Hero.grounded);
        Assert.False(Hero.Aiming);

        host.HoldAim(Vector2.Zero);
        host.Frame();
        host.HoldAim(new Vector2(0, -300));
        host.Frame();
        Assert.Equal(0.8f, Hero.PreviewAlpha);
        host.ReleaseAim();
        host.Frame();
        Assert.False(Hero.grounded);
        Assert.Equal(new Vector2(0, 12), Body.Velocity);
        Assert.Equal(0f, Hero.PreviewAlpha);
    }

    [Fact]
    public void Cancel_ends_a_mouse_aim_too()
    {
        using var host = Boot();
        Land(host);
        Aim(host, new Vector2(0, 300));
        host.Act(InputAction.Cancel);
        host.Frame();
        Assert.False(Hero.Aiming);
        host.Release();
        host.Frame();
        Assert.True(Hero.grounded);
    }

    static void LandInRun(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => Player.instance is { grounded: true } p && !p.Aiming && host.Find("PauseButton") is not null, 600));

    [Fact]
    public void In_a_run_back_pauses_and_resumes_and_the_paused_screen_takes_the_press_not_the_aim()
    {
        using var host = RunFixtures.BootGame();
        LandInRun(host);
        var pause = RunFixtures.Gm.pauseMenu!;
        host.Act(InputAction.Back);
        host.Frame();
        Assert.True(pause.ActiveSelf);

        // The pad's A under the pause menu: no aim, and the focus shows on Resume; the next A resumes.
        host.Act(InputAction.Press);
        host.HoldAim(Vector2.Zero);
        host.Frame();
        host.ReleaseAim();
        host.Frame();
        Assert.False(Player.instance!.Aiming);
        Assert.Equal("ResumeButton", host.Runtime.Ui.Focused?.Object.Name);
        host.Act(InputAction.Press);
        host.HoldAim(Vector2.Zero);
        host.Frame();
        Assert.False(pause.ActiveSelf);
        host.HoldAim(new Vector2(0, -300));
        host.Frame();
        Assert.False(Player.instance!.Aiming); // that A was the button's, for as long as it is held
        host.ReleaseAim();
        host.Frame();
        Assert.True(Player.instance!.grounded);
        Assert.Null(host.Runtime.Ui.Focused); // the resume button went with its menu, and nothing else is a default

        // Back in the run the same press aims.
        host.Act(InputAction.Press);
        host.HoldAim(Vector2.Zero);
        host.Frame();
        Assert.True(Player.instance!.AimingByAction);
        host.Frame();
        Assert.Null(host.Runtime.Ui.Focused);

        // Back while aiming is the host's cancel; back with the settings open closes them, not the pause menu.
        host.Act(InputAction.Cancel);
        host.ReleaseAim();
        host.Frame();
        host.Act(InputAction.Back);
        host.Frame();
        var gear = host.Find("SettingsButton")!.Position;
        host.Click(new Vector2(gear.X, gear.Y));
        Assert.True(SettingsPanel.IsOpen);
        host.Act(InputAction.Back);
        host.Frame();
        Assert.False(SettingsPanel.IsOpen);
        Assert.True(pause.ActiveSelf);
    }

    [Fact]
    public void Menu_focus_walks_the_visible_controls_in_reading_order_and_press_clicks_the_focused_one()
    {
        using var menu = new MenuHarness().BootMenu();
        var host = menu.Host;
        host.RunFor(0.6f);
        var ui = host.Runtime.Ui;
        Assert.Null(ui.Focused);
        Assert.Equal(0, RingVertices(host));

        // A press with nothing focused shows the focus on the default control and clicks nothing.
        host.Act(InputAction.Press);
        host.Frames(2);
        Assert.Equal("Play - Button", ui.Focused?.Object.Name);
        Assert.True(RingVertices(host) > 0, "the focus is drawn");

        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            host.Act(InputAction.FocusNext);
            host.Frame();
            seen.Add(ui.Focused!.Object.Name);
        }
        // On along the play button's row, the row below it, round to the top row left to right, and down again.
        Assert.Equal(new[] { "moregamesbtn", "Daily - Button", "Board - Button", "Quit - Button", "Settings - Button", "Leaderboard - Button", "Sound - Button", "Play - Button" }, seen);

        // Back to the gear, which opens the settings; they take the focus, and what lies beneath is out of reach.
        for (int i = 0; i < 3; i++)
        {
            host.Act(InputAction.FocusPrevious);
            host.Frame();
        }
        Assert.Equal("Settings - Button", ui.Focused!.Object.Name);
        host.Act(InputAction.Press);
        host.Frame();
        host.Frame();
        Assert.True(SettingsPanel.IsOpen);
        Assert.Equal("Music Down", ui.Focused?.Object.Name);
        for (int i = 0; i < 12; i++)
        {
            host.Act(InputAction.FocusNext);
            host.Frame();
            Assert.StartsWith("Settings", ui.Focused!.Object.Parent!.Parent!.Name);
        }
        host.Act(InputAction.Back);
        host.Frame();
        host.Frame();
        Assert.False(SettingsPanel.IsOpen);
        Assert.Equal("Play - Button", ui.Focused?.Object.Name);

        // The pointer in use again hides the ring.
        host.Move(new Vector2(10, 10));
        host.Frame();
        Assert.Null(ui.Focused);
        Assert.Equal(0, RingVertices(host));
    }

    /// <summary>Triangles of the focus ring: untextured, in the ring's colour, at the end of the list.</summary>
    static int RingVertices(HeadlessHost host)
    {
        var list = host.Runtime.Ui.DrawList;
        var colour = Color32.From(host.Runtime.Ui.FocusColor);
        int n = 0;
        foreach (var v in list.Vertices) if (v.Color == colour) n++;
        return n;
    }
}
