using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenes;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

public class RunSceneTests
{
    [Fact]
    public void The_play_scene_starts_a_run_with_the_chosen_character_and_a_full_chain()
    {
        using var host = BootGame(prepareStore: s => s.SetString("Char", "Star"));
        host.Frames(5);

        var player = host.Find("Star(Clone)") ?? Player.instance!.Object;
        Assert.Equal("Star", player.Name);
        Assert.Equal("Player", player.Tag);
        Assert.Equal("GameController", host.Find("GameManager")!.Tag);
        Assert.Equal(48, Gm.AllPlatforms.Count);
        Assert.Equal(48, Gm.AheadPlatforms.Count + Gm.PassedPlatforms.Count);
        Assert.NotNull(host.Find("TrajectoryHolder"));
        Assert.Equal(9, host.Find("TrajectoryHolder")!.ChildCount);
        Assert.NotNull(player.FindChild("Eye"));
        Assert.Equal(Camera.MainTag, host.Find("Main Camera")!.Tag);
        Assert.Contains(host.Sounds, s => s.Clip == "music" && s.Loop && s.Volume == 0.3f);
    }
}
