/*
 * Tests that copying a template object gives a tree of its own: references to the template's parts
 * are redirected to the copy's parts, and references to anything outside stay as they were.
 * PlatformTemplate wires up the kinds of reference a copy can meet, using the fields of Platform,
 * Coin and Stops. The tests boot a scene on a headless host, call Behaviour.Copy, and compare the
 * copy with the template. Counters in the behaviours show when OnCreated and OnStart ran, and that
 * they ran for the copy and not for the template.
 */
using System.Numerics;

namespace Leapling.Engine.Tests;

public class TemplateTests
{
    /// <summary>
    /// A plain record held by a component, which the copy must duplicate along with it. Its self
    /// field can point back at the record, so copying has to remember what it has already copied or
    /// it would never end.
    /// </summary>
    [DesignerData]
    internal sealed class Stops
    {
        public float wait = 1.5f;
        public Vector3[] points = { new(1, 0, 0), new(2, 0, 0) };
        public SceneObject? marker;
        public Stops? self;
    }

    sealed class Platform : Behaviour
    {
        public SceneObject? Coin;
        public Platform? me;
        public ILandable? landable;
        public SceneObject? outside;
        public float[] speeds = { 1, 2, 3 };
        public List<SceneObject> path = new();
        public Stops stops = new();
        public Stops? shared;
        public Action? landed;
        public string sprite = "bg0";
        public int created, started;
        public SceneObject? coinAtCreation;
        /// <summary>
        /// Looks the child up by name during creation, so a test can tell whether the children were
        /// already in place by then. A counter, unlike a flag, also shows a repeated call.
        /// </summary>
        protected internal override void OnCreated() { created++; coinAtCreation = Object.FindChild("Coin"); }
        protected internal override void OnStart() => started++;
        /// <summary>
        /// Changes the sprite of the instance it runs on, so the sprite that gains the "!" tells
        /// which Platform a copied delegate is bound to.
        /// </summary>
        public void OnLanded() => sprite += "!";
    }

    interface ILandable { }

    sealed class Coin : Behaviour, ILandable
    {
        /// <summary>
        /// Points up to the parent while Platform.landable points down to this component, which
        /// makes a cycle between two components on different objects.
        /// </summary>
        public Platform? owner;
        public int created;
        protected internal override void OnCreated() => created++;
    }

    /// <summary>
    /// Builds a Platform object with two children, Coin and the inactive hidden. The path list
    /// mixes a part of the template with the outside object, so one list holds a reference to
    /// redirect and one to keep. stops, shared and stops.self all lead to the same record, to see
    /// whether it is still one record after the copy.
    /// </summary>
    static SceneObject PlatformTemplate(SceneObject outside)
    {
        var t = new SceneObject("Platform") { Tag = "Finish" };
        var p = t.AddComponent<Platform>();
        var coin = new SceneObject("Coin");
        coin.SetParent(t, keepWorld: false);
        coin.LocalPosition = new Vector3(0, 1, 0);
        var c = coin.AddComponent<Coin>();
        c.owner = p;
        p.landable = c;
        var hidden = new SceneObject("hidden");
        hidden.SetParent(t, false);
        hidden.SetActive(false);
        p.Coin = coin;
        p.me = p;
        p.outside = outside;
        p.path.Add(coin);
        p.path.Add(outside);
        p.stops.marker = coin;
        p.stops.self = p.stops;
        p.shared = p.stops;
        p.landed = p.OnLanded;
        return t;
    }

