/*
 * Checks how GameManager lays out and recycles its chain of platforms, in a scene holding only a
 * camera, a level start point and the manager. Template and Kind describe the platforms, Boot
 * starts the scene with a zero-length frame, and the tests read the chain through Gm. Expected
 * restates the spacing rule on its own, so that the manager's placement is compared with a second
 * source. The camera's x decides which platforms count as passed: the layout tests keep it far to
 * the left, and the last test moves it along the chain.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using static Leapling.Tests.RunFixtures;
using MoveType = Leapling.Game.Platform.MoveType;

namespace Leapling.Tests;

public class RunChainTests : RunTest
{
    /// <summary>
    /// The two end points differ in size, 0.5 and 1.5, so that a spacing that takes the wrong end
    /// gives a wrong number.
    /// </summary>
    static SceneObject Template(MoveType kind, float radius = 0.8f, float ax = 0.5f, float bx = -1.5f, float speed = 15f)
    {
        var t = new SceneObject(kind + "Platform");
        t.AddComponent<RigidBody2D>();
        // Two units wide, so a platform's right edge lies 1 unit right of its position; the view
        // check in the last test relies on that.
        t.AddComponent(new BoxCollider2D { Size = new Vector2(2, 0.4f) });
        t.AddComponent(new Platform { moveType = kind, moveRadius = radius, pointA = new Vector2(ax, 0), pointB = new Vector2(bx, 0), moveSpeed = speed });
        return t;
    }

    /// <summary>
    /// The smallest and largest x are the same, which makes the gap exact whatever the seed, while
    /// the height may still vary between minY and maxY.
    /// </summary>
    static Platforms Kind(SceneObject template, int count, float gap, float minY = -2, float maxY = 1) =>
        new() { platformPrefab = template, preloadCount = count, minPos = new Vector2(gap, minY), maxPos = new Vector2(gap, maxY) };

    /// <summary>A controller with only a chain, a level start point and a camera.</summary>
    static HeadlessHost Boot(int seed, Vector3 levelStart, float cameraX, params Platforms[] kinds)
    {
        var host = BootFixture(scene =>
        {
            AddCamera(scene, new Vector3(cameraX, 0, -10));
            var start = scene.Create("LevelStartPoint");
            start.Position = levelStart;
            scene.Create("GameManager").AddComponent(new GameManager
            {
                levelSettings = new LevelSettings { LevelStartPoint = start, Platforms = kinds.ToList() },
            });
        }, seed);
        host.Frame(0); // start-up, no physics step yet
        return host;
    }

    // The spacing the chain must leave between two neighbours, written out as the design's table.
    static float Expected(Platform prev, Platform next)
    {
        float r(Platform p) => MathF.Abs(p.moveRadius);
        float a(Platform p) => MathF.Abs(p.pointA.X);
        float b(Platform p) => MathF.Abs(p.pointB.X);
        // For most pairs a shuttle adds its B reach as the left neighbour and its A reach as the
        // right one. Two shuttles, the last arm, do the reverse: 0.5 from the left one's A plus
        // 1.5 from the right one's B gives 2.
        return (prev.moveType, next.moveType) switch
        {
            (MoveType.None, MoveType.None) => 0,
            (MoveType.None, MoveType.AroundPivot) => r(next),
            (MoveType.None, MoveType.PointsBased) => a(next),
            (MoveType.AroundPivot, MoveType.None) => r(prev),
            (MoveType.AroundPivot, MoveType.AroundPivot) => r(prev) + r(next),
            (MoveType.AroundPivot, MoveType.PointsBased) => r(prev) + a(next),
            (MoveType.PointsBased, MoveType.None) => b(prev),
            (MoveType.PointsBased, MoveType.AroundPivot) => b(prev) + r(next),
            _ => a(prev) + b(next),
        };
    }

    [Theory]
    [InlineData(MoveType.None, 0f)]
    [InlineData(MoveType.AroundPivot, 0.8f)]
    [InlineData(MoveType.PointsBased, 0.5f)]
    public void The_first_platform_stands_its_reach_right_of_the_level_start(MoveType kind, float lead)
    {
        using var host = Boot(3, new Vector3(4, 50, 0), -100, Kind(Template(kind), 3, 1f));
        var first = Gm.AheadPlatforms[0].platform!;
        // No gap is added before the first platform, though its kind has one of 1: a circling
        // platform stands at 4.8 and a shuttle at 4.5.
        Assert.Equal(4 + lead, first.Pivot.X, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Neighbours_are_spaced_by_their_motions_plus_the_gap_and_follow_the_neighbour_rules(int seed)
    {
        const float gap = 1.25f;
        using var host = Boot(seed, new Vector3(0, 40, 0), -100,
            Kind(Template(MoveType.None), 10, gap),
            Kind(Template(MoveType.AroundPivot), 10, gap),
            Kind(Template(MoveType.PointsBased), 10, gap),
            Kind(Template(MoveType.AroundPivot, speed: 0), 2, gap));
        var ahead = Gm.AheadPlatforms;
        // All 32 copies (10 + 10 + 10 + 2) are ahead, because the camera at x -100 has passed none
        // of them.
        Assert.Equal(32, ahead.Count);
        for (int i = 1; i < ahead.Count; i++)
        {
            var prev = ahead[i - 1].platform!;
            var next = ahead[i].platform!;
            Assert.Equal(prev.Pivot.X + gap + Expected(prev, next), next.Pivot.X, 3);

            // Heights are absolute: the level start point's height plays no part.
            Assert.InRange(ahead[i].platformTransform!.Position.Y, -2f - 0.9f, 1f + 0.9f);
            // The pivot keeps to the height range exactly. The platform itself was allowed 0.9
            // more above, since a circling one sits up to its radius of 0.8 away from its pivot.
            Assert.InRange(next.Pivot.Y, -2f, 1f);

            // After a shuttle the next platform must differ in curPoint whatever its kind.
            // Circling neighbours must turn opposite ways, but only if both move, as a speed of 0
            // has no direction.
            if (prev.moveType == MoveType.PointsBased)
                Assert.NotEqual(prev.curPoint, next.curPoint);
            else if (prev.moveType == MoveType.AroundPivot && next.moveType == MoveType.AroundPivot
                     && prev.moveSpeed != 0 && next.moveSpeed != 0)
                Assert.NotEqual(MathF.Sign(prev.moveSpeed), MathF.Sign(next.moveSpeed));
        }
        // Positions 0 to 14 come from the first fifteen copies made: still ones and five circling ones.
        for (int i = 0; i < 15; i++)
            Assert.NotEqual(MoveType.PointsBased, ahead[i].platform!.moveType);
        Assert.Same(ahead[^1].platform, Gm.LastPlatform);
    }

    [Fact]
    public void Two_still_platforms_are_separated_by_the_gap_alone_and_speedless_circles_are_left_alone()
    {
        using var host = Boot(5, Vector3.Zero, -100,
            Kind(Template(MoveType.AroundPivot, speed: 0), 20, 2f),
            Kind(Template(MoveType.None), 10, 3f));
        // The rule that makes circling neighbours turn opposite ways must not give a speedless
        // platform any speed.
        foreach (var e in Gm.AllPlatforms)
            if (e.platform!.moveType == MoveType.AroundPivot) Assert.Equal(0f, e.platform.moveSpeed);
        // Only pairs of still platforms are compared: the kinds have different gaps, 2 and 3, and
        // a circling neighbour would add its radius.
        var ahead = Gm.AheadPlatforms;
        for (int i = 1; i < ahead.Count; i++)
            if (ahead[i - 1].platform!.moveType == MoveType.None && ahead[i].platform!.moveType == MoveType.None)
                Assert.Equal(3f, ahead[i].platform!.Pivot.X - ahead[i - 1].platform!.Pivot.X, 4);
    }

    [Fact]
    public void Passed_platforms_move_ahead_only_once_they_outnumber_those_ahead_and_then_all_at_once()
    {
        // Every kind, so that each re-placed platform's spacing from the one before it depends on both their motions.
        using var host = Boot(11, Vector3.Zero, 0,
            Kind(Template(MoveType.None), 16, 3f, 0, 0),
            Kind(Template(MoveType.AroundPivot), 16, 3f, 0, 0),
            Kind(Template(MoveType.PointsBased), 16, 3f, 0, 0));
        var camera = host.Find("Main Camera")!;
        int most = 0;
        for (int frame = 0; frame < 2000; frame++)
        {
            // The state is copied before the camera moves, because a re-placement happens within a
            // single frame and empties the passed list.
            float frontBefore = Gm.ChainFront;
            var lastBefore = Gm.LastPlatform;
            var passedBefore = Gm.PassedPlatforms.ToList();
            camera.Position += new Vector3(0.25f, 0, 0);
            host.Frame(0);
            if (Gm.PassedPlatforms.Count == 0 && passedBefore.Count > 0)
            {
                // With 48 platforms the split before this frame is 24 and 24. One more passes
                // during the frame, 25 outnumber 23, and all 25 move ahead together.
                Assert.Equal(24, passedBefore.Count);
                Assert.Equal(48, Gm.AheadPlatforms.Count);
                // The 23 platforms that stayed ahead keep their places at the head of the list, so
                // the moved ones follow them.
                var moved = Gm.AheadPlatforms.Skip(23).ToList();
                Assert.Equal(25, moved.Count);
                // Only 24 of the 25 moved platforms can be found in the copy, since the last one
                // was passed in this same frame; hence a subset and not equality.
                Assert.Subset(moved.ToHashSet(), passedBefore.ToHashSet());
                // The front continues from where it was, spaced from the old front platform.
                Assert.NotSame(lastBefore, moved[0].platform);
                // ChainFront is used without adding the gap of 3, unlike the pivot distances in
                // the loop that follows.
                Assert.Equal(frontBefore + Expected(lastBefore!, moved[0].platform!), moved[0].platform!.Pivot.X, 3);
                for (int i = 1; i < moved.Count; i++)
                    Assert.Equal(3f + Expected(moved[i - 1].platform!, moved[i].platform!), moved[i].platform!.Pivot.X - moved[i - 1].platform!.Pivot.X, 3);
                Assert.All(moved, e => Assert.True(e.platformTransform!.Position.X > camera.Position.X));
                return;
            }
            most = Math.Max(most, Gm.PassedPlatforms.Count);
            // Until the re-placement every platform is in exactly one of the two lists, so none is
            // lost or counted twice on passing.
            Assert.Equal(48, Gm.AheadPlatforms.Count + Gm.PassedPlatforms.Count);
            // Nothing is passed while any part of it is still in view.
            foreach (var e in Gm.PassedPlatforms)
                Assert.True(e.platformTransform!.Position.X + 1 < camera.Position.X - host.FindFirst<Camera>()!.HalfWidth);
        }
        // Reached only if 2000 frames, 500 units of camera travel, bring no re-placement.
        // Neighbours are at most 5.3 apart, so the 25th platform stands within about 128 units of
        // the start.
        Assert.Fail($"no re-placement; at most {most} passed");
    }
}
