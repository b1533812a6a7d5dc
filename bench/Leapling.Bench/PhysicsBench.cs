/*
 * Measures one fixed step of the physics world together with the delivery of its events, without
 * rendering or game logic. Setup boots an empty headless scene, fills it with platforms, coins,
 * ground and player, then binds delegates to the world's two internal entry points. Step is both
 * the measured method and the warm-up, and its angle carries on from call to call, so Setup has to
 * finish before the first measurement.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Leapling.Engine;

namespace Leapling.Bench;

/// <summary>
/// One physics step of a busy run: 50 kinematic platforms circling by kinematic moves, each with a coin trigger
/// riding on it, and one dynamic player resting on a still ground box. Target: at most 40 µs and 64 bytes a step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    public const int Platforms = 50;

    HeadlessHost host = null!;
    Action<float> step = null!;
    Action dispatch = null!;
    readonly RigidBody2D[] bodies = new RigidBody2D[Platforms];
    readonly Vector2[] centres = new Vector2[Platforms];
    float angle;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new[] { new SceneDefinition("Bench", _ => { }) });
        host.Boot("Bench");
        var scene = host.Scene;
        for (int i = 0; i < Platforms; i++)
        {
            var p = new SceneObject("Platform" + i) { LocalPosition = new Vector3(i * 3.5f, 0, 0) };
            bodies[i] = p.AddComponent(new RigidBody2D { Kind = BodyKind.Kinematic });
            p.AddComponent(new BoxCollider2D { Size = new Vector2(2f, 0.4f) });
            var coin = new SceneObject("Coin");
            // The coin is parented first, so the position set next is relative to the platform:
            // 0.6 above its centre.
            coin.SetParent(p, keepWorld: false);
            coin.LocalPosition = new Vector3(0, 0.6f, 0);
            coin.AddComponent(new BoxCollider2D { Size = new Vector2(0.34f, 0.34f), IsTrigger = true });
            scene.Add(p);
            // The orbit's centre lies one radius (0.8) below the platform's starting place, so the
            // platform is back at that place when the angle reaches 90 degrees.
            centres[i] = new Vector2(i * 3.5f, -0.8f);
        }
        var ground = new SceneObject("Ground") { LocalPosition = new Vector3(-10, -5, 0) };
        ground.AddComponent(new BoxCollider2D { Size = new Vector2(4f, 1f) });
        scene.Add(ground);
        // The ground's top is at -5 + 0.5 = -4.5 and the player's underside at -4.2 - 0.28 =
        // -4.48, so it starts 0.02 clear and drops into contact while Setup steps.
        var player = new SceneObject("Player") { LocalPosition = new Vector3(-10, -4.2f, 0) };
        player.AddComponent(new RigidBody2D { Kind = BodyKind.Dynamic, NeverSleep = true });
        player.AddComponent(new BoxCollider2D { Size = new Vector2(0.56f, 0.56f) });
        scene.Add(player);

        var world = host.Runtime.Physics;
        // Step and DispatchEvents are not public; a bound delegate reaches them without the
        // argument array and boxing that MethodInfo.Invoke would add to the measured bytes.
        step = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), world,
            typeof(PhysicsWorld).GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic)!);
        dispatch = (Action)Delegate.CreateDelegate(typeof(Action), world,
            typeof(PhysicsWorld).GetMethod("DispatchEvents", BindingFlags.Instance | BindingFlags.NonPublic)!);
        // Settle the player onto its platform and grow every buffer before measuring.
        for (int i = 0; i < 500; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        // Three degrees a step makes a full circle in 120 steps, so the 500 steps in Setup pass
        // through every position about four times.
        angle += 3f * Angles.DegToRad;
        float cs = MathF.Cos(angle) * 0.8f, sn = MathF.Sin(angle) * 0.8f;
        // Odd platforms mirror the horizontal movement, so neighbours 3.5 apart close to 3.5 - 1.6
        // = 1.9, less than their width of 2.
        for (int i = 0; i < bodies.Length; i++)
            bodies[i].MovePosition(centres[i] + new Vector2(i % 2 == 0 ? cs : -cs, sn));
        step(Clock.FixedStep);
        dispatch();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
