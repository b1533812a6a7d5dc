using System.Numerics;

namespace Leapling.Engine.Tests;

/// <summary>What the world tells of its own state: the hash a replay checks, and whether anything is turned.</summary>
public class PhysicsStateTests
{
    static (PhysicsStage Stage, SceneObject Ball) Drop()
    {
        var s = new PhysicsStage();
        s.Box("ground", new Vector2(0, -1), new Vector2(10, 1));
        var ball = s.Box("ball", new Vector2(0, 2), new Vector2(0.5f, 0.5f), BodyKind.Dynamic);
        return (s, ball);
    }

    [Fact]
    public void The_state_hash_follows_every_step_and_a_drift_of_one_unit_in_the_last_place()
    {
        var (a, ballA) = Drop();
        var (b, ballB) = Drop();
        using (a)
        using (b)
        {
            var seen = new HashSet<uint>();
            for (int i = 0; i < 60; i++)
            {
                a.Steps(1); b.Steps(1);
                Assert.Equal(a.World.StateHash(), b.World.StateHash());
                seen.Add(a.World.StateHash());
            }
            Assert.Equal(60, seen.Count);
            // At rest on the ground: no object moves, yet the hash still tells the two worlds apart once a body's
            // velocity differs by the least amount a float can.
            var v = ballB.Body().Velocity;
            ballB.Body().Velocity = new Vector2(v.X, MathF.BitIncrement(v.Y));
            Assert.Equal(ballA.Position, ballB.Position);
            Assert.NotEqual(a.World.StateHash(), b.World.StateHash());
        }
    }

    [Fact]
    public void A_turned_box_or_a_turning_body_is_counted_as_turned()
    {
        using var s = new PhysicsStage();
        s.Box("flat", new Vector2(0, 0), Vector2.One);
        var ball = s.Box("ball", new Vector2(5, 5), Vector2.One, BodyKind.Dynamic);
        s.Steps(2);
        Assert.Equal(0, s.World.TurnedBodies);

        var tilted = s.Box("tilted", new Vector2(-5, 0), Vector2.One);
        tilted.LocalAngleZ = 30;
        s.Steps(1);
        Assert.Equal(1, s.World.TurnedBodies);

        ball.Body().FixedRotation = false;
        ball.LocalAngleZ = 10;
        s.Steps(1);
        Assert.Equal(2, s.World.TurnedBodies);
    }
}
