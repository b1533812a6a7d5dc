/*
 * Plays a seeded run with an aiming bot and checks, frame by frame, that platforms and background
 * still reach past the view. Each pass steps the host and checks coverage, then either continues a
 * fallen run through the fake advert or, once the player stands on a platform, works out a throw
 * and performs it as a pointer drag. Totals are checked after the loop, because platforms are
 * recycled while the run goes on.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenery;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

/// <summary>A long run played by a simple aiming bot, continuing after every fall.</summary>
public class RunSoakTests : RunTest
{
    [Fact]
    public void A_long_run_keeps_the_chain_ahead_and_the_background_behind_the_whole_view()
    {
        var ads = FakeAdverts.Install();
        using var host = BootGame(seed: 4);
        var p = Player.instance!;
        var camera = host.Find("Main Camera")!;
        float halfWidth = host.FindFirst<Camera>()!.HalfWidth;
        int jumps = 0, batches = 0, lastPassed = 0;
        for (int frame = 0; frame < 60 * 400 && jumps < 200; frame++)
        {
            host.Frame();
            // Passed platforms pile up until a batch is moved ahead, so a drop in their count
            // marks one such move.
            if (Gm.PassedPlatforms.Count < lastPassed) batches++;
            lastPassed = Gm.PassedPlatforms.Count;

            float left = camera.Position.X - halfWidth, right = camera.Position.X + halfWidth;
            var tiles = BgSpawner.instance!.Object.Children;
            Assert.True(tiles.Any(t => t.Position.X <= left) && tiles.Any(t => t.Position.X + 40 >= right),
                $"the background covers the view at frame {frame}: view {left}..{right}, tiles {string.Join(",", tiles.Select(t => t.Position.X))}, player {p.Object.Position}, over {Gm.GameOver}");
            Assert.True(Gm.ChainFront > right, "the chain reaches past the view");

            if (Gm.GameOver) { Gm.Rewarded_Show(); ads.Finish(true); continue; }
            if (!p.grounded || p.Object.Parent is null || p.Aiming) continue;

            // Aim at the nearest platform ahead, arriving from above.
            SceneObject? next = null;
            foreach (var e in Gm.AheadPlatforms)
            {
                var x = e.platformTransform!.Position.X;
                if (x > p.Object.Position.X + 1.5f && (next is null || x < next.Position.X)) next = e.platformTransform;
            }
            if (next is null) continue;
            const float T = 0.9f, g = 9.81f;
            var d = next.Position - p.Object.Position;
            // Solves the fall under g for a flight of T seconds, aimed 0.5 above the target: d =
            // (4.5, 0) gives about (5, 4.97).
            var v = new Vector2(d.X / T, (d.Y + 0.5f + 0.5f * g * T * T) / T);
            // Inverts a launch speed of drag squared over 7500, so a speed of 7.05 needs a drag of
            // about 230 pixels.
            var drag = Vector2.Normalize(v) * MathF.Sqrt(v.Length() * 7500f);
            var from = new Vector2(640, 360);
            host.Press(from); host.Frame();
            host.Move(from - drag); host.Frame();
            host.Release(); host.Frame();
            jumps++;
        }
        // Also fails when the 24000 frames run out before the bot has made its jumps.
        Assert.Equal(200, jumps);
        Assert.True(batches >= 2, $"{batches} batches moved ahead");
        Assert.True(Gm.score >= 50, $"score {Gm.score}");
        Assert.Equal(48, Gm.AheadPlatforms.Count + Gm.PassedPlatforms.Count);
        Assert.InRange(BgSpawner.instance!.Object.ChildCount, 2, 4);
    }
}
