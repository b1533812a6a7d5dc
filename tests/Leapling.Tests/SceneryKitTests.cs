/*
 * Builds the play scenery through SceneryKit on a bare test scene and follows it through a camera
 * move and a score of 40. The score comes from a GameManager that the test makes itself and
 * publishes as GameManager.instance before the scenery is added.
 */
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenery;
using static Leapling.Tests.SceneryTestScenes;
using Leapling.Kit;

namespace Leapling.Tests;

public class SceneryKitTests
{
    /// <summary>
    /// Never put into a scene, so it runs no game of its own and merely carries the score.
    /// </summary>
    readonly GameManager run = new();

    [Fact]
    public void The_play_scenery_lays_its_rows_and_layers_and_a_restart_at_40_keeps_its_scene_data()
    {
        SceneObject cam = null!;
        PlayScenery parts = null!;
        using var host = Boot(scene =>
        {
            GameManager.instance = run;
            cam = Camera(scene, 0f, 1f);
            parts = SceneryKit.AddPlayScenery(scene, cam);
        });
        host.Frames(120);

        Assert.Same(parts.Overlay, cam.GetComponent<RandomColorOverlay>());
        Assert.Equal(SceneryKit.OverlayOrder, parts.Overlay.OverlayRenderer!.SortingOrder);
        var early = parts.Spawner.GetChild(0);
        Assert.Equal(101, early.ChildCount);
        Assert.All(early.Children, c => Assert.True(c.GetComponent<SpriteRenderer>()!.Enabled));
        Assert.True(parts.Props.Object.ChildCount >= 2 + 6);

        // The camera travels: the clouds slide and the hills keep up with a share of the travel.
        SceneryTestScenes.MoveX(cam, 30f);
        host.Frames(3);
        Assert.NotEqual(0f, parts.Layers.Background!.Material.TextureOffset.X);
        Assert.InRange(parts.Hills.Object.Position.X, 0f, 30f);

        run.score = 40;
        // Calling check directly makes the spawner look at the new score now; the 2.5 seconds that
        // follow give the resulting spawns time to appear.
        parts.Spawner.GetComponent<ObjectsInstantiate>()!.check();
        host.RunFor(2.5f);
        Assert.Equal(101, parts.Spawner.GetChild(0).ChildCount);
        // The scene data must keep the first six places in this order, since child 0 is read by
        // index above.
        Assert.Equal(["SceneryEarly", "SceneryMiddle", "SceneryAnchor0", "SceneryAnchor1", "SceneryAnchor2", "SceneryAnchor3"],
            parts.Spawner.Children.Take(6).Select(c => c.Name));
        Assert.True(parts.Spawner.ChildCount > 6); // late copies come after the scene data
    }
}
