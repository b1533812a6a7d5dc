using System.Numerics;
using CsCheck;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenery;
using Leapling.Scenes;
using Leapling.Share;
using Leapling.Kit;

namespace Leapling.Tests;

/// <summary>The scenery and the share sheet inside the real play scene, played through the pointer.</summary>
public class SceneryPlayTests
{
    static Player Hero => Player.instance!;

    /// <summary>The play scene as its scene data builds it: the scenery and the share sheet must be in it.</summary>
    static HeadlessHost Boot() => RunFixtures.BootGame(seed: 7);

    /// <summary>
    /// Having a parent as well as being grounded means the player stands on a platform, ready to
    /// jump.
    /// </summary>
    static void Land(HeadlessHost host) => Assert.True(host.RunUntil(() => Hero.grounded && Hero.Object.Parent is not null, 600), "lands");

    /// <summary>
    /// Each pointer step gets a frame of its own so the game sees press, drag and release
    /// separately. The drag goes down and left, which throws the player up and right.
    /// </summary>
    static void Aim(HeadlessHost host)
    {
        host.Press(new Vector2(700, 400));
        host.Frame();
        host.Move(new Vector2(560, 250));
        host.Frame();
        host.Release();
        host.Frame();
    }

    [Fact]
    public void A_screenshot_during_a_run_opens_the_sheet_over_the_game_and_the_run_goes_on_once_it_is_closed()
    {
        using var host = Boot();
        Land(host);
        Assert.True(Test.TakeScreenshot());
        // The sheet may take some frames to appear after the screenshot, so the test waits for up
        // to 30.
        Assert.True(host.RunUntil(() => host.FindFirst<ShareSheet>()!.IsOpen, 30), "the sheet opens");

        Aim(host);
        Assert.True(Hero.grounded, "a press on the sheet is not a jump");

        var close = host.Find("ShareClose")!.Position;
        host.Click(new Vector2(close.X, close.Y));
        Assert.False(host.FindFirst<ShareSheet>()!.IsOpen);
        // The same drag that was ignored above must now cause a jump, so the open sheet is the one
        // thing that held it back.
        Aim(host);
        Assert.False(Hero.grounded, "with the sheet closed the player jumps");
    }

    [Fact]
    public void A_run_opens_on_the_full_early_row_of_scenery()
    {
        using var host = Boot();
        host.Frames(110);
        var row = host.FindFirst<ObjectsInstantiate>()!.Object.GetChild(0);
        Assert.Equal(101, row.ChildCount);
        Assert.NotNull(host.Find("Main Camera")!.GetComponent<RandomColorOverlay>());
    }

    /// <summary>
    /// The score, the coin counter and the pause button always stand on open sky: whenever a prop hanging from the
    /// top of the view lies behind one of them, it is faded out, in windows small and large, while props elsewhere
    /// still show.
    /// </summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(2560, 1440)]
    public void Nothing_hangs_behind_the_score_the_coins_or_the_pause_button(int width, int height)
    {
        RunFixtures.ResetStatics();
        using var host = new HeadlessHost(GameScenes.BuildList, seed: 3, width: width, height: height);
        host.Boot(GameScenes.Game);
        var auto = new Leapling.Autoplay.AutoPlayer(host.Runtime, 3) { Variety = false };
        var props = host.FindFirst<PropsSpawner>()!.Object;
        SceneObject[] pieces = [host.Find("Score")!, host.Find("CoinsInfo")!.FindChild("Back")!, host.Find("PauseButton")!];
        int behind = 0, shown = 0;
        for (int frame = 0; frame < 4000; frame++)
        {
            auto.BeforeFrame();
            host.Frame();
            auto.AfterFrame();
            if (frame < 120 || RunFixtures.Gm.GameOver) continue;
            var cam = Camera.Main!;
            for (int i = 0; i < props.ChildCount; i++)
            {
                var prop = props.GetChild(i);
                if (!prop.ActiveSelf || prop.GetComponent<SpriteRenderer>() is not { SortingOrder: SceneryKit.WallPropsOrder } look) continue;
                var lo = cam.WorldToScreen(look.Bounds.Min);
                var hi = cam.WorldToScreen(look.Bounds.Max);
                if (hi.X < 0 || lo.X > width) continue;
                foreach (var piece in pieces)
                {
                    if (!piece.ActiveInHierarchy) continue;
                    var (min, max) = Drawn(piece.GetComponent<UiGraphic>()!);
                    if (lo.X < max.X && hi.X > min.X && lo.Y < max.Y && hi.Y > min.Y)
                    {
                        behind++;
                        Assert.True(look.Color.A == 0, $"frame {frame} load {host.Runtime.Scenes.LoadCount}: \"{look.Sprite!.Name}\" shows at {look.Color.A:0.00} behind \"{piece.Name}\"");
                    }
                }
                if (look.Color.A == 1) shown++;
            }
        }
        Assert.True(behind > 0, "no prop ever passed behind the display");
        Assert.True(shown > 0, "the hanging props never show at all");
    }

    /// <summary>
    /// The clearance skips the pieces for a prop far from all of them: the fade it gives is always the one every
    /// piece's own box gives (whole, or the least of them), for pieces and props anywhere, fades of any width.
    /// </summary>
    [Fact]
    public void A_prop_far_from_every_piece_fades_as_each_piece_would_fade_it()
    {
        // A small field, so that props pass close by the pieces, within a fade's width of them, often.
        var coordinate = Gen.Float[-100f, 300f];
        var box = Gen.Select(coordinate, coordinate, Gen.Float[0f, 100f], Gen.Float[0f, 100f])
            .Select((x, y, w, h) => (Min: new Vector2(x, y), Max: new Vector2(x + w, y + h)));
        Gen.Select(box.Array[0, 5], box, Gen.OneOf(Gen.Const(0f), Gen.Float[-5f, 0f], Gen.Float[0.001f, 120f]))
            .Sample((pieces, prop, width) =>
            {
                var rooms = new Vector2[2 * pieces.Length];
                for (int i = 0; i < pieces.Length; i++) (rooms[2 * i], rooms[2 * i + 1]) = pieces[i];
                HudClearance.Around(rooms, out var allMin, out var allMax);
                float alpha = HudClearance.Alpha(rooms, allMin, allMax, prop.Min, prop.Max, width);
                float every = 1f;
                foreach (var (pMin, pMax) in pieces)
                {
                    if (prop.Min.Y >= pMax.Y || prop.Max.Y <= pMin.Y) continue;
                    float gap = MathF.Max(0, MathF.Max(pMin.X - prop.Max.X, prop.Min.X - pMax.X));
                    every = MathF.Min(every, width <= 0 ? (gap > 0 ? 1 : 0) : Math.Clamp(gap / width, 0, 1));
                }
                return BitConverter.SingleToUInt32Bits(alpha) == BitConverter.SingleToUInt32Bits(every);
            }, iter: 5000);
    }

    static (Vector2 Min, Vector2 Max) Drawn(UiGraphic g)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < g.Mesh.Count; i++)
        {
            var p = g.Mesh[i].Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }
}
