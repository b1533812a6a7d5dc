/*
 * Checks the scrolling of background layers, the strip that follows the camera, and the colour
 * overlay, each in a small scene built for the test. Most tests run one frame or fixed step first,
 * so that the component takes its starting values, then move the camera, step again and compare
 * offsets or positions with hand-worked numbers. MainMenu.checkmusic is static and outlives a
 * scene, so the music test puts it back.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Menu;
using Leapling.Scenery;
using static Leapling.Tests.SceneryTestScenes;
using Leapling.Kit;

namespace Leapling.Tests;

public class SceneryParallaxTests
{
    /// <summary>
    /// Gives the layer a material of its own, so sliding one layer cannot alter the offset read
    /// from another.
    /// </summary>
    static MeshRenderer Layer(Scene scene, string name, Vector2 offset = default)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent(new MeshRenderer { Material = new Material { TextureOffset = offset } });
        scene.Add(o);
        return r;
    }

    /// <summary>
    /// Offsets are products of floats, so they are compared within a small distance and not
    /// exactly.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Paralax_slides_by_the_squared_distance_and_settles_once_the_camera_stands_still()
    {
        SceneObject cam = null!;
        MeshRenderer slow = null!, fast = null!;
        using var host = Boot(scene =>
        {
            cam = Camera(scene);
            slow = Layer(scene, "Slow", new Vector2(0.3f, 0.7f));
            fast = Layer(scene, "Fast");
            var o = new SceneObject("Paralax");
            o.AddComponent(new Paralax { backgrounds = [new Backgrounds { background = slow }, new Backgrounds { background = fast, scrollSpeed = 3f }] });
            scene.Add(o);
        });
        host.Frame();
        Near(Vector2.Zero, slow.Material.TextureOffset); // the vertical offset is not kept

        // Ten units from the starting point give 10 squared times 0.0001, or 0.01. The fast
        // layer's scrollSpeed of 3 makes it 0.03.
        MoveX(cam, 10f);
        host.Frame();
        Near(new Vector2(0.01f, 0f), slow.Material.TextureOffset);
        Near(new Vector2(0.03f, 0f), fast.Material.TextureOffset);

        // The distance is still taken from 0, not from the last frame: 20 squared times 0.0001 is
        // 0.04. Measuring frame by frame would give a step of 10 again.
        MoveX(cam, 20f);
        host.Frame();
        Near(new Vector2(0.04f, 0f), slow.Material.TextureOffset);

        // Same place two frames running: the next frame measures from here.
        host.Frame();
        Near(new Vector2(0.04f, 0f), slow.Material.TextureOffset);
        host.Frame();
        Near(Vector2.Zero, slow.Material.TextureOffset);
        // From the new starting point at 20, a camera at 30 has gone 10 units, so the offset is
        // 0.01 and not the 0.09 that a distance of 30 would give.
        MoveX(cam, 30f);
        host.Frame();
        Near(new Vector2(0.01f, 0f), slow.Material.TextureOffset);
    }

    [Fact]
    public void Paralax_switches_the_music_off_only_while_sound_is_off()
    {
        foreach (var soundOff in new[] { false, true })
        {
            // True means sound off. The finally block resets the flag even when an assertion
            // throws, so later tests do not start muted.
            MainMenu.checkmusic = soundOff;
            SceneObject music = null!;
            try
            {
                using var host = Boot(scene =>
                {
                    Camera(scene);
                    music = scene.Create("Music");
                    scene.Create("Paralax").AddComponent(new Paralax { bgmusic = music });
                });
                host.Frame();
                Assert.Equal(!soundOff, music.ActiveSelf);
            }
            finally { MainMenu.checkmusic = false; }
        }
    }

    [Fact]
    public void BackGroundController_slides_by_camera_travel_and_keeps_each_vertical_offset()
    {
        SceneObject cam = null!;
        MeshRenderer far = null!, far1 = null!, front = null!;
        using var host = Boot(scene =>
        {
            cam = Camera(scene, x: 5f);
            far = Layer(scene, "Far", new Vector2(0f, 0.25f));
            far1 = Layer(scene, "Far1", new Vector2(0.9f, 0.5f));
            front = Layer(scene, "Front");
            // No middle layer: the empty field is skipped.
            scene.Create("Layers").AddComponent(new BackGroundController
            {
                Background = far, Background1 = far1, speedBG = 0.01f, speedMG = 1f, Forceground = front, speedFG = 0.1f,
            });
        });
        host.Frame();
        // The camera began at 5, so its travel is 10 and not 15. At speed 0.01 both far layers
        // slide to 0.1, replacing the 0.9 that Far1 started with, and at 0.1 the front slides to
        // 1.
        MoveX(cam, 15f);
        host.Frame();
        Near(new Vector2(0.1f, 0.25f), far.Material.TextureOffset);
        Near(new Vector2(0.1f, 0.5f), far1.Material.TextureOffset);
        Near(new Vector2(1f, 0f), front.Material.TextureOffset);
    }

    /// <summary>
    /// The strip is 20 wide, and t is the camera's x times (1 - effect). In the second row the
    /// object is placed at 0 + 20.5 before t is compared with the width, so the anchor's move to 20
    /// shows one step later, as 20 + 20.5 = 40.5. The third row mirrors this to the left.
    /// </summary>
    [Theory]
    // effect, camera x at the first step, object x then, camera x at the next step, object x then
    [InlineData(0.5f, 30f, 15f, 30f, 15f)]   // t = 15, within one width of the anchor: no shift
    [InlineData(0.5f, 41f, 20.5f, 41f, 40.5f)] // t = 20.5 > 20: the anchor moves to 20
    [InlineData(0.5f, -41f, -20.5f, -41f, -40.5f)]
    [InlineData(1f, 41f, 41f, 41f, 41f)]     // moves with the camera; t is always 0, so no shift
    public void parallexing_follows_a_share_of_the_camera_and_moves_its_anchor_a_width_at_a_time(
        float effect, float camX1, float objX1, float camX2, float objX2)
    {
        SceneObject cam = null!, strip = null!;
        using var host = Boot(scene =>
        {
            cam = Camera(scene);
            strip = new SceneObject("Strip") { LocalPosition = new Vector3(0f, 2f, 0f) };
            strip.AddComponent(new SpriteRenderer { Sprite = Sprite(20f) });
            strip.AddComponent(new parallexing { parallexEffet = effect, cam = cam });
            scene.Add(strip);
        });
        // The strip is moved in fixed steps, so each frame lasts exactly one; this first one runs
        // with the camera still at 0.
        host.Frame(Clock.FixedStep);
        MoveX(cam, camX1);
        host.Frame(Clock.FixedStep);
        Assert.Equal(objX1, strip.Position.X, 3);
        MoveX(cam, camX2);
        host.Frame(Clock.FixedStep);
        Assert.Equal(objX2, strip.Position.X, 3);
        Assert.Equal(2f, strip.Position.Y);
    }

    [Fact]
    public void The_overlay_takes_its_draw_order_and_new_hues_never_change_its_alpha()
    {
        MeshRenderer overlay = null!;
        RandomColorOverlay rco = null!;
        using var host = Boot(scene =>
        {
            var cam = Camera(scene);
            overlay = Layer(scene, "Overlay");
            overlay.Material.Color = new Color(0.2f, 0.4f, 0.6f, 0.3f);
            rco = cam.AddComponent(new RandomColorOverlay { OverlayRenderer = overlay });
        });
        host.Frame();
        Assert.Equal(10, overlay.SortingOrder);

        // A tint made after start does not move the alpha the overlay was designed with.
        overlay.Material.Color = new Color(1f, 1f, 1f, 0.9f);
        var seen = new HashSet<Color>();
        for (int i = 0; i < 50; i++)
        {
            rco.SetRandomColorOverlay();
            var c = overlay.Material.Color;
            Assert.Equal(0.3f, c.A);
            Assert.InRange(c.R, 0f, 1f);
            seen.Add(c);
        }
        // The colours are random, so a few repeats among the 50 are tolerated, but a hue that
        // stays the same or cycles through a handful fails.
        Assert.True(seen.Count > 40);
    }
}
