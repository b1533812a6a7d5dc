/*
 * Boots a scene holding one image with a BlinkEffect and records its alpha after each of 40
 * frames, which checks both the hidden start and the rhythm of the swaps.
 */
using Leapling.Engine;
using Leapling.Scenery;
using static Leapling.Tests.SceneryTestScenes;

namespace Leapling.Tests;

public class EffectsBlinkTests
{
    [Fact]
    public void A_blinking_image_starts_hidden_and_swaps_every_half_second_in_white()
    {
        UiImage image = null!;
        using var host = Boot(scene =>
        {
            var o = scene.Create("Hint");
            // Starting from red gives the white check something to prove: the effect has to
            // overwrite green and blue too.
            image = o.AddComponent(new UiImage { Color = new Color(1f, 0f, 0f, 1f) });
            o.AddComponent(new BlinkEffect());
        });
        host.FrameTime = 0.05f;
        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.Frame();
            seen.Add(image.Color.A);
            Assert.Equal((1f, 1f, 1f), (image.Color.R, image.Color.G, image.Color.B));
        }
        // Ten frames of 0.05 s hidden, ten shown, and so on.
        var expected = Enumerable.Range(0, 40).Select(i => (i / 10) % 2 == 0 ? 0f : 1f);
        Assert.Equal(expected, seen);
    }
}
