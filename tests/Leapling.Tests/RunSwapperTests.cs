using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenery;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

public class RunSwapperTests : RunTest
{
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
            host.Frame();
            Assert.Equal(shown[^1], ShownSet(host));
            Gm.AddScore(); // the fifth point
            float t0 = host.Runtime.Clock.Time;
            float Since() => host.Runtime.Clock.Time - t0;
            bool? inputAt005 = null, inputAt015 = null, inputAt195 = null;
            int setAt095 = 0, setAt105 = 0;
            Vector3 topIn = default, bottomIn = default;
            while (Since() < 3.2f)
            {
                host.Frame();
                float s = Since();
                bool input = Player.instance!.grounded;
                if (s <= 0.05f) inputAt005 = input;
                if (s > 0.15f && inputAt015 is null) inputAt015 = input;
                if (s > 1.9f && s < 1.95f) inputAt195 = input;
                if (s > 0.9f && s < 0.95f) setAt095 = ShownSet(host);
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
        Assert.Equal(new[] { order[0], order[1], order[2], order[0], order[1] }, shown);
        Assert.True(swapper.backgrounds[0]!.ActiveSelf);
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
        Assert.True(Player.instance!.grounded);
        Gm.scoreSettings.scorePerJump = 3;
        while (Gm.score % 5 != 0) Gm.AddScore();
        host.RunFor(1.5f);
        Assert.NotEqual(shown, ShownSet(host));
    }
}