    [Fact]
    public void A_copy_has_the_whole_tree_and_its_references_point_at_its_own_parts()
    {
        SceneObject outside = null!, template = null!;
        // outside comes from s.Create and belongs to the scene, whereas the template is made with
        // new SceneObject and does not. That is why the template's counters are still 0 after the
        // frame below.
        using var host = Kit.Host(("S", s => { outside = s.Create("outside"); template = PlatformTemplate(outside); }));
        host.Boot("S");
        host.Frame();

        var copy = Behaviour.Copy(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var p = copy.GetComponent<Platform>()!;
        var tp = template.GetComponent<Platform>()!;
        var coin = copy.FindChild("Coin")!;

        Assert.Equal(("Platform", "Finish", 2), (copy.Name, copy.Tag, copy.ChildCount));
        Assert.Same(coin, p.Coin);
        Assert.Same(p, p.me);
        Assert.Same(p, coin.GetComponent<Coin>()!.owner);
        Assert.Same(coin.GetComponent<Coin>(), p.landable);
        Assert.Same(outside, p.outside);
        Assert.Equal(new[] { coin, outside }, p.path);
        Assert.False(copy.FindChild("hidden")!.ActiveSelf);

        // The copy owns its arrays, lists and designer records; values are the template's.
        Assert.NotSame(tp.speeds, p.speeds);
        Assert.NotSame(tp.path, p.path);
        Assert.NotSame(tp.stops, p.stops);
        Assert.NotSame(tp.stops.points, p.stops.points);
        Assert.Equal(tp.stops.points, p.stops.points);
        Assert.Same(coin, p.stops.marker);
        Assert.Same(p.stops, p.stops.self);
        // One record reached through two fields must stay one record; two equal copies would let
        // the fields drift apart.
        Assert.Same(p.stops, p.shared);
        // Writes through the copy and reads the template back, which shows that the storage is
        // separate and not merely equal.
        p.speeds[0] = 9;
        p.stops.wait = 0;
        Assert.Equal((1f, 1.5f), (tp.speeds[0], tp.stops.wait));

        // A handler bound to the template's part now belongs to the copy's.
        p.landed!();
        Assert.Equal(("bg0!", "bg0"), (p.sprite, tp.sprite));

        // Made during play: created and enabled at once, children first in place; started before its first frame.
        Assert.Equal(1, p.created);
        Assert.Same(coin, p.coinAtCreation);
        Assert.Equal(1, coin.GetComponent<Coin>()!.created);
        Assert.Equal((0, 0), (tp.created, tp.started));
        host.Frame();
        Assert.Equal(1, p.started);
        Assert.Equal(0, tp.started);
    }

    [Fact]
    public void A_template_changed_at_run_time_gives_later_copies_the_change()
    {
        var template = new SceneObject("bg");
        template.AddComponent<Platform>();
        using var host = Kit.Host(("S", _ => { }));
        host.Boot("S");

        var first = Behaviour.Copy(template, Vector3.Zero, Quaternion.Identity);
        // Changed between the two copies: the first must not follow the change and the second must
        // have it, so Copy has to read the template anew on each call.
        template.GetComponent<Platform>()!.sprite = "bg1";
        template.LocalScale = new Vector3(2, 2, 1);
        var second = Behaviour.Copy(template, Vector3.Zero, Quaternion.Identity);

        Assert.Equal("bg0", first.GetComponent<Platform>()!.sprite);
        Assert.Equal("bg1", second.GetComponent<Platform>()!.sprite);
        Assert.Equal(new Vector3(2, 2, 1), second.LocalScale);
        // Being copied twice has not pulled the template into the scene.
        Assert.Null(template.Scene);
    }

    [Fact]
    public void Copies_are_placed_in_the_world_or_under_a_parent_keeping_world_or_local_placement()
    {
        SceneObject parent = null!;
        using var host = Kit.Host(("S", s =>
        {
            // Moved, turned and scaled, so that world and local placement give different numbers
            // in the cases below.
            parent = s.Create("parent");
            parent.LocalPosition = new Vector3(10, 0, 0);
            parent.LocalAngleZ = 90;
            parent.LocalScale = new Vector3(2, 2, 1);
        }));
        host.Boot("S");
        // Its own position differs from pos, so the result shows whether the template's placement
        // or the given one was used.
        var template = new SceneObject("t") { LocalPosition = new Vector3(3, 0, 4) };
        var pos = new Vector3(1, 0, -1);
        var rot = Angles.AboutZ(30);

        var free = Behaviour.Copy(template, pos, rot);
        Assert.Null(free.Parent);
        Assert.Same(host.Scene, free.Scene);
        Assert.True(Kit.Near(pos, free.Position));
        Assert.Equal(30, free.AngleZ, 3);

        // With keepWorld the given placement is a world one, so the local angle makes up for the
        // parent: 30 - 90 = -60, read as 300.
        var world = Behaviour.Copy(template, pos, rot, parent, keepWorld: true);
        Assert.Same(parent, world.Parent);
        Assert.True(Kit.Near(pos, world.Position));
        Assert.Equal(30, world.AngleZ, 3);
        Assert.Equal(300, world.LocalAngleZ, 3);

        // Here the placement is relative to the parent: (1, 0, -1) is scaled to (2, 0, -1), turned
        // by 90 degrees to (0, 2, -1) and moved by 10 to (10, 2, -1). The angles add up to 120.
        var local = Behaviour.Copy(template, pos, rot, parent, keepWorld: false);
        Assert.True(Kit.Near(pos, local.LocalPosition));
        Assert.True(Kit.Near(new Vector3(10, 2, -1), local.Position));
        Assert.Equal(120, local.AngleZ, 3);

        // Without a given placement the template's own position becomes the local one, and the
        // copy goes last among its siblings.
        var kept = Behaviour.Copy(template, parent);
        Assert.Same(parent, kept.Parent);
        Assert.True(Kit.Near(new Vector3(3, 0, 4), kept.LocalPosition));
        Assert.Equal(parent.ChildCount - 1, kept.SiblingIndex);
    }

    [Fact]
    public void An_inactive_template_makes_a_copy_that_waits_for_activation()
    {
        var template = new SceneObject("t");
        var p = template.AddComponent<Platform>();
        template.SetActive(false);
        using var host = Kit.Host(("S", _ => { }));
        host.Boot("S");

        var copy = Behaviour.Copy(template, Vector3.Zero, Quaternion.Identity);
        var cp = copy.GetComponent<Platform>()!;
        host.Frame();
        Assert.Equal((0, 0), (cp.created, cp.started));
        // OnCreated has run by the time SetActive returns, with no frame in between; OnStart is
        // looked for after the next frame.
        copy.SetActive(true);
        Assert.Equal(1, cp.created);
        host.Frame();
        Assert.Equal(1, cp.started);
        Assert.Equal(0, p.created);
    }
}
