/*
 * Checks that reaching a multiple of five points swaps the scenery set while two banks of cloud
 * cover the view and input is suspended. The tests raise the score directly, then step frames and
 * sample the game against the clock time of the scoring point. The set changes about one second
 * in, the banks hold still until two, and by 3.2 seconds they are back at rest. One test samples
 * the opacity of the banks over the whole view at the moment of the change.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenery;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

public class RunSwapperTests : RunTest
{
    /// <summary>
    /// Index 0 is left out because that background stays active through the swaps; of sets 1 to 3
    /// exactly one may be active, or the assertion fails.
    /// </summary>
    static int ShownSet(HeadlessHost host)
    {
        var sets = bgcontroll.instance!.backgrounds;
        var shown = Enumerable.Range(1, 3).Where(i => sets[i]!.ActiveSelf).ToList();
        Assert.Single(shown);
        return shown[0];
    }

    [Fact]
    public void Every_fifth_point_swaps_the_set_behind_the_panels_with_input_suspended_in_between()
    {
        using var host = BootGame(seed: 21);
        Assert.True(host.RunUntil(() => Player.instance!.grounded, 600));
        var swapper = bgcontroll.instance!;
        var order = swapper.Order.ToArray();
        Assert.Equal(new[] { 1, 2, 3 }, order.OrderBy(x => x));
        Assert.Equal(order[0], ShownSet(host));
        Assert.True(swapper.backgrounds[0]!.ActiveSelf);

        var top = host.Find("Main Camera")!.FindChild("PanelTop")!;
        var bottom = host.Find("Main Camera")!.FindChild("PanelBottom")!;
        var shown = new List<int> { ShownSet(host) };
        for (int swap = 1; swap <= 4; swap++)
        {
            while (Gm.score % 5 != 4) Gm.AddScore();
            // A frame spent at a score one short of the multiple shows that the swap waits for the
            // fifth point.
            host.Frame();
            Assert.Equal(shown[^1], ShownSet(host));
            Gm.AddScore(); // the fifth point
            float t0 = host.Runtime.Clock.Time;
            float Since() => host.Runtime.Clock.Time - t0;
            // These start as null so that a sampling window no frame falls into fails the
            // assertions below instead of passing as false.
            bool? inputAt005 = null, inputAt015 = null, inputAt195 = null;
            int setAt095 = 0, setAt105 = 0;
            Vector3 topIn = default, bottomIn = default;
            while (Since() < 3.2f)
            {
                host.Frame();
                float s = Since();
                bool input = Player.instance!.grounded;
                // Overwritten on each early frame, so it ends as the last sample up to 0.05 s,
                // while the next line keeps the first sample after 0.15 s. Input must therefore be
                // cut between the two.
                if (s <= 0.05f) inputAt005 = input;
                if (s > 0.15f && inputAt015 is null) inputAt015 = input;
                if (s > 1.9f && s < 1.95f) inputAt195 = input;
                if (s > 0.9f && s < 0.95f) setAt095 = ShownSet(host);
                // The banks are read in the same frame as the new set, which proves they are in
                // their covering position when it appears.
                if (s > 1.05f && setAt105 == 0) { setAt105 = ShownSet(host); topIn = top.LocalPosition; bottomIn = bottom.LocalPosition; }
            }
            Assert.True(inputAt005);
            Assert.False(inputAt015);
            Assert.False(inputAt195);
            Assert.True(Player.instance!.grounded);
            Assert.Equal(shown[^1], setAt095);
            shown.Add(setAt105);
            Assert.Equal(-2.1f, topIn.X, 1);
            Assert.Equal(0.6f, topIn.Y, 1);
            Assert.Equal(5.2f, bottomIn.X, 1);
            Assert.Equal(-1.7f, bottomIn.Y, 1);
            Assert.Equal(new Vector2(4.9f, 20.8f), new Vector2(top.LocalPosition.X, top.LocalPosition.Y));
            Assert.Equal(new Vector2(-3.0f, -20.4f), new Vector2(bottom.LocalPosition.X, bottom.LocalPosition.Y));
        }
        // Four swaps over three sets show the order wrapping round: with order 2, 3, 1 the sets
        // shown are 2, 3, 1, 2, 3.
        Assert.Equal(new[] { order[0], order[1], order[2], order[0], order[1] }, shown);
        Assert.True(swapper.backgrounds[0]!.ActiveSelf);
    }

    /// <summary>
    /// The aspect ratios are about 1.78, 1.33 and 2.37, so the banks are tried against narrow and
    /// wide views alike.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void While_the_set_is_swapped_the_banks_of_cloud_hide_the_whole_view(int width, int height)
    {
        // The host is built here directly to choose the window size, so the statics are reset by
        // hand before it boots.
        RunFixtures.ResetStatics();
        using var host = new HeadlessHost(Leapling.Scenes.GameScenes.BuildList, seed: 21, width: width, height: height);
        host.Boot(Leapling.Scenes.GameScenes.Game);
        Assert.True(host.RunUntil(() => Player.instance!.grounded, 600));
        while (Gm.score % 5 != 4) Gm.AddScore();
        Gm.AddScore();
        float t0 = host.Runtime.Clock.Time;
        // The set changes at one second; the banks stand still until two.
        while (host.Runtime.Clock.Time - t0 < 1.05f) host.Frame();

        var camera = host.Find("Main Camera")!;
        var view = camera.GetComponent<Camera>()!;
        var banks = new[] { camera.FindChild("PanelTop")!, camera.FindChild("PanelBottom")! };
        var gaps = new List<Vector2>();
        for (int i = 0; i <= 64; i++)
            for (int k = 0; k <= 36; k++)
            {
                // The factors run from -1 to 1, which puts 65 by 37 points over the view, its
                // edges included.
                var at = new Vector2(camera.Position.X + view.HalfWidth * (i / 32f - 1), camera.Position.Y + view.HalfHeight * (k / 18f - 1));
                float through = 1;
                // Layers multiply what they let through: two banks at 0.95 opacity leave 0.0025
                // and hide the point, but one alone leaves 0.05 and counts as a gap.
                foreach (var bank in banks) through *= 1 - Opacity(bank, at);
                if (through > 0.01f) gaps.Add(at - new Vector2(camera.Position.X, camera.Position.Y));
            }
        Assert.True(gaps.Count == 0, $"{gaps.Count} points of the view show through, the first at {string.Join(", ", gaps.Take(5))} from the view's middle");
    }

    /// <summary>
    /// Finds the sprite pixel under a world point from the bank's position, pixels per unit and
    /// pivot, and returns its alpha from 0 to 1. Scale and rotation are not taken into account. A
    /// point outside the sprite, or an inactive bank, gives 0.
    /// </summary>
    static float Opacity(SceneObject bank, Vector2 world)
    {
        var r = bank.GetComponent<SpriteRenderer>()!;
        var s = r.Sprite!;
        var local = (world - new Vector2(bank.Position.X, bank.Position.Y)) * s.PixelsPerUnit + s.Pivot * new Vector2(s.Rect.Width, s.Rect.Height);
        int x = (int)local.X, y = (int)local.Y;
        if (!r.Object.ActiveInHierarchy || x < 0 || y < 0 || x >= s.Rect.Width || y >= s.Rect.Height) return 0;
        // Local y counts up from the bottom while the rows read here count down from the top, so
        // in a sprite 100 pixels high y = 0 reads row 99.
        return s.Texture.GetPixel(s.Rect.X + x, s.Rect.Y + s.Rect.Height - 1 - y).A / 255f;
    }

    [Fact]
    public void Only_scores_that_land_on_a_multiple_of_five_swap()
    {
        using var host = BootGame(seed: 4);
        Assert.True(host.RunUntil(() => Player.instance!.grounded, 600));
        Gm.scoreSettings.scorePerJump = 3;
        var shown = ShownSet(host);
        Gm.AddScore(); // 1 + 3 = 4
        Gm.AddScore(); // 7
        host.RunFor(1.5f);
        Assert.Equal(shown, ShownSet(host));
        // After 1.5 s a swap would still be holding input back, so being grounded here confirms
        // that none began.
        Assert.True(Player.instance!.grounded);
        // One more step goes from 7 to 10, which lands on a multiple, and 1.5 s is long enough for
        // the set to change.
        Gm.scoreSettings.scorePerJump = 3;
        while (Gm.score % 5 != 0) Gm.AddScore();
        host.RunFor(1.5f);
        Assert.NotEqual(shown, ShownSet(host));
    }
}
