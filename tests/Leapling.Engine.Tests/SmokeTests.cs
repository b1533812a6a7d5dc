/*
 * Boots a one-object scene on a headless host and checks that a behaviour is created, enabled and
 * started once, then called every frame and physics step.
 */
using Leapling.Engine;

namespace Leapling.Engine.Tests;

public class SmokeTests
{
    sealed class Counter : Behaviour
    {
        public int created, enabled, started, frames, steps;
        protected internal override void OnCreated() => created++;
        protected internal override void OnEnabled() => enabled++;
        protected internal override void OnStart() => started++;
        protected internal override void OnFrame() => frames++;
        protected internal override void OnPhysicsStep() => steps++;
    }

    [Fact]
    public void A_scene_runs_its_behaviours()
    {
        Counter? c = null;
        var list = new[] { new SceneDefinition("A", s => c = s.Create("x").AddComponent<Counter>()) };
        using var host = new HeadlessHost(list);
        host.Boot("A");
        // Frames of 0.02 s bring one physics step each here, so three frames give three of both;
        // another length could break that match.
        host.FrameTime = 0.02f;
        host.Frames(3);
        Assert.Equal((1, 1, 1, 3, 3), (c!.created, c.enabled, c.started, c.frames, c.steps));
    }
}
