/*
 * Drives the real scenes with 50,000 frames of random pointer and back-key input and checks a few
 * rules after each frame. The shop's chosen character must stay in range, the game-over panel must
 * agree with the run, and at most one coin may be flying. Input is sent before the frame and the
 * rules are read after it, so they see its effect.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Scenes;

namespace Leapling.Tests;

/// <summary>Random presses, drags, releases, secondary presses and back-key holds, in every scene.</summary>
public class FuzzTests
{
    [Theory]
    [InlineData("Splash", 11)]
    [InlineData("Menu", 12)]
    [InlineData("Game", 13)]
    public void Random_input_never_breaks_the_game(string scene, int seed)
    {
        // A controller left by an earlier test would otherwise be read as this game's.
        RunFixtures.ResetStatics();
        MenuHarness.ResetStatics();
        using var host = new HeadlessHost(GameScenes.BuildList, seed: seed);
        host.Boot(scene);
        // The seed also goes to the host, so a failure can be replayed with the same input.
        var rnd = new System.Random(seed);
        var pos = new Vector2(640, 360);
        bool held = false, back = false;
        int panelMismatch = 0;
        for (int frame = 0; frame < 50_000; frame++)
        {
            // The pointer drifts up to 40 pixels each way and is kept inside the 1280 by 720
            // window. The host only hears of it when a roll below presses, releases or moves.
            pos = Vector2.Clamp(pos + new Vector2(rnd.Next(-40, 41), rnd.Next(-40, 41)), Vector2.Zero, new Vector2(1279, 719));
            int roll = rnd.Next(1000);
            if (roll < 25) pos = new Vector2(rnd.Next(1280), rnd.Next(720));
            // One roll picks at most one pointer action. A roll of 70 releases a held pointer, but
            // with none held it falls through to a move.
            if (!held && roll < 60) { host.Press(pos); held = true; }
            else if (held && roll < 90) { host.Release(pos); held = false; }
            else if (roll < 110) host.Move(pos);
            else if (roll < 113) { host.Press(pos, 1); host.Release(pos, 1); }
            if (rnd.Next(400) == 0) { back = !back; host.HoldBack(back); }
            if (back && rnd.Next(30) == 0) { back = false; host.HoldBack(false); }

            host.Frame();

            if (host.FindFirst<Shop>() is { } shop)
                Assert.InRange(shop.CurrentCharacter, 0, shop.characters.Length - 1);
            // The static instance can outlast its scene, so a manager that is no longer alive is
            // passed over.
            if (GameManager.instance is { } gm && Component.Alive(gm))
            {
                var panel = gm.gameOverSettings.gameOverPanel;
                bool agrees = panel is null || panel.ActiveSelf == gm.GameOver;
                // One frame of disagreement is allowed for the panel to catch up; agreement sets
                // the count back to 0.
                panelMismatch = agrees ? 0 : panelMismatch + 1;
                Assert.True(panelMismatch < 2, $"the game-over panel disagrees with the run for two frames at frame {frame}");
                Assert.True(CountFlyingCoins(gm) <= 1, "more than one flying coin");
            }
        }
    }

    static int CountFlyingCoins(GameManager gm)
    {
        var coin = gm.FlyingCoin;
        // Covers both no coin and a coin without a parent. Otherwise active siblings sharing the
        // coin's name are counted, itself included.
        if (coin?.Parent is not { } parent) return 0;
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.Name == coin.Name && c.ActiveSelf) n++;
        }
        return n;
    }
}
