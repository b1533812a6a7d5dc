/*
 * Checks where anchored rectangles land in screen pixels, and when the layout does its work again.
 * A test passes a build callback to UiTestScene, which runs it while the scene boots, so the
 * locals it captures are filled once the constructor returns. Positions, meshes and the draw list
 * are then read after Host.Frame, because a frame is what carries a change through the layout.
 * Pixels count from the bottom-left corner with y going up.
 */
using System.Numerics;

namespace Leapling.Engine.Tests;

public class UiLayoutTests
{
    static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    [Theory]
    // anchor, pivot, anchored, pivot pixel on 800x600, then on 1000x500
    [InlineData(1f, 1f, -10f, -20f, 790f, 580f, 990f, 480f)] // top-right corner
    [InlineData(0f, 0f, 10f, 20f, 10f, 20f, 10f, 20f)]      // bottom-left corner
    [InlineData(0.5f, 0.5f, 0f, 40f, 400f, 340f, 500f, 290f)] // centre
    [InlineData(1f, 0f, -5f, 5f, 795f, 5f, 995f, 5f)]        // bottom-right corner
    public void Anchored_panels_keep_their_place_when_the_screen_is_resized(float ax, float ay, float px, float py,
        float x0, float y0, float x1, float y1)
    {
        SceneObject? panel = null, child = null;
        using var ui = new UiTestScene((t, s) =>
        {
            // Anchor and pivot are the same point, so the expected pixel is anchor times screen
            // size plus offset, and the panel's own size plays no part. For the top-right case
            // that is 800 - 10 = 790 and 600 - 20 = 580, then 990 and 480 after the resize.
            panel = UiTestScene.Rect(t.CanvasObject, "panel", new(ax, ay), new(ax, ay), new(120, 60), new(px, py));
            child = UiTestScene.Rect(panel, "child", new(0.5f), new(0.5f), new(10, 10), Vector2.Zero);
        });
        ui.Host.Frame();
        Assert.Equal(new Vector2(x0, y0), XY(panel!.Position));
        ui.Host.Resize(1000, 500);
        ui.Host.Frame();
        Assert.Equal(new Vector2(x1, y1), XY(panel.Position));
        // The offset is the input of the layout: a resize may move Position but must leave this
        // value as it was set.
        Assert.Equal(new Vector2(px, py), panel.GetComponent<UiRect>()!.AnchoredPosition);
        // The child sits at the panel's centre either way.
        Assert.Equal(new Vector2(x1 + (0.5f - ax) * 120, y1 + (0.5f - ay) * 60), XY(child!.Position));
    }

    [Theory]
    [InlineData("move")]
    [InlineData("recolour")]
    [InlineData("fade the group")]
    [InlineData("disable the image")]
    [InlineData("hide the panel")]
    [InlineData("change the text")]
    [InlineData("resize the rectangle")]
    [InlineData("resize the screen")]
    [InlineData("press the button")]
    [InlineData("add a child")]
    public void A_frame_that_changes_nothing_skips_the_layout_and_any_change_lays_it_out_again(string change)
    {
        SceneObject? panel = null;
        UiImage? img = null;
        UiText? text = null;
        GroupOpacity? group = null;
        using var ui = new UiTestScene((t, s) =>
        {
            // The panel, the button and the label are all placed from the bottom-left corner,
            // which matters for the screen resize case at the end.
            panel = UiTestScene.Rect(t.CanvasObject, "panel", Vector2.Zero, Vector2.Zero, new(400, 300), new(10, 10));
            group = panel.AddComponent<GroupOpacity>();
            img = t.Button("button", new(100, 100), new(80, 40), () => { }, panel).Object.GetComponent<UiImage>();
            text = UiTestScene.Rect(panel, "label", Vector2.Zero, Vector2.Zero, new(200, 40), new(0, 200)).AddComponent<UiText>();
            text.Text = "Hello";
        });
        var layout = ui.Runtime.Ui;
        // The first frames build everything for the first time; they must be over before a frame
        // can count as unchanged.
        ui.Host.Frames(3);
        int skipped = layout.SkippedPasses, version = layout.DrawList.Version;
        ui.Host.Frame();
        Assert.Equal(skipped + 2, layout.SkippedPasses); // both of the frame's passes
        Assert.Equal(version, layout.DrawList.Version);

        switch (change)
        {
            case "move": img!.Object.Position += new Vector3(5, 0, 0); break;
            case "recolour": img!.Color = new Color(1, 0, 0, 1); break;
            case "fade the group": group!.Alpha = 0.5f; break;
            case "disable the image": img!.Enabled = false; break;
            case "hide the panel": panel!.SetActive(false); break;
            case "change the text": text!.Text = "Bye"; break;
            case "resize the rectangle": img!.GetComponent<UiRect>()!.Size = new(60, 40); break;
            case "resize the screen": ui.Host.Resize(1000, 500); break;
            // The button's centre is at (100, 100) inside a panel that starts at (10, 10), so
            // (110, 110) on screen hits its middle.
            case "press the button": ui.Host.Press(new(110, 110)); break;
            case "add a child": UiTestScene.Rect(panel!, "more", Vector2.Zero, Vector2.Zero, new(10, 10), Vector2.Zero).AddComponent<UiImage>(); break;
        }
        // Read again after the change so that the check covers just the next frame. Two more skips
        // would mean that both passes ignored the change; one or none means that at least one pass
        // ran.
        skipped = layout.SkippedPasses;
        ui.Host.Frame();
        Assert.True(layout.SkippedPasses < skipped + 2, "the frame after a change laid out nothing");
        // Nothing here hangs on the right or top edge, so a new screen size runs the layout but
        // moves no vertex, and the version need not change.
        if (change != "resize the screen") Assert.NotEqual(version, layout.DrawList.Version);
    }

