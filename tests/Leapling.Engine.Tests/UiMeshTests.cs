/*
 * Checks the vertices that images and texts produce, and how the draw list joins them into
 * batches. Each test builds a scene through UiTestScene, runs frames, and compares a graphic's own
 * Mesh, or the runtime's DrawList, with numbers worked out from the rectangle and the sprite. A
 * mesh is a plain triangle list, six vertices to a quad, so indices such as 6 or 18 pick the first
 * vertex of a later quad. Properties changed between frames show in the mesh after the next frame.
 */
using System.Numerics;

namespace Leapling.Engine.Tests;

public class UiMeshTests
{
    /// <summary>
    /// Both sides are powers of two, so the UVs expected below are exact fractions and can be
    /// compared without a tolerance.
    /// </summary>
    static readonly Texture Atlas = new("atlas", 64, 32);

    [Fact]
    public void An_image_is_one_quad_with_the_sprite_uvs_top_row_at_v_0_and_a_fill_cuts_it()
    {
        UiImage? img = null;
        using var ui = new UiTestScene((t, s) =>
        {
            img = t.Image("img", new(100, 100), new(40, 20));
            // The sprite covers x 16 to 48 of 64 and rows 8 to 24 of 32, counted from the top.
            // That gives u from 0.25 to 0.75, and v from 0.25 at the top edge to 0.75 at the
            // bottom.
            img.Sprite = new Sprite("s", Atlas, new RectInt(16, 8, 32, 16), new(0.5f, 0.5f), 100);
        });
        ui.Host.Frame();
        var m = img!.Mesh;
        Assert.Equal(6, m.Count);
        // Corners go round counter-clockwise from the bottom-left: (a, b, c) then (c, d, a).
        Assert.Equal((new Vector3(80, 90, 0), new Vector2(0.25f, 0.75f)), (m[0].Position, m[0].Uv0));
        Assert.Equal((new Vector3(120, 110, 0), new Vector2(0.75f, 0.25f)), (m[2].Position, m[2].Uv0));

        img.Fill = FillKind.Horizontal;
        // A quarter of the 40 pixels is kept from the left, so the right edge moves from 120 to
        // 90. The UV is cut in the same proportion, 0.25 + 0.25 * 0.5 = 0.375, so the picture is
        // cropped and not squeezed.
        img.FillAmount = 0.25f;
        ui.Host.Frame();
        Assert.Equal((new Vector3(90, 110, 0), new Vector2(0.375f, 0.25f)), (img.Mesh[2].Position, img.Mesh[2].Uv0));
        // An empty fill must leave no vertices at all, not a quad of zero width.
        img.FillAmount = 0;
        ui.Host.Frame();
        Assert.Equal(0, img.Mesh.Count);
    }

    [Fact]
    public void A_mesh_box_follows_every_rebuild_and_an_empty_mesh_has_none()
    {
        UiImage? img = null;
        using var ui = new UiTestScene((t, s) =>
        {
            img = t.Image("img", new(100, 100), new(40, 20));
            img.Sprite = new Sprite("s", Atlas, new RectInt(16, 8, 32, 16), new(0.5f, 0.5f), 100);
        });
        ui.Host.Frame();
        Assert.True(img!.Mesh.TryGetBounds(out var min, out var max));
        Assert.Equal((new Vector2(80, 90), new Vector2(120, 110)), (min, max));

        // Asked again with nothing rebuilt, then after a rebuild that moves the right edge.
        Assert.True(img.Mesh.TryGetBounds(out min, out max));
        Assert.Equal(new Vector2(120, 110), max);
        img.Fill = FillKind.Horizontal;
        // The rebuild has to replace the box already handed out: the right edge goes from 120 to
        // 90 and the other three stay.
        img.FillAmount = 0.25f;
        ui.Host.Frame();
        Assert.True(img.Mesh.TryGetBounds(out min, out max));
        Assert.Equal((new Vector2(80, 90), new Vector2(90, 110)), (min, max));

        img.FillAmount = 0;
        ui.Host.Frame();
        // With no vertices there is no box to give, so the answer is false and the out values are
        // not looked at.
        Assert.False(img.Mesh.TryGetBounds(out _, out _));
    }

