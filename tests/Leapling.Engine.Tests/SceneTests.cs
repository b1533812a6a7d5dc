/*
 * Checks when scenes change and how long objects live: loads by name, index or in the background,
 * objects kept across scenes, removal, and copies made during a build. Loads and removals are
 * asked for during or between frames and take effect at a frame's end, so the tests ask, run
 * host.Frame and then compare. Loader counts its callbacks and runs an action supplied by the
 * test; Probe writes "name:event" entries into a shared list, whose order is asserted.
 */
using System.Numerics;

namespace Leapling.Engine.Tests;

public class SceneTests
{
    sealed class Loader : Behaviour
    {
        public Action<Loader>? onFrame;
        public int frames, destroyed;
        /// <summary>
        /// Must be set before AwaitLoad is started, since the routine reads it on its first run.
        /// </summary>
        public AsyncSceneLoad? load;
        public readonly List<string> log = new();
        /// <summary>
        /// The frame is counted before the action runs, so a frame that asks for a load is
        /// included.
        /// </summary>
        protected internal override void OnFrame() { frames++; onFrame?.Invoke(this); }
        protected internal override void OnDestroyed() => destroyed++;

        public IEnumerator<Wait> AwaitLoad()
        {
            yield return Wait.For(load!);
            // Records the scene current at the moment of resuming, which shows whether the new
            // scene already stood when the wait ended.
            log.Add($"loaded {Scenes.Current.Name} at {Time.FrameCount}");
        }
    }

    static (string, Action<Scene>) Named(string name, Action<Scene>? more = null) =>
        (name, s => { s.Create(name + "-root").AddComponent<Loader>(); more?.Invoke(s); });

