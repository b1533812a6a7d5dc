/*
 * Drops and pushes boxes on a PhysicsStage, then checks which contacts were reported, to which
 * side, and where the bodies came to rest. A touch counts once however many steps it lasts, so
 * tests run enough steps for a body to settle and then count the entries of its Recorder. They
 * also cover changes made between steps: switching the body kind, disabling a collider, moving a
 * box without a body, and copying objects.
 */
using System.Numerics;

namespace Leapling.Engine.Tests;

public class PhysicsContactTests
{
    [Fact]
    public void A_falling_body_lands_once_and_both_sides_hear_of_it()
    {
        using var s = new PhysicsStage();
        var ground = s.Box("ground", new(0, 0), new(4, 1), BodyKind.Kinematic);
        var player = s.Box("player", new(0, 2), new(1, 1), BodyKind.Dynamic);

        s.Steps(100);

        var hit = Assert.Single(player.Rec().Contacts);
        Assert.Same(ground, hit.Other);
        Assert.Same(player.Col(), hit.Collider);
        // The normal points from the object being told towards the other one: down for the player
        // on top, up for the ground below it.
        Assert.Equal(new Vector2(0, -1), hit.Normal);
        var back = Assert.Single(ground.Rec().Contacts);
        Assert.Same(player, back.Other);
        Assert.Equal(new Vector2(0, 1), back.Normal);

        // At rest the box's own bottom edge sits on the ground's top edge (the solver's skin is inside the box).
        float gap = player.Col().Bounds.Min.Y - ground.Col().Bounds.Max.Y;
        Assert.InRange(gap, -0.01f, 0.005f);
        Assert.Equal(player.Body().Position.Y, player.Position.Y);
    }

    [Fact]
    public void Switching_kind_while_touching_is_no_new_contact_but_landing_again_is()
    {
        using var s = new PhysicsStage();
        var ground = s.Box("ground", new(0, 0), new(4, 1), BodyKind.Kinematic);
        var player = s.Box("player", new(0, 1.5f), new(1, 1), BodyKind.Dynamic);
        var rb = player.Body();
        s.Steps(50);
        Assert.Single(player.Rec().Contacts);

        // Ride as a kinematic child, then go dynamic again on the spot: the solver re-makes the contact.
        player.SetParent(ground, keepWorld: true);
        rb.IsKinematic = true;
        s.Steps(10);
        // Unparented while still kinematic, keeping its world place, so it turns dynamic already
        // resting on the ground.
        player.SetParent(null, keepWorld: true);
        rb.IsKinematic = false;
        s.Steps(10);
        Assert.Single(player.Rec().Contacts);
        Assert.True(s.World.AreTouching(player.Col(), ground.Col()));

        // A real hop away and back is a new landing.
        rb.AddImpulse(new Vector2(0, 4));
        s.Steps(100);
        Assert.Equal(2, player.Rec().Contacts.Count);
        // The ground hears of the second landing too, so both sides keep the same count.
        Assert.Equal(2, ground.Rec().Contacts.Count);
    }

    [Theory]
    [InlineData(0.85f, true)]   // the player's bottom edge 0.15 below the platform's top
    [InlineData(0.84f, false)]  // 0.16 below: a side hit
    [InlineData(0.5f, false)]
    public void A_side_contact_reports_edges_exact_enough_for_the_landing_gap(float playerY, bool landing)
    {
        using var s = new PhysicsStage();
        // Without gravity the player keeps playerY until it hits, so the height under test is the
        // one at the contact.
        s.World.Gravity2D = Vector2.Zero;
        var platform = s.Box("platform", new(0, 0), new(1, 1), BodyKind.Kinematic);
        var player = s.Box("player", new(-1.5f, playerY), new(1, 1), BodyKind.Dynamic);
        float? offset = null;
        // Measured inside the callback, at the moment game code would decide. For 0.85 the
        // player's bottom is 0.35 and the platform's top 0.5, a gap of 0.15 right on the limit, so
        // even a small error in the edges would flip the result.
        player.Rec().OnHit = c =>
            offset = MathF.Abs(c.Collider.Bounds.Min.Y - c.OtherCollider.Bounds.Max.Y);
        player.Body().Velocity = new Vector2(3, 0);

        s.Steps(30);

        // Stays null if no contact came, so a miss cannot pass for a side hit.
        Assert.NotNull(offset);
        Assert.Equal(landing, offset <= 0.15f);
    }

    [Fact]
    public void A_disabled_collider_is_fallen_through_and_catches_again_when_enabled()
    {
        using var s = new PhysicsStage();
        var upper = s.Box("upper", new(0, 0), new(4, 0.5f), BodyKind.Kinematic);
        var lower = s.Box("lower", new(0, -3), new(4, 0.5f));
        var player = s.Box("player", new(0, 1), new(1, 1), BodyKind.Dynamic);
        upper.Col().Enabled = false;

        s.Steps(120);

        Assert.Empty(upper.Rec().Contacts);
        Assert.Same(lower, Assert.Single(player.Rec().Contacts).Other);
        // The lower box's top is at -2.75, and half the player's height puts its centre at -2.25.
        Assert.InRange(player.Position.Y, -2.3f, -2.2f);

        upper.Col().Enabled = true;
        player.Position = new Vector3(0, 1, 0);
        // The speed is cleared as well as the place, so the second fall starts from rest.
        player.Body().Velocity = Vector2.Zero;
        s.Steps(60);
        Assert.Same(upper, player.Rec().Contacts[^1].Other);
    }

    [Fact]
    public void Body_less_solid_boxes_stand_where_their_object_is_moved()
    {
        using var s = new PhysicsStage();
        var shelf = s.Box("shelf", new(0, -10), new(2, 0.5f));
        var player = s.Box("player", new(5, 1), new(1, 1), BodyKind.Dynamic);
        player.Body().NeverSleep = true;
        // One step with the shelf far away, so that the move below changes a box the world has
        // already stepped.
        s.Steps(1);
        shelf.Position = new Vector3(5, 0, 0);

        s.Steps(60);

        Assert.Same(shelf, Assert.Single(player.Rec().Contacts).Other);
        // The shelf's top is at 0.25, so the player rests with its centre near 0.75.
        Assert.InRange(player.Position.Y, 0.7f, 0.8f);
    }

    [Fact]
    public void A_template_copy_gets_its_own_body()
    {
        using var s = new PhysicsStage();
        s.Box("ground", new(0, 0), new(20, 1));
        var template = new SceneObject("crate");
        template.AddComponent<RigidBody2D>();
        template.AddComponent<BoxCollider2D>();

        var a = Behaviour.Copy(template, new Vector3(-3, 2, 0), Quaternion.Identity);
        var b = Behaviour.Copy(template, new Vector3(3, 5, 0), Quaternion.Identity);
        // Copied from a live object rather than the template, and it must get a body of its own
        // just the same.
        var c = Behaviour.Copy(a, new Vector3(0, 8, 0), Quaternion.Identity);
        s.Steps(150);

        // The template was never added to a scene, so its body takes no part in the simulation.
        Assert.False(template.GetComponent<RigidBody2D>()!.IsSimulated);
        foreach (var (o, x) in new[] { (a, -3f), (b, 3f), (c, 0f) })
        {
            Assert.Equal(x, o.Position.X, 3);
            Assert.InRange(o.Position.Y, 0.99f, 1.01f);
        }
        // The three crates count; the ground has no body and the template's is not simulated.
        Assert.Equal(3, s.World.BodyCount);
    }
}
