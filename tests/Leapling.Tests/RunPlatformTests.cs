/*
 * Exercises a single moving platform: shuttling between two points, circling its pivot, and the
 * calls that reverse, override or reset it. Boot builds a scene with one platform object and lets
 * the test set its fields, Step advances the host by fixed physics steps, and the assertions read
 * the object's position and the component's state. The timing cases count steps of 0.02 s, so a
 * changed step length or speed scale shifts their expected numbers.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

public class RunPlatformTests : RunTest
{
    /// <summary>
    /// The callback runs before AddComponent(p), so the platform has its settings by the time it
    /// joins the object. The position is set earlier still, because the platform takes its pivot
    /// from where it stands.
    /// </summary>
    static HeadlessHost Boot(Action<Platform> configure, Vector3 at, bool withCoin = false)
    {
        return BootFixture(scene =>
        {
            var o = scene.Create("Platform");
            o.Position = at;
            o.AddComponent<RigidBody2D>();
            o.AddComponent(new BoxCollider2D { Size = new Vector2(2, 0.4f) });
            var p = new Platform();
            if (withCoin)
            {
                var coin = new SceneObject("Coin");
                coin.SetParent(o, keepWorld: false);
                p.Coin = coin;
            }
            configure(p);
            o.AddComponent(p);
        });
    }

    /// <summary>
    /// This method shares its name with the type, so the tests write
    /// Leapling.Game.Platform.MoveType in full; a bare Platform.MoveType would bind to the method
    /// and not compile.
    /// </summary>
    static Platform Platform(HeadlessHost host) => host.Find("Platform")!.GetComponent<Platform>()!;

    // One physics step per frame.
    static void Step(HeadlessHost host, int steps = 1)
    {
        for (int i = 0; i < steps; i++) host.Frame(Clock.FixedStep);
    }

    [Fact]
    public void A_platform_is_tagged_for_landing_and_its_body_made_kinematic()
    {
        using var host = Boot(p => p.moveType = Leapling.Game.Platform.MoveType.None, Vector3.Zero);
        Step(host);
        var o = host.Find("Platform")!;
        Assert.Equal("Finish", o.Tag);
        Assert.True(o.GetComponent<RigidBody2D>()!.IsKinematic);
    }

    [Fact]
    public void A_shuttle_with_its_first_point_on_the_pivot_arrives_at_once_then_waits_its_stop_time()
    {
        using var host = Boot(p =>
        {
            p.moveType = Leapling.Game.Platform.MoveType.PointsBased;
            p.pointA = Vector2.Zero;
            p.pointB = new Vector2(3, 0);
            p.stopTime = 0.05f;
            p.moveSpeed = 10;
        }, Vector3.Zero);
        var o = host.Find("Platform")!;

        Step(host); // t = 0.02: arrival at entry 0, nothing moves
        Assert.Equal(1, Platform(host).curPoint);
        Assert.Equal(0f, o.Position.X);
        Step(host, 2); // 0.04, 0.06: still waiting (until 0.07)
        Assert.Equal(0f, o.Position.X);
        Step(host); // 0.08: on its way to entry 1 at 1 unit a second
        Assert.Equal(0.02f, o.Position.X, 5);
        Assert.Equal(0f, o.Position.Z);
    }

    [Fact]
    public void A_wait_ends_only_once_the_time_is_strictly_past_its_end()
    {
        // Engine times of physics steps 1 and 3, as the clock forms them; the wait is set to end exactly at step 3.
        double step = Clock.FixedStep;
        // The sums are formed in double and narrowed at the end, as the clock does it. Adding
        // floats could give a neighbouring value, and step 3 would then miss the exact end of the
        // wait.
        float t1 = (float)step, t3 = (float)(step + step + step);
        float stop = t3 - t1;
        // Guards the set-up: in float arithmetic t1 + (t3 - t1) need not give back t3, and the
        // test means nothing unless it does.
        Assert.Equal(t3, t1 + stop);
        using var host = Boot(p =>
        {
            p.moveType = Leapling.Game.Platform.MoveType.PointsBased;
            p.pointA = Vector2.Zero;
            p.pointB = new Vector2(3, 0);
            p.stopTime = stop;
            p.moveSpeed = 10;
        }, Vector3.Zero);
        var o = host.Find("Platform")!;
        Step(host, 3); // arrival at step 1; at step 3 the time equals the end of the wait
        Assert.Equal(t3, host.Runtime.Clock.Time);
        Assert.Equal(0f, o.Position.X);
        Step(host);
        Assert.True(o.Position.X > 0);
    }

    /// <summary>
    /// At 0.01 the platform has not arrived, so it moves 0.002 toward entry 0. At 0.0099 it has:
    /// curPoint turns to 1 and the platform stands still for that step.
    /// </summary>
    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0.0099f, true)]
    public void A_shuttle_arrives_only_closer_than_a_hundredth(float offset, bool arrives)
    {
        using var host = Boot(p =>
        {
            p.moveType = Leapling.Game.Platform.MoveType.PointsBased;
            p.pointA = new Vector2(offset, 0);
            p.pointB = new Vector2(-1, 0);
            p.moveSpeed = 1; // 0.002 a step
        }, Vector3.Zero);
        Step(host);
        var x = host.Find("Platform")!.Position.X;
        if (arrives) { Assert.Equal(1, Platform(host).curPoint); Assert.Equal(0f, x); }
        else { Assert.Equal(0, Platform(host).curPoint); Assert.Equal(0.002f, x, 6); }
    }

    [Fact]
    public void A_shuttle_without_a_stop_moves_again_in_the_step_after_arrival_and_a_reset_ends_a_wait()
    {
        using var host = Boot(p =>
        {
            p.moveType = Leapling.Game.Platform.MoveType.PointsBased;
            p.pointA = Vector2.Zero;
            p.pointB = new Vector2(2, 0);
            p.moveSpeed = 10;
        }, Vector3.Zero);
        var o = host.Find("Platform")!;
        Step(host);
        Assert.Equal(0f, o.Position.X);
        Step(host);
        Assert.True(o.Position.X > 0);

        // Mid-wait, a reset somewhere else heads for the new first point at once: the wait is not finished.
        var p = Platform(host);
        p.stopTime = 1;
        // At 0.02 a step the 2 units take 100 steps, one of them already done, so 110 more end
        // about ten steps into a wait of 50.
        Step(host, 110); // reaches entry 1 at x = 2 after about 2 s and waits there until about 3 s
        Assert.Equal(2f, o.Position.X, 4);
        o.Position = new Vector3(10, 0, 0);
        p.pointA = new Vector2(1, 0);
        // The reset takes the current place, x = 10, as the new pivot, and the points are offsets
        // from it: 1 and 2 become 11 and 12. Were the old wait still running, the next step would
        // leave x at 10.
        p.ResetPlatform();
        Step(host);
        Assert.True(o.Position.X > 10);
        Assert.Equal(new Vector2(11, 0), p.ShuttlePoint(0));
        Assert.Equal(new Vector2(12, 0), p.ShuttlePoint(1));
    }

    /// <summary>
    /// The argument gives the size of the new speed and the old moveSpeed gives its sign. Zero
    /// counts as negative, so 0 overridden with 2 becomes -2. The wait replaces stopTime even when
    /// it is 0.
    /// </summary>
    [Theory]
    [InlineData(-15f, 2f, 0.5f, -2f)]
    [InlineData(0f, 2f, 0.5f, -2f)]
    [InlineData(15f, 20f, 0f, 20f)]
    [InlineData(-15f, 20f, 0f, -20f)]
    public void OverrideSpeed_keeps_the_platforms_own_direction(float current, float speed, float wait, float expected)
    {
        using var host = Boot(p => p.moveSpeed = current, Vector3.Zero);
        var platform = Platform(host);
        platform.OverrideSpeed(speed, wait);
        Assert.Equal(expected, platform.moveSpeed);
        Assert.Equal(wait, platform.stopTime);
    }

    [Fact]
    public void InverseStartPoint_swaps_the_first_target()
    {
        using var host = Boot(p => p.moveType = Leapling.Game.Platform.MoveType.PointsBased, Vector3.Zero);
        var p = Platform(host);
        p.curPoint = 1; p.InverseStartPoint(); Assert.Equal(0, p.curPoint);
        p.InverseStartPoint(); Assert.Equal(1, p.curPoint);
    }

    [Fact]
    public void A_circling_platform_sits_on_its_circle_turns_by_its_speed_and_a_reset_brings_its_coin_back()
    {
        using var host = Boot(p =>
        {
            p.moveType = Leapling.Game.Platform.MoveType.AroundPivot;
            p.moveRadius = 2f;
            p.moveSpeed = 15f;
        }, new Vector3(5, 1, 0), withCoin: true);
        var o = host.Find("Platform")!;
        var p = Platform(host);
        Assert.Equal(new Vector2(5, 1), p.Pivot);
        // Start-up keeps the placed position as the pivot and moves the object out to the radius,
        // so the object itself no longer stands at (5, 1).
        Assert.Equal(2f, Vector2.Distance(new Vector2(o.Position.X, o.Position.Y), p.Pivot), 4);

        var before = new Vector2(o.Position.X, o.Position.Y) - p.Pivot;
        Step(host);
        var after = new Vector2(o.Position.X, o.Position.Y) - p.Pivot;
        // Signed angle between the two radius vectors, from their cross and dot products; a
        // positive result is a counter-clockwise turn. Speed 15 gives 15 × 10 × 0.02 = 3 degrees a
        // step.
        float turned = MathF.Atan2(before.X * after.Y - before.Y * after.X, Vector2.Dot(before, after)) * 180f / MathF.PI;
        Assert.Equal(3f, turned, 3); // 150 degrees a second, counter-clockwise
        Assert.Equal(2f, after.Length(), 3);

        p.Coin!.SetActive(false);
        // Moved before the reset so that the new pivot can be told from the old one: it must be
        // the place where the object stands now.
        o.Position = new Vector3(20, -1, 0);
        p.ResetPlatform();
        Assert.True(p.Coin.ActiveSelf);
        Assert.Equal(new Vector2(20, -1), p.Pivot);
        Assert.Equal(2f, Vector2.Distance(new Vector2(o.Position.X, o.Position.Y), p.Pivot), 4);

        // Without speed it stays where the circle put it.
        p.moveSpeed = 0;
        var still = o.Position;
        Step(host, 5);
        Assert.Equal(still, o.Position);
    }
}