    [Fact]
    public void A_scene_load_by_name_or_index_replaces_the_scene_at_the_end_of_the_frame()
    {
        using var host = Kit.Host(Named("Splash"), Named("Menu"), Named("Game"));
        host.Boot(0);
        var splash = host.FindFirst<Loader>()!;
        int framesAfterAsking = 0;
        splash.onFrame = l => { Runtime.Current.Scenes.Load("Game"); };
        // Created after splash, so its frame callback runs after the load was asked for; a count
        // of 1 shows the load did not cut the frame short.
        var other = host.Scene.Create("other").AddComponent(new Loader { onFrame = _ => framesAfterAsking++ });

        host.Frame();
        // The rest of that frame still ran in the old scene; the new one stood at its end.
        Assert.Equal(1, framesAfterAsking);
        // The build index is the position in the list given to Kit.Host: Splash 0, Menu 1, Game 2.
        Assert.Equal(("Game", 2), (host.Scene.Name, host.Scene.BuildIndex));
        Assert.Equal(1, splash.destroyed);
        Assert.False(Component.Alive(splash));
        Assert.False(SceneObject.Alive(other.Object));
        Assert.Null(host.Find("Splash-root"));
        Assert.NotNull(host.Find("Game-root"));

        var game = host.FindFirst<Loader>()!;
        game.onFrame = _ => Runtime.Current.Scenes.Load(1);
        host.Frame();
        Assert.Equal("Menu", host.Scene.Name);
        // An unknown name fails at the request, not at the end of the frame.
        Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.Load("Nowhere"));
    }

    [Fact]
    public void Objects_kept_across_scenes_survive_loads_and_keep_running()
    {
        using var host = Kit.Host(Named("A"), Named("B"));
        host.Boot("A");
        var keeper = host.Scene.Create("music");
        var kid = new SceneObject("kid");
        kid.SetParent(keeper);
        var k = keeper.AddComponent<Loader>();
        Behaviour.KeepAcrossScenes(kid); // marking a child keeps its whole root
        host.Runtime.Scenes.Load("B");
        host.Frame();
        host.Runtime.Scenes.Load("A");
        host.Frame();

        Assert.Equal("A", host.Scene.Name);
        Assert.True(SceneObject.Alive(keeper));
        Assert.Same(keeper, host.Find("music"));
        Assert.Same(kid, host.Find("kid"));
        Assert.Equal(0, k.destroyed);
        // One callback for each of the two host frames: changing scenes neither skips nor repeats
        // a frame for a kept object.
        Assert.Equal(2, k.frames);
        // The root is kept and the marked child stays under it, so the child does not become a
        // second root.
        Assert.Single(host.Runtime.Scenes.Kept.Roots);
    }

    [Fact]
    public void An_asynchronous_load_prepares_off_the_game_thread_and_reports_honest_progress()
    {
        int gameThread = Environment.CurrentManagedThreadId;
        int prepareThread = 0, prepares = 0, builds = 0;
        // The two events hold the preparation at a known point: it sets halfway after reporting
        // 0.5, then waits until the test sets finish. Without them the progress checks would race
        // the worker thread.
        using var halfway = new ManualResetEventSlim();
        using var finish = new ManualResetEventSlim();
        var list = new[]
        {
            new SceneDefinition("Menu", s => s.Create("menu").AddComponent<Loader>()),
            new SceneDefinition("Game", s => { builds++; Assert.Equal(gameThread, Environment.CurrentManagedThreadId); s.Create("game"); },
                progress =>
                {
                    prepares++;
                    prepareThread = Environment.CurrentManagedThreadId;
                    progress.Report(0.5f);
                    halfway.Set();
                    // The time limit keeps a failed test from leaving the worker waiting forever.
                    finish.Wait(TimeSpan.FromSeconds(10));
                    progress.Report(1f);
                }),
        };
        using var host = Kit.Host(list);
        host.Boot("Menu");
        var owner = host.FindFirst<Loader>()!;
        Behaviour.KeepAcrossScenes(owner.Object); // to watch the load finish from the other side

        var load = host.Runtime.Scenes.LoadAsync(1);
        // Set before any frame runs, so the load cannot take over until the test allows it.
        load.AllowActivation = false;
        owner.load = load;
        // The routine belongs to the owner kept above; otherwise it would end with the Menu scene
        // and log nothing.
        owner.StartRoutine(owner.AwaitLoad());
        Assert.True(halfway.Wait(TimeSpan.FromSeconds(10)));
        // Preparation fills the first 0.9 of the scale, so a report of 0.5 shows as 0.5 * 0.9 =
        // 0.45.
        Assert.Equal(0.45f, load.Progress, 3);
        host.Frames(3);
        Assert.Equal("Menu", host.Scene.Name);
        Assert.Equal(0.45f, load.Progress, 3);

        finish.Set();
        // Short of 0.9 until a frame sees the work done: that frame is what the run depends on, and what a
        // recording keeps.
        Assert.True(SpinWait.SpinUntil(() => load.Progress >= 0.899f, TimeSpan.FromSeconds(10)));
        Assert.True(load.Progress < 0.9f);
        // Runs frames until one notices the finished work, as no fixed number of frames is sure to
        // be enough.
        Assert.True(SpinWait.SpinUntil(() => { host.Frame(); return load.Progress >= 0.9f; }, TimeSpan.FromSeconds(10)));
        host.Frames(5);
        Assert.Equal(0.9f, load.Progress); // held back
        Assert.False(load.IsDone);
        Assert.Equal("Menu", host.Scene.Name);

        load.AllowActivation = true;
        host.Frame();
        long tookOver = host.Runtime.Clock.FrameCount;
        Assert.Equal(("Game", 1f, true), (host.Scene.Name, load.Progress, load.IsDone));
        Assert.NotEqual(gameThread, prepareThread);
        Assert.Equal((1, 1), (prepares, builds)); // prepared once, off the thread, and not again on it
        host.Frame();
        // The scene takes over at the end of its frame, after routines have resumed, so the
        // waiting routine goes on one frame later.
        Assert.Equal(new[] { $"loaded Game at {tookOver + 1}" }, owner.log);
    }

    [Fact]
    public void An_asynchronous_load_without_work_takes_over_in_the_frame_it_was_asked_for()
    {
        using var host = Kit.Host(Named("A"), Named("B"));
        host.Boot("A");
        AsyncSceneLoad? load = null;
        // The null check asks for the load once, even if this callback should run again.
        host.FindFirst<Loader>()!.onFrame = _ => load ??= Runtime.Current.Scenes.LoadAsync("B");
        host.Frame();
        Assert.Equal("B", host.Scene.Name);
        Assert.Equal(1f, load!.Progress);
    }

    [Fact]
    public void Removal_happens_at_the_end_of_the_frame_and_removed_references_test_as_gone()
    {
        var j = new List<string>();
        SceneObject victim = null!;
        bool seenAliveAfterRemove = false;
        using var host = Kit.Host(("S", s =>
        {
            var killer = new Probe(j, "killer");
            // The killer was created before the victim, so in frame 2 its request comes first and
            // the victim's own callback then sees the state after it. Frame 1 is left for
            // everything to start.
            killer.onFrame = _ => { if (Runtime.Current.Clock.FrameCount == 2) Behaviour.Remove(victim); };
            s.Create("killer").AddComponent(killer);
            victim = s.Create("victim");
            victim.Tag = "BG";
            var child = new SceneObject("child");
            child.SetParent(victim);
            child.AddComponent(new Probe(j, "child"));
            var v = new Probe(j, "victim");
            v.onFrame = p => { if (Runtime.Current.Clock.FrameCount == 2) seenAliveAfterRemove = SceneObject.Alive(p.Object); };
            victim.AddComponent(v);
        }));
        host.Boot("S");
        host.Frame();
        // Fetched while the object still lives, to test afterwards that the old reference reads as
        // gone.
        var childProbe = victim.GetChild(0).GetComponent<Probe>();

        j.Clear();
        host.Frame();
        Assert.True(seenAliveAfterRemove);
        // Physics steps are filtered out because their number depends on the frame length. The
        // victim and its child still get the whole frame, late callbacks included.
        Assert.Equal(new[] { "killer:frame", "victim:frame", "child:frame", "killer:late", "victim:late", "child:late" },
            j.Where(e => !e.EndsWith(":step")).Take(6));
        // Disabling goes from parent to child, destruction from child to parent, so a parent is
        // still undestroyed while its child is torn down.
        Assert.Equal(new[] { "victim:disabled", "child:disabled", "child:destroyed", "victim:destroyed" }, j.Skip(j.IndexOf("child:late") + 1));
        Assert.False(SceneObject.Alive(victim));
        Assert.False(SceneObject.Alive(victim.GetChild(0)));
        Assert.False(Component.Alive(childProbe));
        Assert.Null(host.Find("victim"));
        Assert.Null(Behaviour.FindWithTag("BG"));

        j.Clear();
        host.Frame();
        Assert.Equal(new[] { "killer:frame", "killer:late" }, j.Where(e => !e.EndsWith(":step")));
        Behaviour.Remove(victim); // removing twice is harmless
        host.Frame();
    }
    /// <summary>Keeps the first of its kind across scenes; a later one removes its own object when created.</summary>
    sealed class Music : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a host; the test clears it before and after to keep runs apart.
        /// </summary>
        public static Music? instance;
        public int started, frames;
        protected internal override void OnCreated()
        {
            // Alive lets a new object take over from an instance that has been destroyed. A
            // duplicate returns before claiming the field, so the first one stays in place.
            if (Alive(instance) && instance != this) { Remove(Object); return; }
            instance = this;
            KeepAcrossScenes(Object);
        }
        protected internal override void OnStart() => started++;
        protected internal override void OnFrame() => frames++;
    }

    [Fact]
    public void An_object_kept_from_its_own_creation_step_still_runs_and_its_later_duplicates_never_start()
    {
        Music.instance = null;
        var j = new List<string>();
        Music? firstOfScene = null, duplicate = null;
        using var host = Kit.Host(
            ("A", s => { firstOfScene = s.Create("music").AddComponent<Music>(); s.Create("next").AddComponent(new Probe(j, "next")); }),
            ("B", s => { duplicate = s.Create("music").AddComponent<Music>(); s.Create("other").AddComponent(new Probe(j, "other")); }));
        host.Boot("A");
        // No start entry yet: Boot creates and enables, and starting waits for the first frame.
        Assert.Equal(new[] { "next:created", "next:enabled" }, j); // the root after the kept one is not skipped
        host.Frame();
        host.Runtime.Scenes.Load("B");
        host.Frame();
        host.Frames(2);

        Assert.Same(firstOfScene, Music.instance);
        // Started once although its scene was replaced, with one callback for each of the 1 + 1 +
        // 2 frames run.
        Assert.Equal((1, 4), (firstOfScene!.started, firstOfScene.frames));
        Assert.Equal((0, 0), (duplicate!.started, duplicate.frames));
        Assert.False(Component.Alive(duplicate));
        Assert.Single(host.Runtime.Scenes.Kept.Roots);
        // The duplicate removing itself during creation must not keep the root after it from
        // starting.
        Assert.Contains("other:start", j);
        Music.instance = null;
    }
    [Fact]
    public void Copies_made_while_a_scene_is_built_belong_to_it_and_start_up_with_it()
    {
        var j = new List<string>();
        var template = new SceneObject("tile");
        template.AddComponent(new Probe(j, "tile"));
        using var host = Kit.Host(("A", s => s.Create("a")), ("B", s =>
        {
            s.Create("first").AddComponent(new Probe(j, "first"));
            // Copy is given no scene; the copy has to land in the one being built, not in A, which
            // is still current.
            Behaviour.Copy(template, new Vector3(1, 2, 0), Quaternion.Identity);
            Assert.Empty(j); // nothing is created before the whole scene stands
        }));
        host.Boot("A");
        host.Frame();
        host.Runtime.Scenes.Load("B");
        host.Frame();
        // The previous frame ends with B created and enabled; this one brings its start callbacks.
        host.Frame();

        var tile = host.Find("tile")!;
        Assert.Same(host.Scene, tile.Scene);
        // Each phase runs over the whole scene before the next begins, and the copy takes its turn
        // in the order it was made.
        Assert.Equal(new[] { "first:created", "tile:created", "first:enabled", "tile:enabled", "first:start", "tile:start" }, j.Take(6));
    }
}
