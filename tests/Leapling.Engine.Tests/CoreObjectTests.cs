/*
 * Checks how scene objects place, order, find and enable one another. The placement tests build
 * objects by hand with no host running, set local or world values, and compare what the other side
 * reports. One randomized test applies a run of changes to nine objects and compares each kept
 * world placement with one recomputed up the parent chain. The last two tests need a host from
 * Kit: the builder makes the objects, Boot loads the scene, and only then are lookups or callbacks
 * checked.
 */
using CsCheck;
using System.Numerics;

namespace Leapling.Engine.Tests;

public class CoreObjectTests
{
    /// <summary>
    /// The quarter turn, the offset and the double scale each change a child's placement
    /// differently, so one dropped or applied in the wrong order shows. X and Y scale alike, so
    /// turned children are not sheared.
    /// </summary>
    static SceneObject TurnedParent()
    {
        var p = new SceneObject("parent") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 2, 1) };
        p.LocalAngleZ = 90;
        return p;
    }

    [Fact]
    public void World_placement_follows_the_parent_chain_and_keeps_z()
    {
        var p = TurnedParent();
        var c = new SceneObject("c");
        c.SetParent(p, keepWorld: false);
        c.LocalPosition = new Vector3(1, 0, 3);
        c.LocalAngleZ = 30;

        // Scale, then turn, then offset: (1, 0, 3) scales to (2, 0, 3), turns to (0, 2, 3) and
        // moves to (10, 2, 3). The angles add up, 90 + 30.
        Assert.True(Kit.Near(new Vector3(10, 2, 3), c.Position));
        Assert.Equal(120, c.AngleZ, 3);
        Assert.Equal(new Vector3(2, 2, 1), c.LossyScale);
        Assert.True(Kit.Near(c.Position, Vector3.Transform(Vector3.Zero, c.WorldMatrix)));

        // Setting a world value must go back through the parent: (10, 0, -2) less the parent's
        // offset leaves (0, 0, -2).
        c.Position = new Vector3(10, 0, -2);
        Assert.True(Kit.Near(new Vector3(0, 0, -2), c.LocalPosition));
        c.AngleZ = 90;
        Assert.Equal(0, c.LocalAngleZ, 3);

        // A general turn about another axis, as a character flips to face the other way.
        var f = new SceneObject("f");
        f.RotateWorld(Vector3.UnitY, 180);
        Assert.True(Kit.Near(-Vector3.UnitX, f.Right));
    }

    /// <summary>The world placement as the parent chain gives it, computed afresh, with nothing kept.</summary>
    static (Matrix4x4 world, Quaternion turn) Afresh(SceneObject o)
    {
        if (o.Parent is not { } p) return (o.LocalMatrix, o.LocalRotation);
        var (pw, pr) = Afresh(p);
        // The result is compared exactly, so an unturned object takes its parent's rotation
        // untouched; multiplying and normalizing could round to other bits.
        var r = o.LocalRotation.IsIdentity ? pr : Transforms.Normalize(Transforms.Multiply(pr, o.LocalRotation));
        return (Transforms.Multiply(o.LocalMatrix, pw), r);
    }

    /// <summary>
    /// Kept world placements are what computing them afresh gives, bit for bit, whatever was moved, turned, scaled
    /// or reparented since they were read, across two scenes and a template (an object may hang under a template
    /// while staying in its scene), and however many reads came between the changes.
    /// </summary>
    [Fact]
    public void Kept_world_placements_equal_placements_computed_afresh_after_any_changes()
    {
        // Kind of change, object changed, other object (-1 for none) and amount. Both ends of the
        // ranges are included.
        var op = Gen.Select(Gen.Int[0, 5], Gen.Int[0, 8], Gen.Int[-1, 8], Gen.Float[-4, 4]);
        Gen.Int[0, 1_000_000].Select(op.Array[1, 60]).Sample((seed, ops) =>
        {
            var scenes = new[] { new Scene("a", 0), new Scene("b", 1) };
            var all = new SceneObject[9];
            for (int i = 0; i < all.Length; i++)
            {
                all[i] = new SceneObject("o" + i) { LocalPosition = new Vector3(i, -i, 0) };
                // The last one stays a template; the others start as roots of the two scenes.
                if (i < all.Length - 1) scenes[i % 2].Add(all[i]);
            }
            foreach (var (kind, who, other, v) in ops)
            {
                var o = all[who];
                switch (kind)
                {
                    case 0: o.LocalPosition += new Vector3(v, v * 0.5f, 0); break;
                    case 1: o.LocalAngleZ = v * 40; break;
                    // With v in -4 to 4, X stays within 0.6 to 1.4 and Y within 0.8 to 1.2, so no
                    // scale reaches zero and world positions can be turned back into local ones.
                    case 2: o.LocalScale = new Vector3(1 + v * 0.1f, 1 - v * 0.05f, 1); break;
                    case 3:
                        var to = other < 0 ? null : all[other];
                        bool under = false;
                        // Walks up from the new parent, itself included. Meeting the moved object
                        // would mean a cycle, which SetParent refuses by throwing.
                        for (var p = to; p is not null; p = p.Parent) under |= p == o;
                        // An object without a scene is not detached to the top. The parity of seed
                        // and object number picks which placement survives, so both ways get
                        // mixed.
                        if (!under && (to is not null || o.Scene is not null)) o.SetParent(to, keepWorld: (seed + who) % 2 == 0);
                        break;
                    case 4: o.Position = new Vector3(v, -v, 0); break;
                    default:
                        // Reads of everything, so that the next changes meet kept placements.
                        foreach (var r in all) { _ = r.WorldMatrix; _ = r.Rotation; }
                        break;
                }
                // In a third of the runs one position is read after each change, which leaves some
                // placements kept and others not.
                if (seed % 3 == 0) _ = all[other < 0 ? 0 : other].Position;
            }
            foreach (var o in all)
            {
                var (world, turn) = Afresh(o);
                if (o.WorldMatrix != world || o.Rotation != turn) return false;
                // A root's position is its local one as it stands; a child's goes through its
                // parent's matrix, not its own.
                var pos = o.Parent is null ? o.LocalPosition : Transforms.TransformPoint(o.LocalPosition, Afresh(o.Parent).world);
                if (o.Position != pos) return false;
            }
            return true;
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_either_the_world_or_the_local_placement(bool keepWorld)
    {
        var p = TurnedParent();
        var c = new SceneObject("c") { LocalPosition = new Vector3(5, 5, 1), LocalScale = new Vector3(2, 4, 1) };
        c.LocalAngleZ = 45;

        c.SetParent(p, keepWorld);
        if (keepWorld)
        {
            // The local values must have been rewritten to undo the parent's turn, offset and
            // scale.
            Assert.True(Kit.Near(new Vector3(5, 5, 1), c.Position));
            Assert.Equal(45, c.AngleZ, 3);
            Assert.True(Kit.Near(new Vector3(2, 4, 1), c.LossyScale));
        }
        else
        {
            Assert.True(Kit.Near(new Vector3(5, 5, 1), c.LocalPosition));
            Assert.Equal(45, c.LocalAngleZ, 3);
            // (5, 5, 1) doubles to (10, 10, 1), turns to (-10, 10, 1) and moves by 10 to (0, 10,
            // 1).
            Assert.True(Kit.Near(new Vector3(0, 10, 1), c.Position));
        }

        var before = (c.Position, c.AngleZ);
        c.SetParent(null, keepWorld: true);
        Assert.Null(c.Parent);
        Assert.True(Kit.Near(before.Position, c.Position));
        Assert.Equal(before.AngleZ, c.AngleZ, 3);
    }

    [Fact]
    public void Children_keep_their_order_and_an_object_cannot_go_under_itself()
    {
        var root = new SceneObject("root");
        var kids = Enumerable.Range(0, 4).Select(i => new SceneObject("k" + i)).ToArray();
        foreach (var k in kids) k.SetParent(root);
        Assert.Equal(kids, root.Children);
        Assert.Equal(2, kids[2].SiblingIndex);

        kids[3].SetSiblingIndex(0);
        Assert.Equal(new[] { "k3", "k0", "k1", "k2" }, root.Children.Select(k => k.Name));
        // Removing k0 closes the gap, so k2 moves from index 3 to index 2.
        kids[0].SetParent(null);
        Assert.Equal(new[] { "k3", "k1", "k2" }, root.Children.Select(k => k.Name));
        Assert.Same(kids[2], root.GetChild(2));

        var grandchild = new SceneObject("g");
        grandchild.SetParent(kids[1]);
        // root is two levels above the grandchild, so the check has to look past the direct
        // parent. FindChild likewise has to reach below the direct children.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));
        Assert.Same(grandchild, root.FindChild("g"));
    }

    sealed class Marker : Behaviour { }
    sealed class Other : Behaviour { }

    [Fact]
    public void Finding_by_name_tag_and_type_sees_active_objects_of_the_loaded_scenes()
    {
        using var host = Kit.Host(("S", s =>
        {
            // Made first, with the same tag and component as "deep", so a search that failed to
            // skip inactive objects would return this one.
            var hidden = s.Create("hidden");
            hidden.Tag = "Player";
            hidden.AddComponent<Marker>();
            hidden.SetActive(false);
            var a = s.Create("a");
            var deep = new SceneObject("deep") { Tag = "Player" };
            deep.SetParent(a);
            deep.AddComponent<Other>().Enabled = false;
            deep.AddComponent<Marker>();
            s.Create("b").AddComponent<Other>();
        }));
        host.Boot("S");

        var deepObj = host.Find("deep")!;
        Assert.Equal("a", deepObj.Parent!.Name);
        Assert.Null(host.Find("hidden"));
        Assert.Same(deepObj, Behaviour.FindWithTag("Player"));
        Assert.Same(deepObj.GetComponent<Marker>(), host.FindFirst<Marker>());
        Assert.Equal("b", host.FindFirst<Other>()!.Name); // the disabled one is passed over
        Assert.Equal(2, deepObj.Components.Count);
        // Asking for the base type gives the component added first, even though it is disabled.
        Assert.IsType<Other>(deepObj.GetComponent<Behaviour>());
        Assert.Null(Behaviour.Find("nobody"));

        var kept = host.Scene.Create("kept");
        Behaviour.KeepAcrossScenes(kept);
        Assert.Same(kept, host.Find("kept"));
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_back_enables_it()
    {
        var j = new List<string>();
        SceneObject off = null!, mover = null!;
        using var host = Kit.Host(("S", s =>
        {
            off = s.Create("off");
            off.SetActive(false);
            mover = s.Create("mover");
            mover.AddComponent(new Probe(j, "m"));
        }));
        host.Boot("S");
        host.Frame();
        // Drops the entries of the first start, so the journal holds just what the moves cause.
        j.Clear();

        mover.SetParent(off);
        Assert.False(mover.ActiveInHierarchy);
        host.Frame();
        mover.SetParent(null);
        // The exact list also shows that no frame callback came while the parent was inactive, and
        // that coming back neither creates nor starts the probe again.
        Assert.Equal(new[] { "m:disabled", "m:enabled" }, j);
    }
}
