/*
 * Checks the mesh effects UIGradient and UIOutline2 by calling ModifyMesh directly on a hand-built
 * buffer, without a host or a frame loop. A test builds its buffer, usually with Quad, attaches
 * the effect to a fresh object through On, runs it, and reads the result back as a flat triangle
 * list through Vertices. The assertions pick vertices by index, so they depend on the order in
 * which Quad writes the corners.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Scenery;

namespace Leapling.Tests;

public class EffectsMeshTests
{
    static readonly Color32 White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);

    /// <summary>A 100 by 40 quad as two triangles: bottom-left, top-left, top-right, then top-right, bottom-right, bottom-left.</summary>
    static UiVertexBuffer Quad(Color32? colour = null)
    {
        var vh = new UiVertexBuffer();
        // Indices 2 and 3 are both the top-right corner, 0 and 5 both the bottom-left; 1 is the
        // top-left and 4 the bottom-right. Reordering these points would silently change what the
        // indexed assertions below look at.
        foreach (var (x, y) in new[] { (0f, 0f), (0f, 40f), (100f, 40f), (100f, 40f), (100f, 0f), (0f, 0f) })
            vh.Add(new UiVertex { Position = new Vector3(x, y, 0), Color = colour ?? new Color32(10, 20, 30, 40), Uv0 = new Vector2(x / 100, y / 40) });
        return vh;
    }

    static List<UiVertex> Vertices(UiVertexBuffer vh)
    {
        var list = new List<UiVertex>();
        vh.GetTriangleList(list);
        return list;
    }

    static T On<T>(T effect) where T : Component
    {
        new SceneObject("Graphic").AddComponent(effect);
        return effect;
    }

    /// <summary>
    /// The offset shifts the ramp, and positions beyond its ends take the end colour. Vertical at
    /// 0.5 puts the top at 1 − 0.5 = 0.5, and 127.5 is cut to 127. The sign works in opposite
    /// directions: vertical needs a negative offset to turn all white, horizontal a positive one.
    /// </summary>
    public static TheoryData<UIGradient.Type, float, Color32, Color32> Gradients => new()
    {
        // type, offset, colour of the top-left corner (or the left for horizontal), of the bottom-right corner
        { UIGradient.Type.Vertical, 0f, White, Black },
        { UIGradient.Type.Vertical, 0.5f, new Color32(127, 127, 127, 255), Black },
        { UIGradient.Type.Vertical, -1.5f, White, White },
        { UIGradient.Type.Horizontal, 0f, White, Black },
        { UIGradient.Type.Horizontal, 1.5f, White, White },
    };

    [Theory]
    [MemberData(nameof(Gradients))]
    public void A_gradient_recolours_the_corners_of_a_quad(UIGradient.Type type, float offset, Color32 topLeft, Color32 bottomRight)
    {
        var vh = Quad();
        On(new UIGradient { GradientType = type, Offset = offset }).ModifyMesh(vh);
        var v = Vertices(vh);
        Assert.Equal(6, v.Count);
        Assert.Equal(topLeft, v[1].Color);
        Assert.Equal(bottomRight, v[4].Color);
        Assert.Equal(v[2].Color, v[3].Color); // a shared corner gets one colour
        Assert.Equal(new Vector2(1, 1), v[2].Uv0);
    }

    [Fact]
    public void A_gradient_between_two_colours_mixes_each_channel_and_leaves_inactive_and_flat_graphics_sane()
    {
        var vh = Quad();
        On(new UIGradient { StartColor = new Color(1f, 0f, 0.5f, 1f), EndColor = new Color(0f, 1f, 0.5f, 0.5f), Offset = 0.25f }).ModifyMesh(vh);
        // Top: t = 0.75 from the end colour (0, 255, 127, 127) to the start colour (255, 0, 127, 255).
        Assert.Equal(new Color32(191, 63, 127, 223), Vertices(vh)[1].Color);

        var untouched = Quad();
        var off = On(new UIGradient());
        // ModifyMesh is called directly here, so the effect itself has to honour the flag; no
        // caller filters it out.
        off.Enabled = false;
        off.ModifyMesh(untouched);
        Assert.All(Vertices(untouched), v => Assert.Equal(new Color32(10, 20, 30, 40), v.Color));

        // A graphic with no height has no ramp to spread over: it all takes the end colour.
        var flat = new UiVertexBuffer();
        for (int i = 0; i < 3; i++) flat.Add(new UiVertex { Position = new Vector3(i * 10, 5, 0) });
        On(new UIGradient()).ModifyMesh(flat);
        Assert.All(Vertices(flat), v => Assert.Equal(Black, v.Color));
    }

    [Fact]
    public void An_outline_puts_its_rings_first_and_the_graphic_last()
    {
        var vh = Quad();
        var ring = new Color(0.2f, 0.4f, 0.6f, 1f);
        On(new UIOutline2 { sides = 4, outlineSize = 2f, EffectDistance = Vector2.Zero, EffectColor = ring, UseGraphicAlpha = false }).ModifyMesh(vh);
        var v = Vertices(vh);
        // Four rings of six vertices plus the six of the quad itself make 30.
        Assert.Equal(30, v.Count);

        var original = Vertices(Quad());
        // Ring k is displaced by outlineSize at an angle of k × 360 / sides degrees,
        // counter-clockwise from +x; for four sides that is right, up, left, down.
        Vector2[] shifts = [new(2, 0), new(0, 2), new(-2, 0), new(0, -2)];
        for (int pass = 0; pass < 4; pass++)
            for (int i = 0; i < 6; i++)
            {
                var moved = v[pass * 6 + i];
                var want = original[i].Position + new Vector3(shifts[pass], 0);
                Assert.True(Vector3.Distance(want, moved.Position) < 1e-5f, $"ring {pass} vertex {i}: {moved.Position} instead of {want}");
                // The quad's own alpha is 40, yet the ring keeps its full alpha because
                // UseGraphicAlpha is off.
                Assert.Equal(ring.ToColor32(), moved.Color);
            }
        Assert.Equal(original.Select(o => (o.Position, o.Color)), v.Skip(24).Select(o => (o.Position, o.Color)));
    }

    [Fact]
    public void An_outline_is_centred_on_the_effect_distance_and_scales_alpha_by_the_graphic()
    {
        var vh = Quad(new Color32(255, 255, 255, 128));
        // Vertex 0 of the quad lies at the origin, so its first copy lands at (3, −3) plus 1 along
        // x, which is (4, −3).
        On(new UIOutline2 { sides = 8, outlineSize = 1f, EffectDistance = new Vector2(3, -3), EffectColor = new Color(0, 0, 0, 1f), UseGraphicAlpha = true }).ModifyMesh(vh);
        var v = Vertices(vh);
        Assert.Equal(9 * 6, v.Count);
        // The first ring points along +x from the displaced centre.
        Assert.True(Vector3.Distance(new Vector3(4, -3, 0), v[0].Position) < 1e-5f);
        Assert.Equal(255 * 128 / 255, v[0].Color.A);
    }
}
