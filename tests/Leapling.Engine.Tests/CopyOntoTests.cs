/*
 * Checks that an already used copy of a template can take on another template's values instead of
 * being made anew. The property test draws two templates of the same shape, copies the first,
 * applies the second onto that copy and compares it with a fresh copy of the second.
 * AssertLookAlike walks both trees in step, and PathOf turns references into positions so that
 * links inside two separate trees can be compared. Other tests cover refusals, which must leave
 * the copy untouched, and a collider whose body is already in the physics world.
 */
using System.Numerics;
using System.Reflection;
using CsCheck;

namespace Leapling.Engine.Tests;

public class CopyOntoTests
{
    /// <summary>A part of our own with designer values of every sort a reusable class may hold.</summary>
    [Reusable]
    internal sealed class Spark : Behaviour
    {
        /// <summary>
        /// Target and Part point inside the template's tree and must lead to the matching parts of
        /// the copy, while Outside points beyond it and must stay as it is.
        /// </summary>
        public float Heat = 1;
        public SceneObject? Target;
        public Component? Part;
        public SceneObject? Outside;
        public string Label { get; set; } = "spark";
        /// <summary>
        /// Marked as run state, so CopyOnto must leave it alone and the field comparison skips it.
        /// </summary>
        [RunState] internal int lit;
    }

    static readonly SceneObject Outside = new("Outside");

    // A root with a sprite, a box and a spark, and a child with a sprite of its own; every value drawn.
    static readonly Gen<SceneObject> Template =
        Gen.Select(Gen.Float[-5, 5].Array[16], Gen.Bool.Array[10], Gen.Int[-50, 50], Gen.Int[0, 2].Select(i => "abc"[i].ToString()))
            .Select((f, b, n, name) =>
            {
                var sprite = new Sprite(name, new Texture(name, 10, 10), 10f);
                var root = new SceneObject("Root" + name)
                {
                    Tag = name,
                    LocalPosition = new Vector3(f[0], f[1], 0),
                    LocalScale = new Vector3(1 + MathF.Abs(f[2]), 1, 1),
                };
                var child = new SceneObject("Child" + name) { LocalPosition = new Vector3(f[3], f[4], 0) };
                child.SetParent(root, false);
                // Values vary from draw to draw, but the objects, their nesting and the order of
                // components stay fixed. Any two draws therefore have the same shape, which
                // CopyOnto needs in order to return true.
                if (b[0]) child.SetActive(false);
                var r = root.AddComponent<SpriteRenderer>();
                r.Sprite = sprite; r.SortingOrder = n; r.FlipX = b[1]; r.FlipY = b[2];
                // The floats lie between -5 and 5, so the absolute value over 5 keeps a colour
                // channel between 0 and 1.
                r.Color = new Color(MathF.Abs(f[5]) / 5, MathF.Abs(f[6]) / 5, 1, 1);
                r.Enabled = b[3];
                var box = root.AddComponent<BoxCollider2D>();
                // The added 0.1 keeps both sides above zero even when the drawn float is 0.
                box.Size = new Vector2(0.1f + MathF.Abs(f[7]), 0.1f + MathF.Abs(f[8]));
                box.Offset = new Vector2(f[9], f[10]);
                box.IsTrigger = b[4];
                box.Enabled = b[5];
                var cr = child.AddComponent<SpriteRenderer>();
                cr.Sprite = sprite; cr.SortingOrder = -n; cr.FlipY = b[6];
                var s = root.AddComponent<Spark>();
                s.Heat = f[11];
                // Drawing between root and child, and below between a component on either, makes a
                // used copy's link often have to move to a different part.
                s.Target = b[7] ? child : root;
                s.Part = b[8] ? cr : box;
                s.Outside = Outside;
                s.Label = name + n;
                s.Enabled = b[9];
                return root;
            });

    [Fact]
    public void A_used_copy_taken_onto_looks_field_for_field_like_a_fresh_copy_and_keeps_its_run_state()
    {
        Gen.Select(Template, Template).Sample((first, second) =>
        {
            var used = TemplateCopier.CopyTree(first);
            // A value that no template carries, so finding 7 afterwards shows that CopyOnto did
            // not reset it.
            used.GetComponent<Spark>()!.lit = 7;
            Assert.True(TemplateCopier.CopyOnto(second, used));
            var fresh = TemplateCopier.CopyTree(second);
            // The fresh copy serves as the expected side, which ties CopyOnto to whatever CopyTree
            // does.
            AssertLookAlike(fresh, used, fresh, used);
            Assert.Equal(7, used.GetComponent<Spark>()!.lit);
        });
    }

