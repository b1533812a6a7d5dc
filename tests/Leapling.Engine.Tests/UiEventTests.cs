/*
 * Tests how pointer input reaches buttons and images on a canvas, from press to click handler.
 * Each test builds a small UI, usually in the callback given to UiTestScene, feeds input to its
 * headless host, and reads the outcome from counters, tints or the pointer state. Press, Move and
 * Release are followed by a Frame that lets the UI act on them, while Click runs the frames it
 * needs itself.
 */
using System.Numerics;

namespace Leapling.Engine.Tests;

public class UiEventTests
{
    /// <summary>
    /// A and B are the centres of 80 by 40 graphics, so A covers x 60 to 140 and B 260 to 340, with
    /// a gap between them; nothing is drawn at Empty.
    /// </summary>
    static readonly Vector2 A = new(100, 100), B = new(300, 100), Empty = new(600, 500);

    [Theory]
    [InlineData("press and release on A", 1, 0)]
    [InlineData("press on A, release on B", 0, 0)]
    [InlineData("press on empty canvas, release on A", 0, 0)]
    [InlineData("press and release on A within one frame", 1, 0)]
    [InlineData("two clicks on A within one frame", 2, 0)]
    [InlineData("a click on A, then one on B, within one frame", 1, 1)]
    public void A_click_needs_press_and_release_over_the_same_button(string gesture, int clicksA, int clicksB)
    {
        int a = 0, b = 0;
        using var ui = new UiTestScene((t, s) =>
        {
            t.Button("A", A, new(80, 40), () => a++);
            t.Button("B", B, new(80, 40), () => b++);
        });
        var h = ui.Host;
        switch (gesture)
        {
            case "press and release on A": h.Click(A); break;
            // The frame after the move lets the UI see the pointer over B while it is still
            // pressed.
            case "press on A, release on B": h.Press(A); h.Frame(); h.Move(B); h.Frame(); h.Release(B); h.Frame(); break;
            case "press on empty canvas, release on A": h.Press(Empty); h.Frame(); h.Release(A); h.Frame(); break;
            case "two clicks on A within one frame": h.Press(A); h.Release(A); h.Press(A); h.Release(A); h.Frame(); break;
            case "a click on A, then one on B, within one frame": h.Press(A); h.Release(A); h.Move(B); h.Press(B); h.Release(B); h.Frame(); break;
            default: h.Press(A); h.Release(A); h.Frame(); break;
        }
        // Gives a second click that was fed before the same frame time to arrive, and would also
        // show up a click counted late or twice.
        h.Frames(2);
        Assert.Equal((clicksA, clicksB), (a, b));
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_shows_its_disabled_tint()
    {
        int clicks = 0;
        UiButton? button = null;
        using var ui = new UiTestScene((t, s) => button = t.Button("A", A, new(80, 40), () => clicks++));
        button!.Interactable = false;
        ui.Host.Click(A);
        Assert.Equal(0, clicks);
        Assert.Equal(Color32.From(button.DisabledColor), button.Object.GetComponent<UiImage>()!.Mesh[0].Color);

        // Disabled between press and release: still no click.
        button.Interactable = true;
        // The press is taken while the button is enabled, so a check made only then would let this
        // click through; the state at release has to count too.
        ui.Host.Press(A); ui.Host.Frame();
        button.Interactable = false;
        ui.Host.Release(A); ui.Host.Frame();
        Assert.Equal(0, clicks);

        button.Interactable = true;
        ui.Host.Click(A);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_held_button_shows_its_pressed_tint_until_the_pointer_leaves_it()
    {
        UiButton? button = null;
        using var ui = new UiTestScene((t, s) => button = t.Button("A", A, new(80, 40), () => { }));
        // Kept across frames, so the test relies on the image recolouring this same mesh and not
        // putting a new one in its place.
        var mesh = button!.Object.GetComponent<UiImage>()!.Mesh;
        ui.Host.Press(A); ui.Host.Frame();
        Assert.Equal(Color32.From(button.PressedColor), mesh[0].Color);
        ui.Host.Move(Empty); ui.Host.Frame();
        Assert.Equal(Color32.White, mesh[0].Color);
    }

    [Fact]
    public void Pointer_over_ui_follows_what_catches_the_pointer()
    {
        UiImage? cover = null, ghost = null;
        GroupOpacity? group = null;
        int clicks = 0;
        using var ui = new UiTestScene((t, s) =>
        {
            t.Image("solid", A, new(80, 40));
            ghost = t.Image("ghost", B, new(80, 40));
            ghost.RaycastTarget = false;
            var panel = UiTestScene.Rect(t.CanvasObject, "panel", Vector2.Zero, Vector2.Zero, new(200, 200), new(400, 300));
            group = panel.AddComponent<GroupOpacity>();
            t.Button("under", new(50, 50), new(80, 40), () => clicks++, panel); // (450, 350) on screen
            // Added last, and so on top of the button with the same centre. It covers x 440 to 460
            // and the button 410 to 490, which leaves (430, 340) as a point on the button alone.
            cover = t.Image("cover", new(450, 350), new(20, 20));
        });
        var h = ui.Host;
        bool Over(Vector2 p) { h.Move(p); h.Frame(); return h.Runtime.Ui.PointerOverUi; }

        Assert.True(Over(A));
        Assert.False(Over(Empty));
        Assert.False(Over(B)); // not a raycast target
        Assert.Same(cover, ui.Runtime.Ui.GraphicAt(new(450, 350)));

        // The topmost graphic takes the pointer: a click on the cover does not reach the button beneath.
        h.Click(new(450, 350));
        Assert.Equal(0, clicks);
        h.Click(new(430, 340));
        Assert.Equal(1, clicks);

        // A fully transparent group neither draws nor catches, unless it is marked to block.
        group!.Alpha = 0;
        Assert.False(Over(new(430, 340)));
        group.BlocksWhenTransparent = true;
        Assert.True(Over(new(430, 340)));
        // Alpha goes back to 1 so that the group would catch the pointer again; BlocksPointer
        // alone then accounts for the false that follows.
        group.Alpha = 1; group.BlocksWhenTransparent = false; group.BlocksPointer = false;
        Assert.False(Over(new(430, 340)));
    }

    sealed class Counter : Behaviour
    {
        public int hits;
        public void Hit() => hits++;
    }

    [Fact]
    public void Buttons_bound_by_operation_name_call_their_own_copy_after_a_template_copy()
    {
        SceneObject template = new("row");
        var counter = template.AddComponent<Counter>();
        template.AddComponent<UiRect>().Size = new(80, 40);
        var label = new SceneObject("button");
        label.SetParent(template, false);
        label.AddComponent<UiRect>().Size = new(80, 40);
        label.AddComponent<UiImage>();
        // Bound to the template's own counter. A copy has to call the Counter in its own tree; if
        // it kept this target, the three clicks below would all count here, giving (3, 0, 0).
        label.AddComponent<UiButton>().Bind(counter, nameof(Counter.Hit));

        SceneObject? left = null, right = null;
        using var ui = new UiTestScene((t, s) => { });
        ui.Runtime.MakeCurrent();
        left = Behaviour.Copy(template, new Vector3(100, 100, 0), Quaternion.Identity, ui.CanvasObject, true);
        right = Behaviour.Copy(template, new Vector3(300, 100, 0), Quaternion.Identity, ui.CanvasObject, true);
        ui.Host.Frame();

        ui.Host.Click(new(300, 100));
        ui.Host.Click(new(300, 100));
        ui.Host.Click(new(100, 100));
        Assert.Equal((0, 1, 2), (counter.hits, left.GetComponent<Counter>()!.hits, right.GetComponent<Counter>()!.hits));
        // Each copy draws where it stands.
        Assert.Equal(new Vector3(60, 80, 0), left.GetComponentInChildren<UiImage>()!.Mesh[0].Position);
        // The first vertex is the corner with the lowest x and y: the centre (300, 100) less half
        // of 80 by 40 gives (260, 80), just as (100, 100) gives (60, 80).
        Assert.Equal(new Vector3(260, 80, 0), right.GetComponentInChildren<UiImage>()!.Mesh[0].Position);
    }

    [Fact]
    public void Set_click_replaces_the_handlers_and_a_click_runs_the_set_it_started_with()
    {
        var log = new List<string>();
        UiButton? b = null;
        using var ui = new UiTestScene((t, s) => b = t.Button("A", A, new(80, 40), () => log.Add("first")));
        // This handler replaces the set while that set is being run. The first click still logs
        // first and second; the replacement waits for the second click, where it runs alone.
        b!.AddClick(() => { log.Add("second"); b.SetClick(() => log.Add("replacement")); });
        ui.Host.Click(A);
        ui.Host.Click(A);
        Assert.Equal(new[] { "first", "second", "replacement" }, log);
    }
}
