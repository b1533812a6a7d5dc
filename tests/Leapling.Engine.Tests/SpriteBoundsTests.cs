using System.Numerics;
using CsCheck;

namespace Leapling.Engine.Tests;

/// <summary>A sprite's box is remembered between reads; whatever happens to the sprite, its object or their parents, it is the box measured afresh.</summary>
public class SpriteBoundsTests
{
    static readonly Sprite Wide = new("wide", new Texture("wide", 40, 10), new RectInt(0, 0, 40, 10), new Vector2(0.5f, 1f), 10f);
    static readonly Sprite Tall = new("tall", new Texture("tall", 10, 30), 10f);

    // What the box is, from the world placement as it stands: the same arithmetic, so the same bits.
    static (Vector3 min, Vector3 max) Fresh(SpriteRenderer r)
    {
        var size = r.Sprite!.WorldSize;
        var pivot = r.Sprite.Pivot;
        var m = r.Object.WorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (x, y) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
        {
            var p = Transforms.TransformPoint(new Vector3((x - pivot.X) * size.X, (y - pivot.Y) * size.Y, 0), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    static void AssertFresh(SpriteRenderer r)
    {
        var (min, max) = Fresh(r);
        var want = Bounds.FromMinMax(min, max);
        var b = r.Bounds;
        Assert.Equal((want.Min.X, want.Min.Y, want.Max.X, want.Max.Y), (b.Min.X, b.Min.Y, b.Max.X, b.Max.Y));
    }

    [Fact]
    public void A_read_box_follows_every_move_turn_scale_sprite_swap_and_copy()
    {
        // Each step: what to do (0 move the sprite, 1 move the parent, 2 turn the parent, 3 scale the sprite,
        // 4 swap the picture, 5 carry on with a fresh copy of the tree, 6 copy another tree onto it), and a value.
        Gen.Select(Gen.Int[0, 6], Gen.Float[-4, 4]).Array[1, 30].Sample(steps =>
        {
            var root = new SceneObject("Row");
            var prop = new SceneObject("Prop");
            prop.SetParent(root, false);
            var look = prop.AddComponent<SpriteRenderer>();
            look.Sprite = Wide;
            AssertFresh(look);
            foreach (var (what, v) in steps)
            {
                switch (what)
                {
                    case 0: prop.LocalPosition += new Vector3(v, -v / 2, 0); break;
                    case 1: root.LocalPosition += new Vector3(v / 3, v, 0); break;
                    case 2: root.LocalRotation = Angles.AboutZ(v * 20); break;
                    case 3: prop.LocalScale = new Vector3(1 + MathF.Abs(v), 1, 1); break;
                    case 4: look.Sprite = look.Sprite == Wide ? Tall : Wide; break;
                    case 5:
                        // The copy is moved before it is read, so a remembered box of the template would be stale.
                        root = TemplateCopier.CopyTree(root);
                        prop = root.GetChild(0);
                        look = prop.GetComponent<SpriteRenderer>()!;
                        prop.LocalPosition += new Vector3(1 + MathF.Abs(v), 0, 0);
                        break;
                    case 6:
                        var other = TemplateCopier.CopyTree(root);
                        other.GetChild(0).LocalPosition += new Vector3(v, 2, 0);
                        other.GetChild(0).GetComponent<SpriteRenderer>()!.Sprite = Tall;
                        AssertFresh(other.GetChild(0).GetComponent<SpriteRenderer>()!);
                        Assert.True(TemplateCopier.CopyOnto(other, root));
                        break;
                }
                AssertFresh(look);
            }
        });
    }
}