    [Fact]
    public void A_bordered_sprite_keeps_its_corners_and_stretches_its_middle()
    {
        UiImage? img = null;
        using var ui = new UiTestScene((t, s) =>
        {
            img = t.Image("panel", new(100, 100), new(200, 100));
            // The borders cut the sprite into three columns and three rows, hence nine quads.
            // Sides of 8 and 4 differ so that swapped axes would show.
            img.Sprite = new Sprite("p", Atlas, new RectInt(0, 0, 64, 32), new(0.5f, 0.5f), 100) { Border = new(8, 4, 8, 4) };
        });
        ui.Host.Frame();
        var m = img!.Mesh;
        Assert.Equal(9 * 6, m.Count);
        // The bottom-left cell is the sprite's 8x4 corner at its own pixel size.
        Assert.Equal(new Vector3(0, 50, 0), m[0].Position);
        Assert.Equal(new Vector3(8, 54, 0), m[2].Position);
        // The inner corner of that cell is 4 rows above the sprite's bottom. As v counts from the
        // top, that is row 28 of 32.
        Assert.Equal(new Vector2(8f / 64, 28f / 32), m[2].Uv0);
    }

    [Fact]
    public void Group_opacity_multiplies_alpha_and_zero_draws_nothing()
    {
        GroupOpacity? outer = null, inner = null;
        UiImage? img = null;
        using var ui = new UiTestScene((t, s) =>
        {
            outer = t.CanvasObject.AddComponent<GroupOpacity>();
            var panel = UiTestScene.Rect(t.CanvasObject, "panel", Vector2.Zero, Vector2.Zero, new(100, 100), Vector2.Zero);
            inner = panel.AddComponent<GroupOpacity>();
            img = t.Image("img", new(50, 50), new(10, 10), panel);
            img.Color = new Color(1, 0, 0, 0.8f);
        });
        outer!.Alpha = 0.5f;
        inner!.Alpha = 0.5f;
        ui.Host.Frame();
        // The image's alpha is multiplied by both groups above it: 0.8 * 0.5 * 0.5 = 0.2, and 0.2
        // * 255 = 51.
        Assert.Equal(new Color32(255, 0, 0, 51), ui.Runtime.Ui.DrawList.Vertices[0].Color);
        inner.Alpha = 0;
        ui.Host.Frame();
        Assert.Equal(0, ui.Runtime.Ui.DrawList.VertexCount);
    }

    [Fact]
    public void The_draw_list_orders_canvases_and_children_and_batches_by_texture()
    {
        var other = new Texture("other", 4, 4);
        using var ui = new UiTestScene((t, s) =>
        {
            var top = s.Create("top canvas");
            // The image on this canvas is created before the other three but must be drawn last,
            // so the result can only come from SortOrder.
            top.AddComponent<Canvas>().SortOrder = 5;
            var onTop = t.Image("on top", new(10, 10), new(4, 4), top);
            t.Image("first", new(10, 10), new(4, 4)).Sprite = new Sprite("a", Atlas);
            t.Image("second", new(20, 10), new(4, 4)).Sprite = new Sprite("b", Atlas);
            t.Image("third", new(30, 10), new(4, 4)).Sprite = new Sprite("c", other);
        });
        ui.Host.Frame();
        var batches = ui.Runtime.Ui.DrawList.Batches.ToArray();
        // A batch here is texture, first vertex, vertex count. The first two images have different
        // sprites on one texture and join into 12 vertices; the third needs its own batch, and the
        // image without a sprite follows with a null texture.
        Assert.Equal(new[] { new UiBatch(Atlas, 0, 12), new UiBatch(other, 12, 6), new UiBatch(null, 18, 6) }, batches);
    }

    [Fact]
    public void Steady_frames_reuse_the_draw_list_and_allocate_nothing()
    {
        UiText? label = null;
        using var ui = new UiTestScene((t, s) =>
        {
            for (int i = 0; i < 20; i++) t.Button("b" + i, new(20 + i * 30, 100), new(20, 20), () => { });
            t.Image("label back", new(400, 300), new(200, 40));
            var o = UiTestScene.Rect(t.CanvasObject, "label", new(0.5f), new(0.5f), new(200, 40), Vector2.Zero);
            label = o.AddComponent<UiText>();
            label.Text = "Score 12";
            o.AddComponent<DropShadowEffect>();
        });
        var h = ui.Host;
        // The pointer rests on the first button, so the measured frames include a hovered button
        // whose state has already settled.
        h.Move(new(20, 100));
        // Steady means after the first second: three frames left first-time work of the process (seen in about one
        // run in thirty of the whole suite, more on a busy machine) inside the frames measured.
        h.Frames(60);
        int version = ui.Runtime.Ui.DrawList.Version;
        // The counter is for this thread alone, so tests running on other threads don't add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Frames(30);
        // Taken before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(version, ui.Runtime.Ui.DrawList.Version);
        Assert.Equal(0, allocated);

        // Shows that the version does react to a change; without this, a version that never moved
        // would pass the check above.
        label!.Text = "Score 13";
        h.Frame();
        Assert.NotEqual(version, ui.Runtime.Ui.DrawList.Version);
    }

