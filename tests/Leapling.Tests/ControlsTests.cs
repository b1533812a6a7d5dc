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

    /// <summary>
    /// A drag is measured against the window's height: the same share of the window aims the same jump on every
    /// size, and its preview covers the same share of the screen. At 720 pixels high a pixel is a pixel.
    /// </summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void The_same_share_of_the_window_aims_the_same_jump_on_every_size(int width, int height)
    {
        RunFixtures.ResetStatics();
        using var host = new HeadlessHost(Leapling.Scenes.GameScenes.BuildList, seed: 7, width: width, height: height);
        try
        {
            host.Boot(Leapling.Scenes.GameScenes.Game);
            LandInRun(host);
            var hero = Player.instance!;
            var from = new Vector2(width * 0.5f, height * 0.55f);
            // Down and a little left, 0.4 of the window's height: 288 pixels at 720.
            var drag = new Vector2(-0.1f, -0.4f) * height;
            host.Press(from);
            host.Frame();
            host.Move(from + drag);
            host.Frame();
            var reference = -new Vector2(-72f, -288f) * new Vector2(-72f, -288f).Length() / Player.ImpulseDivisor;
            Assert.Equal(reference.X, hero.FinalForce.X, 3);
            Assert.Equal(reference.Y, hero.FinalForce.Y, 3);
            if (height == 720) Assert.Equal(new Vector3(reference, 0), hero.FinalForce);
            // The flight drawn: its fourth sample, from where the character stands, as a share of the window.
            var at = host.FindFirst<Camera>()!.WorldToScreen(hero.Object.Position);
            var sample = (hero.TrajectoryPoints[3] - at) / height;
            var expected = Camera4thSample(reference);
            Assert.Equal(expected.X, sample.X, 2);
            Assert.Equal(expected.Y, sample.Y, 2);
        }
        finally { RunFixtures.LeaveNoTrace(); }

        // 0.6 s of flight at the reference impulse, in world units over the view's ten-unit height.
        static Vector2 Camera4thSample(Vector2 v) { const float t = 0.6f; return new Vector2(v.X * t, v.Y * t - 9.81f * t * t / 2) / 10f; }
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

    /// <summary>
    /// The player left the window: a run pauses and stays paused; an aim held at that moment is given up, not fired
    /// by the release that comes with it; game over and the menus are left as they are.
    /// </summary>
    [Fact]
    public void Leaving_the_window_pauses_a_run_and_gives_up_an_aim_held()
    {
        using var host = RunFixtures.BootGame();
        LandInRun(host);
        var pause = RunFixtures.Gm.pauseMenu!;
        var from = new Vector2(640, 300);
        host.Press(from);
        host.Frame();
        host.Move(from + new Vector2(0, -250));
        host.Frame();
        Assert.True(Player.instance!.Aiming);
        // Focus gone: the window lets go of the button in the same breath.
        host.Command(InputCommand.FocusLost);
        host.Release(from + new Vector2(0, -250));
        host.Frame();
        Assert.True(pause.ActiveSelf);
        Assert.False(Player.instance.Aiming);
        Assert.True(Player.instance.grounded, "the aim held was given up, not fired");
        host.Frames(120);
        Assert.True(pause.ActiveSelf, "it stays paused until the player resumes");

        // Told again while paused, or at the game over, it changes nothing.
        host.Command(InputCommand.FocusLost);
        host.Frame();
        Assert.True(pause.ActiveSelf);
        RunFixtures.Gm.OnClickResumeButton();
        RunFixtures.Gm.KillPlayer();
        host.Frame();
        host.Command(InputCommand.FocusLost);
        host.Frame();
        Assert.False(pause.ActiveSelf);
        // Each time the log says what came of it, so a run that went on while the player was away can be told apart.
        var log = host.Runtime.Log;
        Assert.True(log.Contains("run paused: the player left the window"));
        Assert.True(log.Contains("the player left the window: nothing paused, as the run is already paused"));
        Assert.True(log.Contains("the player left the window: nothing paused, as the run is over"));
    }

    [Fact]
    public void Menu_focus_walks_the_visible_controls_as_the_screen_reads_and_press_clicks_the_focused_one()
    {
        using var menu = new MenuHarness().BootMenu();
        var host = menu.Host;
        host.RunFor(0.6f);
        var ui = host.Runtime.Ui;
        Assert.Null(ui.Focused);
        Assert.Equal(0, RingVertices(host));
        // Leaving the window changes nothing in the menus.
        host.Command(InputCommand.FocusLost);
        host.Frame();
        Assert.True(menu.Get("Main Menu").ActiveSelf);

        // A press with nothing focused shows the focus on the default control and clicks nothing.
        host.Act(InputAction.Press);
        host.Frames(2);
        Assert.Equal("Play - Button", ui.Focused?.Object.Name);
        Assert.True(RingVertices(host) > 0, "the focus is drawn");

        // Tab from no focus goes as the screen reads: the top row left to right, the play button's row, the one below.
        host.Move(new Vector2(30, 30));
        host.Frame();
        Assert.Null(ui.Focused);
        var seen = new List<string>();
        for (int i = 0; i < 9; i++)
        {
            host.Act(InputAction.FocusNext);
            host.Frame();
            seen.Add(ui.Focused!.Object.Name);
        }
        Assert.Equal(new[] { "Quit - Button", "Settings - Button", "Leaderboard - Button", "Sound - Button", "Play - Button", "moregamesbtn", "Daily - Button", "Board - Button", "Quit - Button" }, seen);

        // The arrows go to the nearest control their way, and stay where nothing lies.
        Walk(host, "Quit - Button", (InputAction.FocusDown, "Sound - Button"), (InputAction.FocusRight, "Play - Button"), (InputAction.FocusLeft, "Sound - Button"), (InputAction.FocusUp, "Quit - Button"),
            (InputAction.FocusRight, "Settings - Button"), (InputAction.FocusRight, "Leaderboard - Button"), (InputAction.FocusRight, "Leaderboard - Button"),
            (InputAction.FocusDown, "moregamesbtn"), (InputAction.FocusDown, "Board - Button"), (InputAction.FocusLeft, "Daily - Button"), (InputAction.FocusDown, "Daily - Button"),
            (InputAction.FocusUp, "Play - Button"), (InputAction.FocusRight, "moregamesbtn"), (InputAction.FocusLeft, "Play - Button"));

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

    /// <summary>From the focus on <paramref name="start"/>, each arrow and where the focus is after it.</summary>
    static void Walk(HeadlessHost host, string start, params (InputAction Arrow, string Then)[] steps)
    {
        var ui = host.Runtime.Ui;
        Assert.Equal(start, ui.Focused?.Object.Name);
        var from = start;
        foreach (var (arrow, then) in steps)
        {
            host.Act(arrow);
            host.Frame();
            Assert.True(then == ui.Focused?.Object.Name, $"{arrow} from {from} went to {ui.Focused?.Object.Name}, not {then}");
            from = then;
        }
    }

    [Fact]
    public void In_the_shop_the_arrows_go_to_the_control_that_way()
    {
        using var menu = new MenuHarness().BootMenu();
        var host = menu.Host;
        menu.OpenShop();
        menu.Next(); // a locked character: both arrows live, and the action is Unlock
        Assert.Equal(Shop.UnlockLabel, menu.ActionLabel);
        host.Act(InputAction.FocusDown); // the first arrow shows the focus on the panel's default, the action button
        host.Frame();
        Walk(host, "Action Button", (InputAction.FocusLeft, "Left Arrow"), (InputAction.FocusRight, "Right Arrow"),
            (InputAction.FocusDown, "Action Button"), (InputAction.FocusRight, "Right Arrow"), (InputAction.FocusUp, "Back Button"),
            (InputAction.FocusDown, "Left Arrow"));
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
