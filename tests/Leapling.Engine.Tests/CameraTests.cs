/*
 * Checks the orthographic camera's mapping between world and screen, its view test for boxes, and
 * how the main camera is found. Stage boots a 1280 by 720 host and adds one camera, tagged as main
 * unless told otherwise. The expected numbers follow from a half height of 5 units: 720 pixels
 * over 10 units is 72 pixels a unit, and the half width is 5 * 1280 / 720, about 8.89 units.
 */
using System.Numerics;

namespace Leapling.Engine.Tests;

public class CameraTests
{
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

        // The third screen value is the distance in front of the camera: 0 - (-10) = 10. Without
        // it ScreenToWorld could not recover the depth of a point.
        Assert.Equal(new Vector3(640, 360, 10), cam.WorldToScreen(new Vector3(3, 1, 0)));
        // Half the view's height above the centre is the top of the screen; y grows upward.
        Assert.Equal(720f, cam.WorldToScreen(new Vector3(3, 6, 0)).Y, 3);
        Assert.Equal(0f, cam.WorldToScreen(new Vector3(3 - 5 * 1280f / 720f, 1, 0)).X, 3);

        var world = new Vector3(4.25f, -0.5f, 2f);
        var back = cam.ScreenToWorld(cam.WorldToScreen(world));
        Assert.True(Vector3.Distance(world, back) < 1e-4f, $"{back}");
    }

    /// <summary>
    /// The view spans x from -8.89 to 8.89 and y from -5 to 5. A box of size 2 at y 6.01 starts at
    /// 5.01, just outside, while one at -5.5 reaches up to -4.5 and so touches.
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
        // The camera looks towards positive z from -10, so a box at -20 lies behind it although
        // its x and y are centred.
        Assert.False(cam.Sees(new Bounds(new Vector3(0, 0, -20), new Vector3(1, 1, 1))));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_live_one_and_visibility_follows_live_cameras()
    {
        var (host, cam) = Stage(new Vector3(0, 0, -10), main: false);
        using var _ = host;
        var box = new Bounds(Vector3.Zero, Vector3.One);
        Assert.Null(Camera.Main);
        // Visibility does not depend on the main tag, so an untagged live camera counts here.
        Assert.True(Camera.AnySees(box));

        cam.Object.Tag = Camera.MainTag;
        Assert.Same(cam, Camera.Main);

        cam.Object.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.False(Camera.AnySees(box));

        cam.Object.SetActive(true);
        Assert.Same(cam, Camera.Main);
        host.Runtime.Remove(cam.Object);
        // Removal is carried out during a frame, so one must run before the camera is gone from
        // both lookups.
        host.Frame();
        Assert.Null(Camera.Main);
        Assert.False(Camera.AnySees(box));
    }
}
