/*
 * Checks when a physics trigger reports that something entered it, and to which side. Each test
 * lays out boxes on its own PhysicsStage, advances it with Steps, then reads the Triggers and
 * Contacts lists through Rec. Assert.Single carries much of the weight: it fails both when an
 * entry is missed and when a lasting overlap is reported again.
 */
using System.Numerics;

namespace Leapling.Engine.Tests;

public class PhysicsTriggerTests
{
    [Fact]
    public void A_body_falling_into_a_static_trigger_enters_it_once_and_passes_through()
    {
        using var s = new PhysicsStage();
        var zone = s.Box("zone", new(0, -3), new(10, 2), trigger: true);
        var player = s.Box("player", new(0, 0), new(1, 1), BodyKind.Dynamic);

        s.Steps(80);

        Assert.Same(zone.Col(), Assert.Single(player.Rec().Triggers));
        Assert.Same(player.Col(), Assert.Single(zone.Rec().Triggers));
        Assert.Empty(player.Rec().Contacts);
        // The zone is centred at -3, so a body below -5 has fallen on through it instead of
        // resting on it.
        Assert.True(player.Position.Y < -5f);
    }

    [Fact]
    public void A_coin_riding_a_kinematic_platform_is_entered_by_a_kinematic_rider()
    {
        using var s = new PhysicsStage();
        var platform = s.Box("platform", new(0, 0), new(2, 0.5f), BodyKind.Kinematic);
        var coin = s.Box("coin", new(0, 0.75f), new(0.4f, 0.4f), trigger: true, parent: platform);
        var player = s.Box("player", new(-3, 0.75f), new(0.5f, 0.5f), BodyKind.Kinematic);

        for (int i = 0; i < 30; i++)
        {
            // The target is taken from the current position before every step, so 30 steps of 0.1
            // carry the rider from x = -3 to the coin at x = 0.
            player.Body().MovePosition(player.Body().Position + new Vector2(0.1f, 0));
            s.Steps(1);
        }

        Assert.Same(coin.Col(), Assert.Single(player.Rec().Triggers));
        Assert.Same(player.Col(), Assert.Single(coin.Rec().Triggers));
        // The coin is the platform's trigger, not a solid part of it.
        Assert.Empty(player.Rec().Contacts);
    }

    [Fact]
    public void A_trigger_shown_again_is_entered_again_but_lingering_is_not_entering()
    {
        using var s = new PhysicsStage();
        var coin = s.Box("coin", new(0, 0), new(1, 1), trigger: true);
        var player = s.Box("player", new(0, 0), new(1, 1), BodyKind.Dynamic);
        // Without gravity the player stays where the coin is, so hiding the coin is what ends the
        // overlap.
        player.Body().GravityScale = 0;

        s.Steps(10);
        Assert.Single(player.Rec().Triggers);

        coin.SetActive(false);
        s.Steps(2);
        coin.SetActive(true);
        s.Steps(10);
        // One entry from the first ten steps and one from the coin's return; the other steps spent
        // overlapping add nothing.
        Assert.Equal(2, player.Rec().Triggers.Count);
    }

    [Fact]
    public void Triggers_with_nothing_moving_between_them_never_fire()
    {
        using var s = new PhysicsStage();
        var a = s.Box("a", new(0, 0), new(2, 2), trigger: true);
        var b = s.Box("b", new(0.5f, 0), new(2, 2));
        var own = s.Box("own", new(5, 0), new(1, 1), BodyKind.Dynamic);
        own.Body().GravityScale = 0;
        // The sensor surrounds the dynamic body it is parented to, so an entry here would mean a
        // body had triggered its own child.
        s.Box("sensor", new(5, 0), new(2, 2), trigger: true, parent: own);

        s.Steps(5);

        Assert.Empty(a.Rec().Triggers);
        Assert.Empty(b.Rec().Triggers);
        Assert.Empty(own.Rec().Triggers);
    }
}
