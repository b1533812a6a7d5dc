/*
 * Checks the black screen fade by running scenes headless and counting frames. Most cases boot a
 * tiny two-scene list from FadeScenes, take the fade's image and watch its opacity frame by frame;
 * the last one plays the game's own splash through to the menu. Statics are reset before each host
 * is made, because the menu's static fields outlive a host.
 */
using Leapling.Engine;
using Leapling.Menu;
using Leapling.Scenes;
using Leapling.Kit;

namespace Leapling.Tests;

public class FadeTests
{
    /// <summary>Two scenes: "A" with a fade image at a chosen opacity, and an empty "B" to load.</summary>
    static IReadOnlyList<SceneDefinition> FadeScenes(float opacity) =>
    [
        new SceneDefinition("A", scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.AddComponent(new Canvas());
            var fade = new SceneObject("Fade");
            fade.AddComponent(new UiImage { Color = Color.Black.WithAlpha(opacity) });
            fade.AddComponent<BlackOut>();
            fade.SetParent(canvas, false);
        }),
        new SceneDefinition("B", _ => { }),
    ];

    /// <summary>Frames until the condition holds, counting the frames in which the fade's opacity changed.</summary>
    static int StepsUntil(HeadlessHost host, UiImage image, Func<bool> done)
    {
        // Stops after 1000 frames even if the condition is never met, so a stuck fade fails the
        // caller's count instead of hanging. A condition that already holds gives 0.
        int steps = 0;
        float last = image.Color.A;
        for (int i = 0; i < 1000 && !done(); i++)
        {
            host.Frame();
            if (image.Color.A != last) steps++;
            last = image.Color.A;
        }
        return steps;
    }

    /// <summary>
    /// From 1 the opacity takes 101 changes to pass below zero, about 0.01 each, ending near -0.01.
    /// From 0 a single step does it, so the image is disabled after one frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 101)]
    [InlineData(0f, 1)]
    public void FadeToTransparentStepsOncePerFrameThenDisablesTheImage(float opacity, int steps)
    {
        MenuHarness.ResetStatics();
        using var host = new HeadlessHost(FadeScenes(opacity));
        host.Boot("A");
        var image = host.Find("Fade")!.GetComponent<UiImage>()!;

        Assert.Equal(steps, StepsUntil(host, image, () => !image.Enabled));
        Assert.True(image.Color.A < 0 && image.Color.A > -0.02f);
        Assert.Equal(Color.Black.WithAlpha(image.Color.A), image.Color);
    }

    [Fact]
    public void FadeToBlackTakes102StepsThenLoadsAtTheNextResume()
    {
        MenuHarness.ResetStatics();
        using var host = new HeadlessHost(FadeScenes(1f));
        host.Boot("A");
        var image = host.Find("Fade")!.GetComponent<UiImage>()!;
        // Lets the fade-in finish first, so the climb starts just below zero: 102 steps of about
        // 0.01 end just above 1.
        StepsUntil(host, image, () => !image.Enabled);

        BlackOut.Instance!.LoadScene("B");
        Assert.True(image.Enabled);
        int steps = 1; // the request itself makes the first step at once
        float last = image.Color.A;
        while (host.Scene.Name == "A" && steps < 1000)
        {
            host.Frame();
            // The frame that brings in B is left out of the count, as it loads instead of
            // stepping.
            if (host.Scene.Name == "A" && image.Color.A != last) steps++;
            last = image.Color.A;
        }

        Assert.Equal("B", host.Scene.Name);
        Assert.Equal(102, steps);
    }

    [Fact]
    public void AFadeToBlackRequestedDuringTheFadeInEndsIt()
    {
        MenuHarness.ResetStatics();
        using var host = new HeadlessHost(FadeScenes(1f));
        host.Boot("A");
        // Thirty frames leave the opacity near 0.7, so the request arrives while the fade-in is
        // still lowering it.
        host.Frames(30);

        BlackOut.Instance!.LoadScene("B");

        Assert.True(host.RunUntil(() => host.Scene.Name == "B", 200));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    public void SplashReachesTheMenuThroughTheFadeAtAnyFrameRate(int fps)
    {
        MenuHarness.ResetStatics();
        using var host = new HeadlessHost(GameScenes.BuildList) { FrameTime = 1f / fps };
        host.Boot(GameScenes.Splash);
        var image = host.Find("Fade")!.GetComponent<UiImage>()!;

        int frames = 0;
        while (host.Scene.Name == GameScenes.Splash && frames < 2000) { host.Frame(); frames++; }

        Assert.Equal(GameScenes.Menu, host.Scene.Name);
        Assert.Equal(1, host.Scene.BuildIndex);
        // Not before the splash has had its two seconds, and only once the screen was black.
        Assert.True(frames * host.FrameTime >= loadgame.SplashSeconds, $"reached the menu after {frames} frames");
        // The image is the splash scene's, held since boot, so it still shows the opacity at which
        // that scene was left.
        Assert.True(image.Color.A > 1f);
    }
}
