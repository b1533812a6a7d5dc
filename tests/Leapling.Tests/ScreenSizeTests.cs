using System.Numerics;
using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Scenes;

namespace Leapling.Tests;

/// <summary>A window squeezed to a single pixel (or less) while the game plays, then given back its size.</summary>
public class ScreenSizeTests
{
    [Theory]
    [InlineData("Menu")]
    [InlineData("Game")]
    public void A_one_pixel_screen_plays_on_and_the_layout_comes_back_whole(string scene)
    {
        MenuHarness.ResetStatics();
        using var host = new HeadlessHost(GameScenes.BuildList, seed: 5);
        host.Boot(scene);
        var auto = new AutoPlayer(host.Runtime, 5);
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++) { auto.BeforeFrame(); host.Frame(); auto.AfterFrame(); }
        }
        Play(120);
        var before = Layout(host);

        // A minimised window may report nothing at all; the screen never takes less than a pixel.
        host.Resize(0, 0);
        Assert.Equal((1, 1), (host.Runtime.Screen.Width, host.Runtime.Screen.Height));
        Play(300);
        host.Resize(1, 1);
        host.Press(Vector2.Zero); host.Frame(); host.Move(Vector2.One); host.Frame(); host.Release(Vector2.One);
        Play(300);

        host.Resize(1280, 720);
        host.Frame();
        var after = Layout(host);
        foreach (var (name, was) in before)
        {
            if (!after.TryGetValue(name, out var now)) continue; // left the screen in play (a panel closed)
            Assert.True(Vector3.Distance(was.Position, now.Position) < 0.01f && Vector3.Distance(was.Scale, now.Scale) < 1e-4f
                && Vector2.Distance(was.Size, now.Size) < 0.01f, $"{name}: {was} became {now}");
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    public void The_display_keeps_its_margins_in_proportion_in_any_window(int width, int height)
    {
        MenuHarness.ResetStatics();
        using var host = new HeadlessHost(GameScenes.BuildList, seed: 5);
        host.Boot("Game");
        host.Frames(5);
        string[] parts = ["CoinsInfo", "PauseButton", "Score"];
        // Where each piece's pivot stands, as a share of the screen.
        Vector2[] Shares() => parts.Select(n =>
        {
            var p = host.Find(n)!.Position;
            return new Vector2(p.X / host.Runtime.Screen.Width, p.Y / host.Runtime.Screen.Height);
        }).ToArray();
        var designed = Shares();

        host.Resize(width, height);
        host.Frames(2);
        var now = Shares();
        for (int i = 0; i < parts.Length; i++)
            Assert.True(Vector2.Distance(designed[i], now[i]) < 0.002f, $"{parts[i]} stood at {designed[i]} of the screen, now {now[i]}");
    }

    static Dictionary<string, (Vector3 Position, Vector3 Scale, Vector2 Size)> Layout(HeadlessHost host)
    {
        var all = new Dictionary<string, (Vector3, Vector3, Vector2)>();
        void Walk(SceneObject o, string path, bool pulsing)
        {
            // The aiming preview is placed by the player each frame, not by the layout.
            if (!o.ActiveInHierarchy || o.Name == "TrajectoryHolder") return;
            path += "/" + o.Name;
            // The title's jelly motion pulses its scale all the time, so its scale is the motion's, not the layout's.
            pulsing |= o.GetComponent<Leapling.Scenery.jellyeffect>() is not null;
            if (o.GetComponent<UiRect>() is { } r) all[path] = (o.Position, pulsing ? Vector3.One : o.LossyScale, r.RectSize);
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), path + "#" + i, pulsing);
        }
        foreach (var root in host.Scene.Roots) Walk(root, "", false);
        return all;
    }
}