    [Fact]
    public void A_copied_template_keeps_the_anchored_places_of_its_children()
    {
        // A template is built off screen: its child's offset is set before the rectangle has anything to measure.
        var template = new SceneObject("card");
        template.AddComponent(new UiRect { Size = new(200, 100) });
        var label = new SceneObject("label");
        // Anchor and pivot are both the top-left corner, so (8, -6) means 8 pixels right of and 6
        // below the card's own corner.
        label.AddComponent(new UiRect { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), Size = new(50, 20), AnchoredPosition = new(8, -6) });
        label.SetParent(template, false);

        SceneObject? copy = null;
        using var ui = new UiTestScene((t, s) => { });
        ui.Runtime.MakeCurrent();
        copy = ui.Runtime.Copy(template, new Vector3(300, 200, 0), Quaternion.Identity, ui.CanvasObject, keepWorld: true);
        ui.Host.Frame();
        var child = copy.GetChild(0);
        // The offset has to survive both the copying and the first layout under a real parent; the
        // pixel position below follows from it, (208, 244).
        Assert.Equal(new Vector2(8, -6), child.GetComponent<UiRect>()!.AnchoredPosition);
        // The card's pivot is its centre at (300, 200): its top-left corner is 100 left and 50 up.
        Assert.Equal(new Vector2(300 - 100 + 8, 200 + 50 - 6), XY(child.Position));
    }

    [Fact]
    public void A_stretched_panel_follows_the_screen_and_its_image_covers_it()
    {
        UiImage? image = null;
        using var ui = new UiTestScene((t, s) =>
        {
            var o = new SceneObject("backdrop");
            var r = o.AddComponent<UiRect>();
            // With the anchors on opposite corners the rectangle spans its parent, and Size is
            // added to that span instead of being the size itself: 1000 - 20 = 980 and 400 - 20 =
            // 380.
            r.SetAnchors(Vector2.Zero, Vector2.One);
            r.Size = new(-20, -20); // a 10-pixel margin all round
            o.SetParent(t.CanvasObject, false);
            image = o.AddComponent<UiImage>();
        });
        ui.Host.Frame();
        // The resize comes after a first layout, so the numbers below can't come from the starting
        // 800x600.
        ui.Host.Resize(1000, 400);
        ui.Host.Frame();
        var rect = image!.Object.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(980, 380), rect.RectSize);
        var v = image.Mesh;
        // Vertex 0 is the bottom-left corner and vertex 2 the top-right one. The 20 pixels taken
        // off are shared evenly by the two sides, which gives 10 to 990 and 10 to 390.
        Assert.Equal(new Vector3(10, 10, 0), v[0].Position);
        Assert.Equal(new Vector3(990, 390, 0), v[2].Position);
    }

    [Fact]
    public void Game_code_can_place_ui_objects_by_their_screen_pixel()
    {
        SceneObject? dot = null;
        using var ui = new UiTestScene((t, s) =>
        {
            var holder = new SceneObject("holder");
            holder.AddComponent<UiRect>();
            holder.SetParent(t.CanvasObject, false);
            dot = UiTestScene.Rect(holder, "dot", new(0.5f), new(0.5f), new(10, 10), Vector2.Zero);
            dot.AddComponent<UiImage>();
        });
        ui.Host.Frame();
        // Position is set in screen pixels although the dot hangs under a holder. Two more frames
        // follow, so a layout that put the dot back at its anchor would be caught.
        dot!.Position = new Vector3(250, 120, 0);
        dot.LocalAngleZ = 90;
        ui.Host.Frames(2);
        Assert.Equal(new Vector3(250, 120, 0), dot.Position);
        // Turned a quarter: the bottom-left corner of the square now lies at its bottom-right on screen.
        var p = dot.GetComponent<UiImage>()!.Mesh[0].Position;
        // The corner starts 5 left of and 5 below the pivot. A quarter turn counter-clockwise
        // takes (-5, -5) to (5, -5), hence 250 + 5 and 120 - 5.
        Assert.Equal(255f, p.X, 3);
        Assert.Equal(115f, p.Y, 3);
        // The turned square still covers 245 to 255 by 115 to 125, so this pixel lies just inside
        // its top-right corner.
        Assert.True(ui.Runtime.Ui.GraphicAt(new(254, 124)) is not null);
    }

    [Fact]
    public void A_scroll_bar_value_moves_its_content_through_the_viewport()
    {
        UiScrollBar? bar = null;
        SceneObject? content = null;
        using var ui = new UiTestScene((t, s) =>
        {
            var viewport = UiTestScene.Rect(t.CanvasObject, "viewport", Vector2.Zero, Vector2.Zero, new(100, 50), new(200, 100));
            // The pivot is on the content's left edge, so Position.X is directly the pixel of that
            // edge.
            content = UiTestScene.Rect(viewport, "content", new(0, 0.5f), new(0, 0.5f), new(500, 50), Vector2.Zero);
            bar = t.CanvasObject.AddComponent<UiScrollBar>();
            bar.Content = content.GetComponent<UiRect>();
        });
        // The content is 500 wide in a viewport of 100, so it can travel 400 pixels. Its left edge
        // is 200 - value * 400: a value of 0.25 gives 100, and 1 gives -200, where the right edges
        // meet at 300.
        foreach (var (value, left) in new[] { (0f, 200f), (0.25f, 100f), (1f, -200f) })
        {
            bar!.Value = value;
            ui.Host.Frame();
            Assert.Equal(left, content!.Position.X);
        }
    }
}
