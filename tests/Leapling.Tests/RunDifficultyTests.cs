/*
 * Checks how the running score drives platform speed, stop time and score colour through the
 * controller's difficulty steps. Each test boots a small scene with four platform templates and a
 * score text, sets the score by hand, runs frames and reads the platforms back. The host boots
 * without running a frame, so a test must call Frame before any step can apply. Controller and
 * platforms are reached through the static Gm, which follows the host booted last.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using static Leapling.Tests.RunFixtures;
using MoveType = Leapling.Game.Platform.MoveType;

namespace Leapling.Tests;

public class RunDifficultyTests : RunTest
{
    static Difficulty Step(int at, float move, float stop, float pivot, Color color) =>
        new() { scoreAmount = at, movePlatformSpeed = move, movePlatformStopTime = stop, pivotPlatformSpeed = pivot, scoreTextColor = color };

    static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1);

    /// <summary>
    /// Templates are made outside the scene and handed to the controller, one preloaded from each.
    /// The two circling ones start at -15 and 15, so a test can tell whether a new speed keeps its
    /// sign. With no arguments the steps are an empty array, not null.
    /// </summary>
    static HeadlessHost Boot(params Difficulty[] steps)
    {
        var host = BootFixture(scene =>
        {
            AddCamera(scene, new Vector3(-100, 0, -10));
            var text = scene.Create("Score").AddComponent<UiText>();
            var start = scene.Create("LevelStartPoint");
            SceneObject T(MoveType kind, float speed) { var t = new SceneObject(kind.ToString()); t.AddComponent<BoxCollider2D>(); t.AddComponent(new Platform { moveType = kind, moveSpeed = speed }); return t; }
            scene.Create("GameManager").AddComponent(new GameManager
            {
                levelSettings = new LevelSettings
                {
                    LevelStartPoint = start,
                    Platforms =
                    {
                        new Platforms { platformPrefab = T(MoveType.AroundPivot, -15), preloadCount = 1 },
                        new Platforms { platformPrefab = T(MoveType.AroundPivot, 15), preloadCount = 1 },
                        new Platforms { platformPrefab = T(MoveType.PointsBased, 0), preloadCount = 1 },
                        new Platforms { platformPrefab = T(MoveType.None, 15), preloadCount = 1 },
                    },
                    difficulties = steps,
                },
                scoreSettings = new ScoreSettings { ScoreInfo = text },
            });
        });
        return host;
    }

    [Fact]
    public void A_new_step_shows_the_score_in_white()
    {
        Assert.Equal(Color.White, new Difficulty().scoreTextColor);
    }

    [Fact]
    public void The_first_frame_applies_a_step_at_zero_to_every_platform_keeping_each_direction()
    {
        using var host = Boot(Step(0, 5, 0.5f, 20, Red));
        // The score is still 0 here, so a threshold of 0 counts as reached without any landing.
        host.Frame(0);
        Assert.True(Gm.levelSettings.difficulties[0].reached);
        Assert.Equal(Red, host.Find("Score")!.GetComponent<UiText>()!.Color);
        foreach (var e in Gm.AllPlatforms)
        {
            var p = e.platform!;
            switch (p.moveType)
            {
                // Circling platforms take the pivot speed, 20, and not the 5 meant for the others;
                // their stop time stays at 0 although the step carries 0.5.
                case MoveType.AroundPivot:
                    Assert.Equal(20f, MathF.Abs(p.moveSpeed));
                    Assert.Equal(0f, p.stopTime);
                    break;
                case MoveType.PointsBased: // it had speed 0, which counts as negative
                    Assert.Equal(-5f, p.moveSpeed);
                    Assert.Equal(0.5f, p.stopTime);
                    break;
                default: // still platforms take the values too; they still do not move
                    Assert.Equal(5f, p.moveSpeed);
                    Assert.Equal(0.5f, p.stopTime);
                    break;
            }
        }
        // One circling platform turns each way, and each keeps its way.
        Assert.Equal(new[] { -20f, 20f }, Gm.AllPlatforms.Select(e => e.platform!).Where(p => p.moveType == MoveType.AroundPivot)
            .Select(p => p.moveSpeed).OrderBy(v => v));
    }

    [Fact]
    public void Steps_out_of_threshold_order_apply_as_their_thresholds_are_passed()
    {
        // The array runs 50, 20, 20 on purpose: at score 20 the first entry must be skipped
        // without blocking the two after it.
        using var host = Boot(Step(50, 9, 0.1f, 9, Red), Step(20, 3, 0.3f, 3, Green), Step(20, 4, 0.4f, 4, Blue));
        var text = host.Find("Score")!.GetComponent<UiText>()!;
        host.Frame(0);
        var still = Gm.AllPlatforms.Select(e => e.platform!).Single(p => p.moveType == MoveType.None);
        // No threshold is at 0, so the template's speed of 15 survives the first frame.
        Assert.Equal(15f, still.moveSpeed);

        Gm.score = 20;
        host.Frame(0);
        // Both steps at 20 apply in one frame, in array order: the later one's values remain.
        Assert.Equal(Blue, text.Color);
        Assert.Equal(4f, still.moveSpeed);
        Assert.False(Gm.levelSettings.difficulties[0].reached);

        Gm.score = 50;
        host.Frame(0);
        Assert.Equal(Red, text.Color);
        Assert.Equal(9f, still.moveSpeed);
        Assert.Equal(0.1f, still.stopTime);

        // Back to the first step; the next frame re-applies every passed step in array order.
        Gm.ResetDifficulty();
        // The reset shows the first array entry's colour at once, before any frame, and leaves
        // only that entry marked as reached. The score is still 50, so the next frame applies the
        // two steps at 20 again and ends on Blue and 4, not on the step with the highest
        // threshold.
        Assert.Equal(Red, text.Color);
        Assert.Equal(new[] { true, false, false }, Gm.levelSettings.difficulties.Select(d => d.reached));
        host.Frame(0);
        Assert.Equal(Blue, text.Color);
        Assert.Equal(4f, still.moveSpeed);
        Assert.All(Gm.levelSettings.difficulties, d => Assert.True(d.reached));
    }

    [Fact]
    public void Without_steps_nothing_changes_and_a_reset_is_harmless()
    {
        using var host = Boot();
        host.Frames(3);
        // The reset has no first step to go back to here, so it must cope with an empty array and
        // leave the template speed of 15 alone.
        Gm.ResetDifficulty();
        Assert.Contains(Gm.AllPlatforms, e => e.platform!.moveType == MoveType.None && e.platform.moveSpeed == 15f);
    }
}
