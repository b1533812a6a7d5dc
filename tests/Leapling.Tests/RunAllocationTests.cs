using System.Numerics;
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
}