    [Fact]
    public void A_copy_of_another_shape_or_of_a_part_that_never_said_it_is_reusable_is_left_alone()
    {
        var template = new SceneObject("T") { LocalPosition = new Vector3(3, 0, 0) };
        template.AddComponent<SpriteRenderer>();
        var other = new SceneObject("Other");
        other.AddComponent<BoxCollider2D>();
        var extra = TemplateCopier.CopyTree(template);
        // Same components as the template but one child too many, which is enough to make the
        // shapes differ.
        new SceneObject("extra").SetParent(extra, false);
        extra.Name = "Played";
        // The template sits at (3, 0, 0), so a refused copy that had still written the position or
        // name would show in the asserts below.
        extra.LocalPosition = Vector3.Zero;
        var unknown = new SceneObject("U");
        // Camera stands for a part that is not reusable: even a copy of the very same object is
        // refused.
        unknown.AddComponent<Camera>();

        foreach (var used in new[] { TemplateCopier.CopyTree(other), extra })
        {
            Assert.False(TemplateCopier.CopyOnto(template, used));
            Assert.NotEqual("T", used.Name);
            Assert.Equal(Vector3.Zero, used.LocalPosition);
        }
        Assert.False(TemplateCopier.CanCopyOnto(unknown));
        Assert.False(TemplateCopier.CopyOnto(unknown, TemplateCopier.CopyTree(unknown)));
        // The sprite template itself is acceptable, so the refusals in the loop come from the
        // shape of the used copy.
        Assert.True(TemplateCopier.CanCopyOnto(template));
    }

    [Fact]
    public void A_box_still_in_the_world_is_built_again_at_the_size_it_took()
    {
        using var stage = new PhysicsStage();
        var narrow = new SceneObject("Ledge");
        narrow.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var wide = new SceneObject("Ledge");
        wide.AddComponent<BoxCollider2D>().Size = new Vector2(4, 1);
        var ledge = stage.Host.Runtime.Copy(narrow, Vector3.Zero, Quaternion.Identity, null, true);
        // Beside the narrow ledge, over the wide one.
        var faller = stage.Box("Faller", new Vector2(1.5f, 2), new Vector2(0.5f, 0.5f), BodyKind.Dynamic);
        // The step runs with the narrow box in the world before the copy changes its size. The
        // faller spans x from 1.25 to 1.75, past the narrow ledge's edge at 0.5 but within the
        // wide one's at 2.
        stage.Steps(1);

        Assert.True(TemplateCopier.CopyOnto(wide, ledge));
        stage.Steps(60);
        Assert.True(stage.World.AreTouching(ledge.GetComponent<BoxCollider2D>()!, faller.GetComponent<BoxCollider2D>()!));
        // The ledge's top is at 0.5 and the faller's half height is 0.25, so it rests near 0.75.
        // With the old box still in place it would have fallen past.
        Assert.InRange(faller.Position.Y, 0.7f, 0.8f);
    }

    /// <summary>Every field of every class up to the component's own enabled flag, run state aside.</summary>
    static void AssertLookAlike(SceneObject want, SceneObject have, SceneObject wantRoot, SceneObject haveRoot)
    {
        Assert.Equal((want.Name, want.Tag, want.ActiveSelf, want.LocalPosition, want.LocalRotation, want.LocalScale),
            (have.Name, have.Tag, have.ActiveSelf, have.LocalPosition, have.LocalRotation, have.LocalScale));
        for (int i = 0; i < want.Components.Count; i++)
        {
            var a = want.Components[i];
            var b = have.Components[i];
            Assert.Equal(a.Enabled, b.Enabled);
            // Each level is read with DeclaredOnly because reflection on a derived type does not
            // return the private fields of its base classes.
            for (var t = a.GetType(); t != typeof(Component); t = t.BaseType!)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(RunStateAttribute))) continue;
                    object? x = f.GetValue(a), y = f.GetValue(b);
                    // The two trees hold different objects, so references are compared by place in
                    // the tree; other values are compared directly.
                    if (x is SceneObject or Component) Assert.Equal(PathOf(x, wantRoot), PathOf(y, haveRoot));
                    else Assert.Equal(x, y);
                }
        }
        Assert.Equal(want.ChildCount, have.ChildCount);
        for (int i = 0; i < want.ChildCount; i++) AssertLookAlike(want.GetChild(i), have.GetChild(i), wantRoot, haveRoot);
    }

    // Where a part sits in its tree ("0/1#2": child 0, its child 1, component 2), or its name when outside it.
    static string PathOf(object? part, SceneObject root)
    {
        var o = part as SceneObject ?? (part as Component)?.Object;
        if (o is null) return "null";
        // For the child's renderer the path starts as "#0" and the loop puts "/0" in front, giving
        // "/0#0". The root's box gives "#1", and the root object itself an empty path.
        string path = part is Component c ? "#" + o.Components.ToList().IndexOf(c) : "";
        for (var n = o; n != root; n = n.Parent!)
        {
            // Climbing ended at a parentless object other than the root, so the part belongs to
            // another tree and is told apart by name.
            if (n.Parent is null) return "outside " + o.Name + path;
            path = "/" + n.Parent.Children.ToList().IndexOf(n) + path;
        }
        return path;
    }
}
