/*
 * Checks an orthographic camera's conversions between world and screen, its view planes and the
 * choice of main camera. Each test gets a fresh headless host and one camera from Stage, then
 * compares results with hand-worked numbers or a written-out formula. The size is half the view's
 * height, so size 5 on a 1280 by 720 screen shows 10 units by about 17.78.
 */
using System.Numerics;
using CsCheck;

namespace Leapling.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Without main the tag is empty, so the
    /// camera is live but not the main one.
    /// </summary>
    static (HeadlessHost host, Camera cam) Stage(Vector3 at, float size = 5f, bool main = true)
    {
        var host = new HeadlessHost(new[] { new SceneDefinition("S", _ => { }) }, width: 1280, height: 720);
        host.Boot("S");
        var o = new SceneObject("Main Camera") { Tag = main ? Camera.MainTag : "", LocalPosition = at };
        var cam = o.AddComponent(new Camera { OrthographicSize = size });
        host.Scene.Add(o);
        return (host, cam);
    }

    [Fact]
    public void The_camera_centre_is_the_screen_centre_and_screen_points_map_back()
    {
        var (host, cam) = Stage(new Vector3(3, 1, -10));
        using var _ = host;

        // The third value is depth from the camera: 0 - (-10) = 10.
        Assert.Equal(new Vector3(640, 360, 10), cam.WorldToScreen(new Vector3(3, 1, 0)));
        // Half the view's height above the centre is the top of the screen; y grows upward.
        Assert.Equal(720f, cam.WorldToScreen(new Vector3(3, 6, 0)).Y, 3);
        // Half the width is 5 * 1280 / 720, about 8.89, so this point lies on the left edge.
        Assert.Equal(0f, cam.WorldToScreen(new Vector3(3 - 5 * 1280f / 720f, 1, 0)).X, 3);

        var world = new Vector3(4.25f, -0.5f, 2f);
        var back = cam.ScreenToWorld(cam.WorldToScreen(world));
        Assert.True(Vector3.Distance(world, back) < 1e-4f, $"{back}");
    }

    /// <summary>Many points through one reading of the camera land on the bits the camera's own conversion of each
    /// gives, written out as it was before the reading was kept, wherever the camera stands and whatever the screen.</summary>
    [Fact]
    public void A_kept_screen_map_converts_as_the_camera_does()
    {
        var (host, cam) = Stage(Vector3.Zero);
        using var _ = host;
        var coordinate = Gen.Float[-1000f, 1000f];
        Gen.Select(Gen.Select(coordinate, coordinate, coordinate), Gen.Float[0.1f, 50f], Gen.Int[1, 4000], Gen.Int[1, 3000],
                Gen.Select(coordinate, coordinate, coordinate))
            .Sample((at, size, w, h, world) =>
            {
                // Screen, position and size are all set for each sample before the map is read, so
                // nothing carries over from the previous one.
                host.Runtime.Screen.Resize(w, h);
                cam.Object.LocalPosition = new Vector3(at.Item1, at.Item2, at.Item3);
                cam.OrthographicSize = size;
                var p = cam.Object.Position;
                float fw = w, fh = h;
                // Keep the order of operations, since regrouping can change the last bit and fail
                // the comparison. For example, 5 units above the camera at size 5 and height 720
                // gives 5 / 10 * 720 + 360 = 720.
                float sx = (world.Item1 - p.X) / (2 * (size * ((float)w / h))) * fw + fw * 0.5f;
                float sy = (world.Item2 - p.Y) / (2 * size) * fh + fh * 0.5f;
                var point = new Vector3(world.Item1, world.Item2, world.Item3);
                var map = cam.ScreenMap();
                var flat = map.ToScreen(point.X, point.Y);
                var whole = cam.WorldToScreen(point);
                return Bits(whole.X) == Bits(sx) && Bits(whole.Y) == Bits(sy) && Bits(whole.Z) == Bits(point.Z - p.Z)
                    && Bits(flat.X) == Bits(sx) && Bits(flat.Y) == Bits(sy);
            }, threads: 1); // one camera on one host: the samples take turns
        // Comparing bits allows no tolerance and even tells 0 from -0.
        static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
    }

    /// <summary>
    /// Sizes are full extents: the box at y 6.01 with size 2 starts at 5.01, just past the top edge
    /// at 5, while the one at -5.5 reaches up to -4.5, inside the bottom edge at -5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, true)]        // inside
    [InlineData(8.8f, 0f, 1f, true)]      // straddles the right edge (half width 8.89)
    [InlineData(10.5f, 0f, 1f, false)]    // wholly right
    [InlineData(-10.5f, 0f, 1f, false)]   // wholly left
    [InlineData(0f, 6.01f, 2f, false)]    // wholly above
    [InlineData(0f, -5.5f, 2f, true)]     // crosses the bottom edge
    public void Boxes_against_the_view_planes(float x, float y, float size, bool touches)
    {
        var (host, cam) = Stage(new Vector3(0, 0, -10));
        using var _ = host;
        var planes = new Plane[6];
        cam.GetViewPlanes(planes);

        var box = new Bounds(new Vector3(x, y, 0), new Vector3(size, size, 0));

        Assert.Equal(touches, Camera.BoxTouchesPlanes(planes, box));
        Assert.Equal(touches, cam.Sees(box));
    }

    [Fact]
    public void A_box_behind_the_camera_is_out_of_view()
    {
        var (host, cam) = Stage(new Vector3(0, 0, -10));
        using var _ = host;
        // The box is centred in x and y, so only its depth, behind the camera at -10, can rule it
        // out.
        Assert.False(cam.Sees(new Bounds(new Vector3(0, 0, -20), new Vector3(1, 1, 1))));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_live_one_and_visibility_follows_live_cameras()
    {
        var (host, cam) = Stage(new Vector3(0, 0, -10), main: false);
        using var _ = host;
        var box = new Bounds(Vector3.Zero, Vector3.One);
        Assert.Null(Camera.Main);
        // Seeing does not depend on the tag, so an untagged camera still counts.
        Assert.True(Camera.AnySees(box));

        cam.Object.Tag = Camera.MainTag;
        Assert.Same(cam, Camera.Main);

        cam.Object.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.False(Camera.AnySees(box));

        cam.Object.SetActive(true);
        Assert.Same(cam, Camera.Main);
        host.Runtime.Remove(cam.Object);
        // The checks come after a frame, so the test does not require removal to show at once.
        host.Frame();
        Assert.Null(Camera.Main);
        Assert.False(Camera.AnySees(box));
    }
}
