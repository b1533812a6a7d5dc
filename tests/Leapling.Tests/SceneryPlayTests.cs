/*
 * Runs the real play scene from its scene data and drives it through the pointer, to check that
 * the share sheet and the scenery work inside a live game. The tests boot a seeded game, wait for
 * a landing where a jump is needed, and repeat one fixed drag to see whether it reaches the
 * player.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenery;
using Leapling.Scenes;
using Leapling.Share;

namespace Leapling.Tests;

/// <summary>The scenery and the share sheet inside the real play scene, played through the pointer.</summary>
public class SceneryPlayTests
{
    static Player Hero => Player.instance!;

    /// <summary>The play scene as its scene data builds it: the scenery and the share sheet must be in it.</summary>
    static HeadlessHost Boot() => RunFixtures.BootGame(seed: 7);

    /// <summary>
    /// Having a parent as well as being grounded means the player stands on a platform, ready to
    /// jump.
    /// </summary>
    static void Land(HeadlessHost host) => Assert.True(host.RunUntil(() => Hero.grounded && Hero.Object.Parent is not null, 600), "lands");

    /// <summary>
    /// Each pointer step gets a frame of its own so the game sees press, drag and release
    /// separately. The drag goes down and left, which throws the player up and right.
    /// </summary>
    static void Aim(HeadlessHost host)
    {
        host.Press(new Vector2(700, 400));
        host.Frame();
        host.Move(new Vector2(560, 250));
        host.Frame();
        host.Release();
        host.Frame();
    }

    [Fact]
    public void A_screenshot_during_a_run_opens_the_sheet_over_the_game_and_the_run_goes_on_once_it_is_closed()
    {
        using var host = Boot();
        Land(host);
        Assert.True(Test.TakeScreenshot());
        // The sheet may take some frames to appear after the screenshot, so the test waits for up
        // to 30.
        Assert.True(host.RunUntil(() => host.FindFirst<ShareSheet>()!.IsOpen, 30), "the sheet opens");

        Aim(host);
        Assert.True(Hero.grounded, "a press on the sheet is not a jump");

        var close = host.Find("ShareClose")!.Position;
        host.Click(new Vector2(close.X, close.Y));
        Assert.False(host.FindFirst<ShareSheet>()!.IsOpen);
        // The same drag that was ignored above must now cause a jump, so the open sheet is the one
        // thing that held it back.
        Aim(host);
        Assert.False(Hero.grounded, "with the sheet closed the player jumps");
    }

    [Fact]
    public void A_run_opens_on_the_full_early_row_of_scenery()
    {
        using var host = Boot();
        host.Frames(110);
        var row = host.FindFirst<ObjectsInstantiate>()!.Object.GetChild(0);
        Assert.Equal(101, row.ChildCount);
        Assert.NotNull(host.Find("Main Camera")!.GetComponent<RandomColorOverlay>());
    }
}
