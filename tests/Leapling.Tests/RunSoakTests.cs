/*
 * Plays up to 200 jumps with an automatic player and checks on every frame that the background and
 * the platform chain cover the camera's view. AutoPlayer works around the frame: BeforeFrame, then
 * host.Frame, then AfterFrame. A game over is continued at once through the fake advert, so score
 * and chain carry on in one run.
 */
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenery;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

/// <summary>A long run played through the pointer, continuing after every fall.</summary>
public class RunSoakTests : RunTest
{
    [Fact]
    public void A_long_run_keeps_the_chain_ahead_and_the_background_behind_the_whole_view()
    {
        using var host = BootGame(seed: 4);
        var ads = FakeAdverts.Install();
        var p = Player.instance!;
        var camera = host.Find("Main Camera")!;
        float halfWidth = host.FindFirst<Camera>()!.HalfWidth;
        int jumps = 0, batches = 0, lastPassed = 0;
        // The player aims as a person does, where the platforms will be; after every fall the run goes on.
        var auto = new Leapling.Autoplay.AutoPlayer(host.Runtime, 4) { Variety = false };
        // The cap of 24,000 frames ends a stuck run, which then fails the jump count below.
        for (int frame = 0; frame < 60 * 400 && jumps < 200; frame++)
        {
            auto.BeforeFrame();
            host.Frame();
            auto.AfterFrame();
            // The passed list grows as the player advances, so a drop means that platforms left it
            // for the front of the chain.
            if (Gm.PassedPlatforms.Count < lastPassed) batches++;
            lastPassed = Gm.PassedPlatforms.Count;

            float left = camera.Position.X - halfWidth, right = camera.Position.X + halfWidth;
            var tiles = BgSpawner.instance!.Object.Children;
            // A tile spans 40 units rightwards from its position. For a view of 30..50, tiles at 0
            // and 40 pass: 0 lies left of 30, and 40 + 40 reaches beyond 50.
            Assert.True(tiles.Any(t => t.Position.X <= left) && tiles.Any(t => t.Position.X + 40 >= right),
                $"the background covers the view at frame {frame}: view {left}..{right}, tiles {string.Join(",", tiles.Select(t => t.Position.X))}, player {p.Object.Position}, over {Gm.GameOver}");
            Assert.True(Gm.ChainFront > right, "the chain reaches past the view");

            if (Gm.GameOver) { Gm.Rewarded_Show(); ads.Finish(true); continue; }
            jumps = auto.Jumps;
        }
        Assert.Equal(200, jumps);
        Assert.True(batches >= 2, $"{batches} batches moved ahead");
        Assert.True(Gm.score >= 50, $"score {Gm.score}");
        // The total is still 48 after the batches, so platforms are moved and not added or lost.
        Assert.Equal(48, Gm.AheadPlatforms.Count + Gm.PassedPlatforms.Count);
        Assert.InRange(BgSpawner.instance!.Object.ChildCount, 2, 4);
    }
}
