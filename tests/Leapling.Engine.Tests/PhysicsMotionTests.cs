/*
 * Checks how bodies move: kinematic moves to a target, children carried by a moving parent,
 * impulses and flight under gravity, fast bodies against a thin wall, and steps that must not
 * allocate. Circler and Carrier steer a platform from OnPhysicsStep, so the target they set is
 * carried out by that same step. Carry tests compare the rider's local position, which should hold
 * still while the platform moves. The two allocation tests measure the world's Step and
 * DispatchEvents without the rest of a frame.
 */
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
            // Turns the body's present offset from Centre by the step angle. It starts from where
            // the body really is, not from a stored angle, so a move that falls short would carry
            // over into the next target.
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
            // LastTarget was set during the step just run, so a move finishing one step late would
            // fail here.
            Assert.True(Vector2.Distance(circler.LastTarget, new Vector2(platform.Position.X, platform.Position.Y)) <= 1e-4f);
        }
        Assert.Equal(Vector2.Zero, platform.Body().Velocity);
        // After 40 turns of 3 degrees, 120 in all, the platform must still be 2 from the centre;
        // this catches errors that add up.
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
            // The fall speed is dropped and the body made kinematic before it gets its parent, so
            // the solver no longer moves it by itself while it rides.
            rb.Velocity = Vector2.Zero;
            rb.IsKinematic = true;
            player.SetParent(c.Other, keepWorld: true);
        };
        s.Steps(60);
        Assert.Same(platform, player.Parent);
        // Taken in the platform's space, so it should stay the same wherever the platform goes.
        var seat = player.LocalPosition;
        var mover = platform.AddComponent<Circler>();
        // The centre lies 2 below the platform, so 45 steps of 3 degrees swing it 135 degrees, to
        // about x = -1.41.
        mover.Centre = new Vector2(0, -2);
        s.Steps(45);

        Assert.NotEqual(0f, platform.Position.X);
        Assert.True(Vector3.Distance(seat, player.LocalPosition) < 1e-4f);
        // Riding is one unbroken contact, though the solver keeps none between two kinematic bodies.
        Assert.True(s.World.AreTouching(player.Col(), platform.Col()));
        // Still the landing alone: the whole ride adds no second contact.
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
            // Written from outside the step, with no solver move, and the child must still follow:
            // 50 steps of 0.03 make 1.5.
            platform.Position += new Vector3(0.03f, 0, 0);
            s.Steps(1);
        }

        Assert.Equal(1.5f, platform.Position.X, 3);
        Assert.Equal(1.5f, player.Position.X, 2);
        // Platform top at 0.25 plus half the player's height gives 0.75.
        Assert.InRange(player.Position.Y, 0.7f, 0.8f);
        Assert.Single(player.Rec().Contacts);
    }

    /// <summary>Moves a kinematic platform each step: round a circle or back and forth with the solver's moves, or
    /// back and forth by writing its position.</summary>
    sealed class Carrier : Behaviour
    {
        public string Motion = "";
        int step;
        protected internal override void OnPhysicsStep()
        {
            // Counted up before use, so the first target is one step along the path and not at
            // time zero.
            step++;
            var rb = GetComponent<RigidBody2D>()!;
            float t = step * Clock.FixedStep;
            switch (Motion)
            {
                case "circling":
                    // A circle of radius 1.2 around (0, -1.2). At time zero it passes through (0,
                    // 0), so a platform starting there sets off without a jump.
                    rb.MovePosition(new Vector2(MathF.Sin(t * 3.1f), -1 + MathF.Cos(t * 3.1f)) * 1.2f);
                    break;
                case "sliding":
                    // Different rates for x and y, so the platform changes direction on the two
                    // axes at different times.
                    rb.MovePosition(new Vector2(2.5f * MathF.Sin(t * 1.7f), 0.4f * MathF.Sin(t * 2.3f)));
                    break;
                case "written":
                    // Sets the object's position and leaves the body's move call out, so the carry
                    // has to work from the object's change of place.
                    Object.Position = new Vector3(2.5f * MathF.Sin(t * 1.7f), 0, 0);
                    break;
            }
        }
    }

    [Theory]
    [InlineData("circling")]
    [InlineData("sliding")]
    [InlineData("written")]
    public void A_dynamic_child_keeps_its_seat_on_a_moving_carrier(string motion)
    {
        using var s = new PhysicsStage();
        var platform = s.Box("platform", new(0, 0), new(2, 0.4f), BodyKind.Kinematic);
        var rider = s.Box("rider", new(0.3f, 0.6f), new(0.56f, 0.56f), BodyKind.Dynamic);
        s.Steps(40);
        rider.SetParent(platform, keepWorld: true);
        s.Steps(5);
        // The rider settles first and is then a child for a few steps, so the seat is measured
        // before the carrier begins to move.
        var seat = rider.LocalPosition;
        platform.AddComponent(new Carrier { Motion = motion });

        float worst = 0;
        for (int i = 0; i < 500; i++)
        {
            s.Steps(1);
            // Keeps the largest drift of the whole run, so a rider that slips and comes back is
            // still caught.
            worst = MathF.Max(worst, Vector3.Distance(seat, rider.LocalPosition));
        }
        Assert.True(worst <= 0.01f, $"the rider drifted {worst} from its seat");
        Assert.True(s.World.AreTouching(rider.Col(), platform.Col()));
        // A contact lost and made again along the way would add a second entry, even if the two
        // touch at the end.
        Assert.Single(rider.Rec().Contacts);
        // Its velocity is its own: standing on its carrier, it has none.
        Assert.True(rider.Body().Velocity.Length() < 0.05f, $"velocity {rider.Body().Velocity}");
    }

    [Fact]
    public void Under_a_moving_parent_a_body_s_velocity_is_its_own_and_the_carry_comes_on_top()
    {
        using var s = new PhysicsStage();
        s.World.Gravity2D = Vector2.Zero;
        var platform = s.Box("platform", new(0, -3), new(2, 0.4f), BodyKind.Kinematic);
        platform.AddComponent(new Carrier { Motion = "sliding" });
        var body = s.Box("body", new(0, 3), new(0.5f, 0.5f), BodyKind.Dynamic);
        body.SetParent(platform, keepWorld: true);
        body.Body().Velocity = new Vector2(1, 0);
        // The sliding path runs around y = 0 while the platform starts at -3, so these steps get
        // it onto its path before the offset is taken.
        s.Steps(10);
        var offset = body.Position - platform.Position;
        s.Steps(1);
        // A velocity of 1 along x adds one FixedStep to the offset in one step, whatever the
        // platform did meanwhile.
        Assert.Equal(offset.X + Clock.FixedStep, (body.Position - platform.Position).X, 4);
        Assert.Equal(offset.Y, (body.Position - platform.Position).Y, 4);
        Assert.True(Vector2.Distance(new Vector2(1, 0), body.Body().Velocity) < 1e-4f, $"velocity {body.Body().Velocity}");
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
        // Read before any step has run, so the impulse must act on the velocity at once.
        Assert.Equal(impulse, rb.Velocity);

        s.Steps(50);
        // Where the jump preview expects it after one second (the step integrator lags by about g·dt·t/2).
        var expected = impulse * 1f + g * 0.5f;
        Assert.True(Vector2.Distance(expected, rb.Position) < 0.15f, $"at {rb.Position}, expected {expected}");
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(300f)]
    [InlineData(650f)]
    public void A_fast_body_keeps_its_speed_and_flies_where_the_formula_says(float speed)
    {
        // Far beyond what the solver moves a body in one of its steps: the step is split, the speed is never cut.
        using var s = new PhysicsStage();
        var g = new Vector2(0, -9.81f);
        s.World.Gravity2D = g;
        var body = s.Box("body", new(0, 0), new(0.56f, 0.56f), BodyKind.Dynamic);
        // Launched at an angle of 0.5 radians, so both axes carry speed. At 650 the body covers 13
        // units in one step of 0.02 s.
        var v0 = new Vector2(MathF.Cos(0.5f), MathF.Sin(0.5f)) * speed;
        body.Body().Velocity = v0;
        for (int step = 1; step <= 45; step++)
        {
            s.Steps(1);
            float t = step * Clock.FixedStep;
            var expected = v0 * t + g * t * t / 2;
            // The allowance grows with time because the integrator's lag does: at 0.9 s it is
            // about 0.088, plus a fixed 0.02.
            Assert.True(Vector2.Distance(expected, body.Body().Position) <= g.Length() * t * Clock.FixedStep / 2 + 0.02f,
                $"after {t} s at {body.Body().Position}, expected {expected}");
        }
        // Gravity acts along y alone, so the speed along x must come through unchanged; a speed
        // limit would show here.
        Assert.Equal(v0.X, body.Body().Velocity.X, 2);
    }

    [Fact]
    public void Gravity_scale_zero_floats_and_a_kinematic_body_ignores_impulses()
    {
        using var s = new PhysicsStage();
        var floater = s.Box("floater", new(0, 0), new(1, 1), BodyKind.Dynamic);
        floater.Body().GravityScale = 0;
        var platform = s.Box("platform", new(5, 0), new(1, 1), BodyKind.Kinematic);
        // Given before the steps, so an impulse that was stored and not ignored would show up in
        // them.
        platform.Body().AddImpulse(new Vector2(0, 5));

        s.Steps(30);

        // Compared exactly: even a trace of gravity over 30 steps would fail.
        Assert.Equal(0f, floater.Position.Y);
        Assert.Equal(Vector2.Zero, platform.Body().Velocity);
        Assert.Equal(0f, platform.Position.Y);
    }

    [Theory]
    [InlineData(0.3f, 90f)]
    [InlineData(0.1f, 12f)] // slow, but small enough to skip the wall in one step
    [InlineData(0.3f, 600f)] // fast enough that the step is split
    public void A_fast_body_does_not_pass_through_a_thin_box(float size, float speed)
    {
        using var s = new PhysicsStage();
        s.World.Gravity2D = Vector2.Zero;
        var wall = s.Box("wall", new(3, 0), new(0.05f, 4));
        var bullet = s.Box("bullet", new(0, 0), new(size, size), BodyKind.Dynamic);
        // The size 0.1 body at 12 moves 0.24 per step, more than the 0.15 of wall and body widths
        // together, so checks at the end of a step alone could miss the wall.
        bullet.Body().Velocity = new Vector2(speed, 0);

        s.Steps(30);

        Assert.Same(wall, Assert.Single(bullet.Rec().Contacts).Other);
        // Its centre must stay on the near side; a contact alone would not prove that it was
        // stopped.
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
            // Trigger coins ride as children of the platforms, so the measured steps include
            // moving child shapes.
            s.Box("coin" + i, new(i * 3.5f, 0.6f), new(0.34f, 0.34f), trigger: true, parent: p);
            platforms.Add(p.Body());
        }
        s.Box("ground", new(-10, -5), new(4, 1));
        var player = s.Box("player", new(-10, -4.2f), new(0.56f, 0.56f), BodyKind.Dynamic);
        player.Body().NeverSleep = true;
        float angle = 0;
        // Called directly and not turned into a delegate, so its captured variables cost no heap
        // memory and do not spoil the count.
        void Step()
        {
            angle += 0.05f;
            for (int i = 0; i < platforms.Count; i++)
                platforms[i].MovePosition(new Vector2(i * 3.5f + MathF.Cos(angle) * 0.8f, -0.8f + MathF.Sin(angle) * 0.8f));
            s.World.Step(Clock.FixedStep);
            s.World.DispatchEvents();
        }
        // Warms up buffers and compiled code before measuring. At 0.05 radians a step, 200 steps
        // make 10 radians, more than a full turn, so the platforms have been through their whole
        // circle.
        for (int i = 0; i < 200; i++) Step();

        // Counts what this thread allocates, so work on other threads would not be seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Step();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
    }

    [Fact]
    public void More_shapes_moved_in_one_step_than_ever_before_allocate_nothing()
    {
        // Play first moves a few shapes a step; later a crowd moves at once (a whole row of platforms on their way).
        using var s = new PhysicsStage();
        var crowd = new List<SceneObject>();
        void Step()
        {
            s.World.Step(Clock.FixedStep);
            s.World.DispatchEvents();
        }
        // A few at a time, as play makes them, so no step so far has seen many shapes move.
        for (int i = 0; i < 60; i++)
        {
            crowd.Add(s.Box("p" + i, new(i * 3f, 0), new(2, 0.4f), BodyKind.Kinematic));
            // Steps after every sixth platform, so the world takes in six new shapes at a time and
            // not 60.
            if (i % 6 == 5) s.Steps(1);
        }
        // The platforms stand still here, so this warms up the step without letting the world see
        // the crowd move.
        for (int i = 0; i < 100; i++) Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Rounds count from 1, so the first target, y = 10, already differs from the starting
        // height of 0 and all 60 platforms move in each round.
        for (int round = 1; round <= 3; round++)
        {
            // The body lookup lies inside the measured span, so it must not allocate either.
            for (int i = 0; i < crowd.Count; i++) crowd[i].Body().MovePosition(new Vector2(i * 3f, 10 * round));
            Step();
        }
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
    }
}
