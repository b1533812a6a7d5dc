/*
 * Pins the order in which the engine calls a behaviour: created, enabled, start, physics step,
 * frame, late and quit. Probes placed in a scene write "name:event" into one shared list, so the
 * list holds the order across objects as well as within one. Tests boot the scene, clear the list
 * between phases, and compare what the next action added. They cover loading, objects made or
 * activated during play, disabling, and quitting with a handler that throws.
 */
namespace Leapling.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Scene_load_runs_every_creation_then_every_enable_then_every_start_before_the_first_frame()
    {
        var j = new List<string>();
        using var host = Kit.Host(("S", s =>
        {
            var a = s.Create("a");
            a.AddComponent(new Probe(j, "a"));
            var b = new SceneObject("b");
            b.AddComponent(new Probe(j, "b"));
            b.SetParent(a);
            s.Create("c").AddComponent(new Probe(j, "c"));
            // off is inactive before the scene goes live, so it leaves no entry, not even created.
            // The behaviour on e is just disabled: it is created but not enabled.
            var off = s.Create("off");
            off.AddComponent(new Probe(j, "off"));
            off.SetActive(false);
            s.Create("e").AddComponent(new Probe(j, "e")).Enabled = false;
        }));

        host.Boot("S");
        Assert.Equal(new[] { "a:created", "b:created", "c:created", "e:created", "a:enabled", "b:enabled", "c:enabled" }, j);

        j.Clear();
        // A frame as long as one fixed step runs one physics step, so the step entries appear once
        // per probe.
        host.Frame(Clock.FixedStep);
        Assert.Equal(new[]
        {
            "a:start", "b:start", "c:start",
            "a:step", "b:step", "c:step",
            "a:frame", "b:frame", "c:frame",
            "a:late", "b:late", "c:late",
        }, j);
    }

    [Fact]
    public void Objects_made_during_play_are_created_and_enabled_at_once_and_start_before_their_first_frame()
    {
        var j = new List<string>();
        using var host = Kit.Host(("S", s =>
        {
            var maker = new Probe(j, "a");
            // As a controller makes the player from its own creation step.
            maker.onCreated = p => Behaviour.Find("a")!.Scene!.Create("p").AddComponent(new Probe(j, "p"));
            maker.onFrame = p =>
            {
                // n is made while the frame callbacks are under way. It is created and enabled on
                // the spot but gets its start and first frame callback in the next frame.
                if (Runtime.Current.Clock.FrameCount == 1) p.Object.Scene!.Create("n").AddComponent(new Probe(j, "n"));
            };
            s.Create("a").AddComponent(maker);
            s.Create("b").AddComponent(new Probe(j, "b"));
        }));

        host.Boot("S");
        // p is made inside a's creation step, so it is already enabled before b is created and
        // before a is enabled.
        Assert.Equal(new[] { "a:created", "p:created", "p:enabled", "b:created", "a:enabled", "b:enabled" }, j);

        j.Clear();
        host.Frame(0.001f); // no physics step yet
        // Starts follow the order of enabling, so p comes before a; in the frame callbacks a comes
        // before p.
        Assert.Equal(new[] { "p:start", "a:start", "b:start", "a:frame", "n:created", "n:enabled", "p:frame", "b:frame", "a:late", "p:late", "b:late" }, j);

        j.Clear();
        host.Frame(0.001f);
        Assert.Equal(new[] { "n:start", "a:frame", "p:frame", "b:frame", "n:frame" }, j.Where(e => !e.EndsWith(":late")).ToArray());
    }

    [Fact]
    public void Inactive_objects_and_disabled_behaviours_get_no_step_or_frame_callbacks()
    {
        var j = new List<string>();
        SceneObject parent = null!;
        Probe own = null!;
        using var host = Kit.Host(("S", s =>
        {
            parent = s.Create("parent");
            var child = new SceneObject("child");
            child.AddComponent(new Probe(j, "child"));
            child.SetParent(parent);
            own = s.Create("own").AddComponent(new Probe(j, "own"));
        }));
        host.Boot("S");
        // This frame gets the one-time starts out of the way, so they cannot appear in the lists
        // checked below.
        host.Frame(Clock.FixedStep);

        j.Clear();
        parent.SetActive(false);
        own.Enabled = false;
        Assert.Equal(new[] { "child:disabled", "own:disabled" }, j);
        // Switching off the parent makes the child inactive in the hierarchy but leaves its own
        // flag set, which is why the child returns with the parent.
        Assert.False(parent.GetChild(0).ActiveInHierarchy);
        Assert.True(parent.GetChild(0).ActiveSelf);

        j.Clear();
        host.Frames(5);
        Assert.Empty(j);

        parent.SetActive(true);
        own.Enabled = true;
        host.Frame(Clock.FixedStep);
        // Enabled again, each time; started only once.
        Assert.Equal(new[] { "child:enabled", "own:enabled", "child:step", "own:step", "child:frame", "own:frame", "child:late", "own:late" }, j);
    }

    [Fact]
    public void An_object_first_activated_during_play_is_created_then_and_a_behaviour_disabled_before_start_starts_when_enabled()
    {
        var j = new List<string>();
        SceneObject late = null!;
        Probe waiting = null!;
        using var host = Kit.Host(("S", s =>
        {
            late = s.Create("late");
            var child = new SceneObject("kid");
            child.AddComponent(new Probe(j, "kid"));
            child.SetParent(late);
            // Added after the kid's behaviour, yet created first: the order goes from parent to
            // child, not by when components were added.
            late.AddComponent(new Probe(j, "late"));
            late.SetActive(false);
            waiting = s.Create("w").AddComponent(new Probe(j, "w"));
        }));
        host.Boot("S");
        // Disabled after boot but before the first frame, so its start is still owed and must not
        // run during the three frames.
        waiting.Enabled = false;
        host.Frames(3);
        Assert.Equal(new[] { "w:created", "w:enabled", "w:disabled" }, j);

        j.Clear();
        late.SetActive(true);
        Assert.Equal(new[] { "late:created", "kid:created", "late:enabled", "kid:enabled" }, j);

        j.Clear();
        waiting.Enabled = true;
        host.Frame(0.001f);
        // w was enabled again after late and kid became active, so it starts last of the three.
        Assert.Equal(new[] { "w:enabled", "late:start", "kid:start", "w:start" }, j.Take(4));
        Assert.Equal(1, j.Count(e => e == "w:frame"));
    }

    [Fact]
    public void Shutdown_calls_every_quit_handler_and_flushes_even_when_one_throws()
    {
        var j = new List<string>();
        using var host = Kit.Host(("S", s =>
        {
            // The thrower comes first in the scene, so the quit handlers expected below have to
            // run in spite of its exception.
            s.Create("bad").AddComponent(new Thrower());
            s.Create("a").AddComponent(new Probe(j, "a"));
            var off = s.Create("off");
            // A disabled behaviour still gets its quit call.
            off.AddComponent(new Probe(j, "off")).Enabled = false;
        }));
        host.Boot("S");
        host.Frame();
        host.Store.SetInt("Coins", 42);

        Assert.Throws<InvalidOperationException>(host.Quit);
        Assert.Equal(new[] { "a:quit", "off:quit" }, j.Where(e => e.EndsWith(":quit")));
        // A second store opened on the same folder can find 42 there because quitting wrote it
        // out, although a handler threw.
        Assert.Equal(42, KeyValueStore.Open(host.DataFolder, new DebugLog()).GetInt("Coins"));
        Assert.True(host.Runtime.QuitRequested);

        j.Clear();
        host.Quit(); // a second quit is a no-op
        Assert.Empty(j);
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void OnQuit() => throw new InvalidOperationException("quit handler failed");
    }
}
