using System.Numerics;

namespace Leapling.Engine.Tests;

public class PhysicsMotionTests
{
    sealed class Circler : Behaviour
    {
        public Vector2 Centre;
        public float DegreesPerStep = 3f;
        public Vector2 LastTarget;
        protected internal override void OnPhysicsStep()
        {
            var rb = GetComponent<RigidBody2D>()!;
            var d = rb.Position - Centre;
            float a = DegreesPerStep * Angles.DegToRad;
            LastTarget = Centre + new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
            rb.MovePosition(LastTarget);
        }
    }

    [Fact]
    public void A_kinematic_move_reaches_its_target_in_the_same_step_and_leaves_no_velocity()
    {
        using var s = new PhysicsStage();
        var platform = s.Box("platform", new(2, 0), new(1, 0.3f), BodyKind.Kinematic);
        var circler = platform.AddComponent<Circler>();

        for (int i = 0; i < 40; i++)
        {
            s.Steps(1);
            Assert.True(Vector2.Distance(circler.LastTarget, new Vector2(platform.Position.X, platform.Position.Y)) <= 1e-4f);
        }
        Assert.Equal(Vector2.Zero, platform.Body().Velocity);
        Assert.Equal(2f, platform.Body().Position.Length(), 3);
    }

    [Fact]
    public void A_moving_kinematic_platform_carries_a_rider_made_its_child()
    {
        using var s = new PhysicsStage();
        var platform = s.Box("platform", new(0, 0), new(2, 0.5f), BodyKind.Kinematic);
        var player = s.Box("player", new(0, 1), new(1, 1), BodyKind.Dynamic);
        var rb = player.Body();
        // Landing, from inside the callback as the game does it: ride it kinematic, as a child.
        player.Rec().OnHit = c =>
        {
            rb.Velocity = Vector2.Zero;
            rb.IsKinematic = true;
            player.SetParent(c.Other, keepWorld: true);
        };
        s.Steps(60);
        Assert.Same(platform, player.Parent);
        var seat = player.LocalPosition;
        var mover = platform.AddComponent<Circler>();
        mover.Centre = new Vector2(0, -2);
        s.Steps(45);

        Assert.NotEqual(0f, platform.Position.X);
        Assert.True(Vector3.Distance(seat, player.LocalPosition) < 1e-4f);
        // Riding is one unbroken contact, though the solver keeps none between two kinematic bodies.
        Assert.True(s.World.AreTouching(player.Col(), platform.Col()));
        Assert.Single(player.Rec().Contacts);
    }

    [Fact]
    public void A_dynamic_child_is_carried_by_a_platform_moved_by_writing_its_position()
    {
        using var s = new PhysicsStage();
        var platform = s.Box("platform", new(0, 0), new(6, 0.5f), BodyKind.Kinematic);
        var player = s.Box("player", new(0, 1), new(1, 1), BodyKind.Dynamic);
        player.Body().NeverSleep = true;
        s.Steps(60);
        player.SetParent(platform, keepWorld: true);

        for (int i = 0; i < 50; i++)
        {
            platform.Position += new Vector3(0.03f, 0, 0);
            s.Steps(1);
        }

        Assert.Equal(1.5f, platform.Position.X, 3);
        Assert.Equal(1.5f, player.Position.X, 2);
        Assert.InRange(player.Position.Y, 0.7f, 0.8f);
        Assert.Single(player.Rec().Contacts);
    }

    [Fact]
    public void An_impulse_on_unit_mass_is_the_velocity_and_the_flight_follows_the_gravity_setting()
    {
        using var s = new PhysicsStage();
        var g = new Vector2(0, -9.81f);
        s.World.Gravity2D = g;
        var player = s.Box("player", new(0, 0), new(1, 1), BodyKind.Dynamic);
        var rb = player.Body();
        rb.Velocity = Vector2.Zero;
        var impulse = new Vector2(3, 8);
        rb.AddImpulse(impulse);
        Assert.Equal(impulse, rb.Velocity);

        s.Steps(50);
        // Where the jump preview expects it after one second (the step integrator lags by about g·dt·t/2).
        var expected = impulse * 1f + g * 0.5f;
        Assert.True(Vector2.Distance(expected, rb.Position) < 0.15f, $"at {rb.Position}, expected {expected}");
    }

    [Fact]
    public void Gravity_scale_zero_floats_and_a_kinematic_body_ignores_impulses()
    {
        using var s = new PhysicsStage();
        var floater = s.Box("floater", new(0, 0), new(1, 1), BodyKind.Dynamic);
        floater.Body().GravityScale = 0;
        var platform = s.Box("platform", new(5, 0), new(1, 1), BodyKind.Kinematic);
        platform.Body().AddImpulse(new Vector2(0, 5));

        s.Steps(30);

        Assert.Equal(0f, floater.Position.Y);
        Assert.Equal(Vector2.Zero, platform.Body().Velocity);
        Assert.Equal(0f, platform.Position.Y);
    }

    [Theory]
    [InlineData(0.3f, 90f)]
    [InlineData(0.1f, 12f)] // slow, but small enough to skip the wall in one step
    public void A_fast_body_does_not_pass_through_a_thin_box(float size, float speed)
    {
        using var s = new PhysicsStage();
        s.World.Gravity2D = Vector2.Zero;
        var wall = s.Box("wall", new(3, 0), new(0.05f, 4));
        var bullet = s.Box("bullet", new(0, 0), new(size, size), BodyKind.Dynamic);
        bullet.Body().Velocity = new Vector2(speed, 0);

        s.Steps(30);

        Assert.Same(wall, Assert.Single(bullet.Rec().Contacts).Other);
        Assert.True(bullet.Position.X < 3f);
    }

    [Fact]
    public void Steady_steps_of_a_busy_world_allocate_nothing()
    {
        using var s = new PhysicsStage();
        var platforms = new List<RigidBody2D>();
        for (int i = 0; i < 20; i++)
        {
            var p = s.Box("p" + i, new(i * 3.5f, 0), new(2, 0.4f), BodyKind.Kinematic);
            s.Box("coin" + i, new(i * 3.5f, 0.6f), new(0.34f, 0.34f), trigger: true, parent: p);
            platforms.Add(p.Body());
        }
        s.Box("ground", new(-10, -5), new(4, 1));
        var player = s.Box("player", new(-10, -4.2f), new(0.56f, 0.56f), BodyKind.Dynamic);
        player.Body().NeverSleep = true;
        float angle = 0;
        void Step()
        {
            angle += 0.05f;
            for (int i = 0; i < platforms.Count; i++)
                platforms[i].MovePosition(new Vector2(i * 3.5f + MathF.Cos(angle) * 0.8f, -0.8f + MathF.Sin(angle) * 0.8f));
            s.World.Step(Clock.FixedStep);
            s.World.DispatchEvents();
        }
        for (int i = 0; i < 200; i++) Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Step();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
    }
}
