using System.Numerics;
using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Game;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

public class RunAllocationTests : RunTest
{
    [Fact]
    public void Steady_play_and_aiming_allocate_nothing_per_frame()
    {
        using var host = BootGame();
        Assert.True(host.RunUntil(() => Player.instance!.grounded, 600));
        host.Frames(120); // warm every path: texts, planes, recycling, platform steps

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A held aim redraws the preview every frame.
        host.Press(new Vector2(640, 400));
        host.Frame();
        for (int i = 0; i < 10; i++) { host.Move(new Vector2(640 - i, 400 - 10 * i)); host.Frame(); }
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 10; i < 60; i++) { host.Move(new Vector2(640 - i, 400 - 3 * i)); host.Frame(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Player.instance!.Aiming);
    }

    /// <summary>
    /// Long play as the autoplayer plays it, through the pointer: aiming, flights, landings and rides, coins flying
    /// to the counter, the chain, props and background tiles recycled, both background changes, the score growing a
    /// digit, and any death and restart on the way. Every frame of a run under way counts, from a few seconds after
    /// its scene was loaded to its game over.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Thousands_of_frames_of_autoplay_allocate_nothing_once_warm(int seed)
    {
        using var host = BootGame(seed);
        var auto = new AutoPlayer(host.Runtime, seed) { Variety = false };
        for (int i = 0; i < 600; i++) { auto.BeforeFrame(); host.Frame(); auto.AfterFrame(); }

        long allocated = 0;
        int measured = 0, loads = host.Runtime.Scenes.LoadCount, sinceLoad = 600;
        var firstAllocation = "";
        for (int i = 0; i < 12000; i++)
        {
            auto.BeforeFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            auto.AfterFrame();

            if (host.Runtime.Scenes.LoadCount != loads) { loads = host.Runtime.Scenes.LoadCount; sinceLoad = 0; }
            if (++sinceLoad <= 300 || GameManager.instance is not { GameOver: false } gm) continue;
            measured++;
            if (used > 0 && allocated == 0) firstAllocation = $"{used} bytes at frame {i}, score {gm.score}";
            allocated += used;
        }
        Assert.True(measured > 8000, $"only {measured} frames of play");
        Assert.True(GameManager.instance!.score >= 100 || auto.Deaths > 0, "the window reached neither a three-digit score nor a death");
        Assert.True(allocated == 0, $"{allocated} bytes in {measured} frames of play; first {firstAllocation}");
    }
}