    sealed class Recolour : MeshEffect
    {
        /// <summary>
        /// Shared by all calls and not cleared here, so the code relies on GetTriangleList
        /// replacing the old contents. If it appended, the second rebuild would give more than the
        /// 18 vertices expected.
        /// </summary>
        static readonly List<UiVertex> list = new();
        /// <summary>
        /// Counts rebuilds, which is how the test tells a reused mesh from one built again.
        /// </summary>
        public int calls;
        public override void ModifyMesh(UiVertexBuffer vh)
        {
            calls++;
            vh.GetTriangleList(list);
            for (int i = 0; i < list.Count; i++) { var v = list[i]; v.Color = new Color32(0, 0, 255, 255); list[i] = v; }
            // The old triangles must go first, or the recoloured ones would be added beside them.
            vh.Clear();
            vh.AddTriangleList(list);
        }
    }

    [Fact]
    public void Mesh_effects_rewrite_the_vertices_on_each_rebuild_and_the_shadow_goes_first()
    {
        UiText? text = null;
        Recolour? recolour = null;
        DropShadowEffect? shadow = null;
        using var ui = new UiTestScene((t, s) =>
        {
            var o = UiTestScene.Rect(t.CanvasObject, "label", Vector2.Zero, new(0.5f), new(200, 40), new(100, 100));
            text = o.AddComponent<UiText>();
            text.Text = "Hi !";
            // Added before the shadow on purpose: effects run in this order, and a recolouring
            // that came second would turn the shadow blue too.
            recolour = o.AddComponent<Recolour>();
            shadow = o.AddComponent<DropShadowEffect>();
            shadow.EffectColor = new Color(0, 0, 0, 0.5f);
            shadow.EffectDistance = new(2, -3);
        });
        ui.Host.Frames(3);
        Assert.Equal(1, recolour!.calls); // nothing changed after the first build
        var m = text!.Mesh;
        Assert.Equal(2 * 3 * 6, m.Count); // three visible glyphs, each once shadowed
        // The shadow's 18 vertices come first so that the glyphs are drawn over them. Half of 255
        // is 127.5, which is cut down to 127.
        Assert.Equal(new Color32(0, 0, 0, 127), m[0].Color);
        Assert.Equal(new Color32(0, 0, 255, 255), m[18].Color);
        // Vertices 0 and 18 are the same corner of the same glyph, so they differ by exactly the
        // effect's distance.
        Assert.Equal(m[18].Position + new Vector3(2, -3, 0), m[0].Position);

        shadow!.Enabled = false;
        ui.Host.Frame();
        Assert.Equal(18, text.Mesh.Count);
        // Switching off one effect rebuilds the mesh once, and the remaining effect runs again on
        // fresh glyphs.
        Assert.Equal(2, recolour.calls);
    }

    /// <summary>
    /// Each character advances the pen by 19 pixels at this font size, so the three take 57. In a
    /// box of 200 the first pen position is 0, 100 - 28.5 = 71.5, or 200 - 57 = 143.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, 100f - 1.5f * 19f)]
    [InlineData(TextAlign.Right, 200f - 3f * 19f)]
    public void Text_lays_glyphs_out_along_its_alignment(TextAlign align, float firstPen)
    {
        UiText? text = null;
        using var ui = new UiTestScene((t, s) =>
        {
            var o = UiTestScene.Rect(t.CanvasObject, "label", Vector2.Zero, Vector2.Zero, new(200, 40), Vector2.Zero);
            text = o.AddComponent<UiText>();
            text.Text = "a b";
            text.Alignment = align;
            text.FontSize = 32;
        });
        ui.Host.Frame();
        var m = text!.Mesh;
        Assert.Equal(12, m.Count); // the blank takes room but draws nothing
        // The glyph's quad starts one pixel to the right of the pen, which is the 1 added here and
        // below.
        Assert.Equal(firstPen + 1, m[0].Position.X, 3);
        // The second quad belongs to the third character, two advances on, because the blank has
        // no quad; aligned left that is 38 + 1 = 39.
        Assert.Equal(firstPen + 2 * 19 + 1, m[6].Position.X, 3);
        Assert.Equal(new Vector2(57, 38), text.PreferredSize);
    }
}
