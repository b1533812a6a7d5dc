using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenery;
using Leapling.Scenes;
using Xunit.Abstractions;

namespace Leapling.Tests;

/// <summary>
/// Autoplay for a long stretch in one process, with restarts, continues and trips to the menu. CI runs a short
/// soak; LEAPLING_SOAK_FRAMES=200000 runs the full one.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Long_autoplay_keeps_the_game_bounded()
    {
        int frames = int.TryParse(Environment.GetEnvironmentVariable("LEAPLING_SOAK_FRAMES"), out var n) ? n : 36_000;
        // A controller or spawner left by an earlier test would otherwise be read as this game's.
        RunFixtures.ResetStatics();
        MenuHarness.ResetStatics();
        ObjectsInstantiate.instance = null;
        using var host = new HeadlessHost(GameScenes.BuildList, seed: 5);
        host.Boot(GameScenes.Splash);
        var auto = new AutoPlayer(host.Runtime, 5) { VarietyEvery = 3, MissEvery = 12 };
        int poolSize = -1;
        long warmHeap = 0;
        int mostCopies = 0;
        for (int f = 0; f < frames; f++)
        {
            auto.BeforeFrame();
            host.Frame();
            auto.AfterFrame();

            if (GameManager.instance is { } gm && Component.Alive(gm) && gm.AllPlatforms.Count > 0)
            {
                if (poolSize < 0) poolSize = gm.AllPlatforms.Count;
                Assert.Equal(poolSize, gm.AllPlatforms.Count);
                Assert.Equal(poolSize, gm.AheadPlatforms.Count + gm.PassedPlatforms.Count);
            }
            if (host.FindFirst<BgSpawner>() is { } strip) Assert.True(strip.Object.ChildCount <= 5, "background strip over five tiles");
            if (ObjectsInstantiate.instance is { } spawner && Component.Alive(spawner))
            {
                int copies = (spawner.tempbg?.ChildCount ?? 0) + (spawner.tempbg2?.ChildCount ?? 0) + spawner.Object.ChildCount;
                mostCopies = Math.Max(mostCopies, copies);
                // A run starts the spawner's chain at most three times (at the start, at 20 and at 40), each of 101
                // passes making at most two copies.
                Assert.True(copies <= 3 * 101 * 2, $"{copies} scenery copies");
            }
            if (f == Math.Min(frames / 4, 20_000)) warmHeap = GC.GetTotalMemory(forceFullCollection: true);
        }
        long endHeap = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine($"frames {frames}: runs {auto.Runs}, deaths {auto.Deaths}, continues {auto.Continues}, menu trips {auto.MenuTrips}, best {auto.Best}, longest stall {auto.LongestStall:0.0} s, most scenery copies {mostCopies}, heap {warmHeap / 1024} KiB -> {endHeap / 1024} KiB");
        // A run that went nowhere for a minute exercises nothing after it, however long the soak goes on.
        Assert.True(auto.LongestStall < 60, auto.LongestStallReport);
        Assert.True(auto.Deaths > 0 && auto.Runs > 1, "the soak never got through a game over");
        Assert.True(endHeap <= warmHeap * 1.10 + 512 * 1024, $"managed heap grew from {warmHeap} to {endHeap}");
    }
}
