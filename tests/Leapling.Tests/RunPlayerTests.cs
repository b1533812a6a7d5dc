using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenery;
using static Leapling.Tests.PlayerStage;

namespace Leapling.Tests;

public class RunPlayerTests : RunTest
{
    [Fact]
    public void A_300_pixel_drag_aims_with_impulse_12_over_ten_samples_and_nine_dots_then_jumps()
    {
        using var host = Boot();
        Land(host);
        Assert.Equal(9, Hero.PointsCount);
        Assert.Equal(10, Hero.TrajectoryPoints.Length);
        // The nine dots, then the landing mark.
        Assert.Equal(10, host.Find("TrajectoryHolder")!.ChildCount);
        Assert.Equal("LandingMark", host.Find("TrajectoryHolder")!.GetChild(9).Name);
        Assert.Equal(0f, Hero.PreviewAlpha);

        Aim(host, new Vector2(0, 300));
        Assert.Equal(new Vector3(0, 12, 0), Hero.FinalForce);
        Assert.True(Hero.Aiming);
        Assert.Equal(0.8f, Hero.PreviewAlpha);
        // Dots shrink by 2 a sample, each taking the size of the sample after it.
        var sizes = Hero.PointSizes.ToArray();
        Assert.Equal(6 + 24.6667f, sizes[0].X, 3);
        Assert.Equal(6 + 6.6667f, sizes[9].X, 3);
        var holder = host.Find("TrajectoryHolder")!;
        for (int i = 0; i < 9; i++)
            Assert.Equal(sizes[i + 1], holder.GetChild(i).GetComponent<UiRect>()!.Size);
        // The first dot sits at the first sample, one interval after take-off.
        Assert.Equal(Hero.TrajectoryPoints[0], holder.GetChild(0).Position);

        var soundsBefore = host.Sounds.Count;
        host.Release();
        host.Frame();
        Assert.False(Hero.grounded);
        Assert.False(Hero.Aiming);
        Assert.Equal(0f, Hero.PreviewAlpha);
        Assert.Null(Hero.Object.Parent);
        Assert.False(Body.IsKinematic);
        Assert.Equal(new Vector2(0, 12), Body.Velocity);
        Assert.Contains(host.Sounds.Skip(soundsBefore), s => s.Clip == Hero.jumpSfx!.Name);
        Assert.Equal(Quaternion.Identity, Hero.Object.FindChild("Eye")!.LocalRotation);
    }

    [Fact]
    public void Press_and_release_in_consecutive_frames_reuse_the_last_impulse_and_a_hop_stays_grounded()
    {
        using var host = Boot();
        Land(host);

        // Before any aim the impulse is zero: the character is not moved and the preview never shows.
        host.Click(new Vector2(300, 300));
        Assert.Equal(Vector3.Zero, Hero.FinalForce);
        Assert.Equal(0f, Hero.PreviewAlpha);
        Assert.True(Hero.grounded);
        Land(host);

        // A vertical impulse of exactly 2 is a hop: the character is pushed but may aim again at once.
        Aim(host, new Vector2(35, 120));
        Assert.Equal(2f, Hero.FinalForce.Y);
        host.Release();
        host.Frame();
        Assert.True(Hero.grounded);
        Assert.Null(Hero.Object.Parent);
        Assert.Equal(new Vector2(35 * 125 / 7500f, 2), Body.Velocity);
        Assert.True(host.RunUntil(() => Hero.Object.Parent == host.Find("Floor"), 40), "the hop comes down onto the floor");

        host.Click(new Vector2(900, 100));
        Assert.Equal(2f, Hero.FinalForce.Y);
        Assert.Equal(0f, Hero.PreviewAlpha);
        Assert.True(host.RunUntil(() => Hero.Object.Parent == host.Find("Floor"), 40), "the hop comes down onto the floor");

        // A click quicker than a frame is the same press and release: the same hop, and no aim left behind it.
        host.Press(new Vector2(900, 100));
        host.Release(new Vector2(900, 100));
        host.Frame();
        Assert.Null(Hero.Object.Parent);
        Assert.Equal(new Vector2(35 * 125 / 7500f, 2), Body.Velocity);
        host.Frames(3);
        Assert.False(Hero.Aiming);
        Assert.Equal(0f, Hero.PreviewAlpha);
    }

    /// <summary>
    /// The dots never run through a platform: they stop where the flight comes down on a top, which is marked, or
    /// where it meets a side; a flight that meets nothing is drawn whole. Pulled 200 pixels straight down, the
    /// flight falls back onto the floor after about 1.1 s; a short pull up (a drop) ends at the character's feet;
    /// a long throw off to the left is clear of the floor's edge at once and meets nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 6, 7, true)]
    [InlineData(0f, -60f, 0, 0, true)]
    [InlineData(-400f, 150f, 9, 9, false)]
    public void The_preview_stops_at_the_platform_the_flight_meets_and_marks_its_landing(float x, float y, int fewest, int most, bool marked)
    {
        using var host = Boot();
        Land(host);
        Aim(host, new Vector2(x, y));
        Assert.InRange(Hero.DotsShown, fewest, most);
        Assert.Equal(marked, Hero.LandingMarked);
        var holder = host.Find("TrajectoryHolder")!;
        var camera = host.FindFirst<Camera>()!;
        var floorTop = camera.WorldToScreen(new Vector3(0, FloorY + 0.2f, 0)).Y;
        for (int i = 0; i < 9; i++)
        {
            var size = holder.GetChild(i).GetComponent<UiRect>()!.Size;
            Assert.Equal(i < Hero.DotsShown, size.X > 0);
            // Every dot drawn lies above the floor's top or off its side.
            var at = camera.ScreenToWorld(Hero.TrajectoryPoints[i]);
            if (i < Hero.DotsShown) Assert.True(at.Y - 0.3f > FloorY + 0.2f - 0.05f || MathF.Abs(at.X) > 1.3f, $"dot {i} at {at}");
        }
        if (!marked) return;
        // The mark lies on the floor's top, under where the flight comes down.
        Assert.Equal(floorTop, Hero.LandingMarkAt.Y, 1);
        var feet = camera.WorldToScreen(Hero.Object.Position);
        if (y < 0) Assert.Equal(feet.X, Hero.LandingMarkAt.X, 0);
        else Assert.InRange(Hero.LandingMarkAt.X, feet.X - 3, feet.X + 3);
    }

    [Fact]
    public void The_secondary_button_cancels_an_aim()
    {
        using var host = Boot();
        Land(host);
        Aim(host, new Vector2(50, 200));
        // The primary button is still held here; the second press drops the aim, so the later
        // release finds nothing to fire.
        host.Press(new Vector2(640, 400), button: 1);
        host.Frame();
        Assert.False(Hero.Aiming);
        Assert.Equal(0f, Hero.PreviewAlpha);
        host.Release(); // the primary release is no longer a jump
        host.Frame();
        Assert.True(Hero.grounded);
        Assert.NotNull(Hero.Object.Parent);
    }

    [Fact]
    public void The_preview_follows_the_real_flight()
    {
        using var host = Boot();
        Land(host);
        Aim(host, new Vector2(160, 150));
        var camera = host.FindFirst<Camera>()!;
        // The samples are screen positions. They are copied and turned back into world points
        // while the aim is still live, before the release ends it.
        var preview = Hero.TrajectoryPoints.ToArray().Select(p => camera.ScreenToWorld(p)).ToArray();
        var startBody = Body.Position;

        host.Release();
        host.Frame(); // the jump is applied in this frame's input handling, after its physics step
        const float g = 9.81f, dt = Clock.FixedStep;
        for (int step = 1; step <= 75; step++)
        {
            host.Frame();
            float t = step * dt;
            // Samples lie 0.15 s apart and steps 0.02 s, so they meet at every 15th step: at 0.30
            // s, sample = round(2) - 1 = 1. Five samples are compared this way (1, 3, 5, 7, 9).
            // Other steps are skipped, such as 0.14 s, which rounds to sample 0 but lies 0.01 s
            // away from it.
            int sample = (int)MathF.Round(t / 0.15f) - 1;
            if (MathF.Abs((sample + 1) * 0.15f - t) > 1e-4f || sample < 0) continue;
            var flown = Body.Position;
            var expected = new Vector2(preview[sample].X, preview[sample].Y);
            // Motion advanced in fixed steps strays from the exact parabola by g × t × dt / 2, an
            // error that grows with time; 0.02 is spare. That allows 0.049 at 0.3 s and 0.167 at
            // 1.5 s.
            float tolerance = g * t * dt / 2 + 0.02f;
            Assert.True(Vector2.Distance(flown, expected) <= tolerance,
                $"at {t:0.00} s the body is at {flown}, the preview at {expected} (tolerance {tolerance})");
        }
        Assert.NotEqual(startBody, Body.Position);
    }

    /// <summary>
    /// The drags 0, 40, 110, 120 and 170 give vertical speeds of 0, 0.21, 1.61, 1.92 and 3.85, so
    /// 170 is the one true jump among them.
    /// </summary>
    [Theory]
    [InlineData(Platform.MoveType.None, 0f)]
    [InlineData(Platform.MoveType.AroundPivot, 0f)]
    [InlineData(Platform.MoveType.PointsBased, 0f)]
    [InlineData(Platform.MoveType.None, 40f)]
    [InlineData(Platform.MoveType.AroundPivot, 40f)]
    [InlineData(Platform.MoveType.PointsBased, 40f)]
    [InlineData(Platform.MoveType.AroundPivot, 110f)]
    [InlineData(Platform.MoveType.PointsBased, 110f)]
    [InlineData(Platform.MoveType.AroundPivot, 120f)] // just under 2: lifts clear, still a hop
    [InlineData(Platform.MoveType.None, 170f)]
    [InlineData(Platform.MoveType.AroundPivot, 170f)]
    [InlineData(Platform.MoveType.PointsBased, 170f)]
    public void Coming_back_down_onto_the_scored_platform_rides_it_again_without_scoring(Platform.MoveType kind, float drag)
    {
        using var host = Boot(floor: kind);
        Land(host);
        var floor = host.Find("Floor")!;
        Assert.Same(floor, Hero.Object.Parent);
        Assert.Equal(1, RunFixtures.Gm.score);
        Assert.True(Body.IsKinematic);

        // Straight up: taps and small hops never lift clear of the top; the others fly and come down on it.
        Aim(host, new Vector2(0, drag));
        host.Release();
        host.Frame();
        float vy = drag * drag / 7500f;
        bool hop = vy <= 2f;
        Assert.Null(Hero.Object.Parent);
        Assert.False(Body.IsKinematic);
        Assert.Equal(hop, Hero.grounded);

        // Time to go up and come back to the same height, 2v / g: a drag of 170 gives 0.79 s. The
        // check below adds 0.1 s for a hop and 0.3 s for a jump.
        float flight = 2 * vy / 9.81f;
        int frames = 0;
        // Both conditions are needed: a hop keeps grounded set while it is in the air, so grounded
        // alone would end the loop at once.
        while (!(Hero.grounded && Hero.Object.Parent is not null) && frames < 300) { host.Frame(); frames++; }
        Assert.Same(floor, Hero.Object.Parent);
        Assert.True(frames * Clock.FixedStep <= flight + (hop ? 0.1f : 0.3f), $"back riding after {frames * Clock.FixedStep:0.00} s of a {flight:0.00} s flight");
        Assert.Equal(1, RunFixtures.Gm.score);
        // Unlike after the scoring landing, the body stays dynamic on its return. The drift check
        // below therefore has to show that the platform still carries it.
        Assert.False(Body.IsKinematic);
        Assert.True(Hero.grounded);

        // It rides where it came down, carried by the platform, for as long as no input comes.
        host.Frames(10);
        var before = floor.Position;
        Assert.True(RunFixtures.RideDrift(host, 3f) <= 0.01f);
        Assert.True(kind == Platform.MoveType.None || floor.Position != before, "the platform moved meanwhile");
    }

    /// <summary>
    /// The switch is set on the character, not on the platform. A drag of 100 gives 1.33, a hop,
    /// and leaves the floor's box enabled; 300 gives 12 and disables it at take-off, so the
    /// character comes down through the floor.
    /// </summary>
    [Fact]
    public void A_one_time_platform_is_shut_by_a_strong_jump_not_a_hop_and_opens_again_when_reused()
    {
        using var host = Boot(tune: p => p.OneTimePlatfotm = true);
        Land(host);
        var floor = host.Find("Floor")!;
        var box = floor.GetComponent<BoxCollider2D>()!;

        Aim(host, new Vector2(0, 100));
        host.Release();
        host.Frame();
        Assert.True(box.Enabled);
        Assert.True(host.RunUntil(() => Hero.Object.Parent == floor, 40), "the hop comes down onto the floor");

        Aim(host, new Vector2(0, 300));
        host.Release();
        host.Frame();
        Assert.False(box.Enabled);
        Assert.True(host.RunUntil(() => Hero.Object.Position.Y < -1f, 300), "it falls through the platform it left");

        // ResetPlatform is what enables the box again, so a platform reused without it would stay
        // open to fall through.
        floor.GetComponent<Platform>()!.ResetPlatform();
        Assert.True(box.Enabled);
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.17f, false)]
    public void Only_a_contact_within_the_landing_gap_is_a_landing(float raise, bool lands)
    {
        // The character's first box, the one whose bottom is measured, sits higher than a second box that touches.
        // Resting boxes sink into each other by the solver's skin (about 0.01), so the gap measured is a little less.
        using var host = Boot(tune: p =>
        {
            var measured = p.Object.GetComponent<BoxCollider2D>()!;
            measured.Size = new Vector2(0.56f, 0.26f);
            // Half of 0.26 puts the measured bottom at raise - 0.15 - 0.13 = raise - 0.28, and the
            // second box ends at -0.28. The gap between them is therefore exactly raise.
            measured.Offset = new Vector2(0, raise - 0.15f);
            p.Object.AddComponent(new BoxCollider2D { Size = new Vector2(0.56f, 0.56f) });
        });
        // A fixed number of frames is run because in the second case there is no landing to wait
        // for.
        host.Frames(120);
        Assert.Equal(lands, Hero.grounded);
        Assert.Equal(lands ? 1 : 0, RunFixtures.Gm.score);
    }

    /// <summary>
    /// Coming down on a corner: with its centre over the top (the floor ends at x = 1) the character stands there;
    /// with its centre past the edge, level as its bottom is with the top, it has no footing and slips off, on
    /// either side, and nothing scores.
    /// </summary>
    [Theory]
    [InlineData(0.95f, true)]
    [InlineData(1.02f, false)]
    [InlineData(1.25f, false)]
    [InlineData(-1.2f, false)]
    public void Only_a_character_with_its_centre_over_the_top_stands_on_it(float x, bool stands)
    {
        using var host = Boot(spawnAt: new Vector3(x, 1.2f, 0));
        host.Frames(90);
        if (stands)
        {
            Assert.True(Hero.grounded);
            Assert.Same(host.Find("Floor"), Hero.Object.Parent);
            Assert.Equal(1, RunFixtures.Gm.score);
            return;
        }
        Assert.Null(Hero.Object.Parent);
        Assert.False(Hero.grounded);
        Assert.Equal(0, RunFixtures.Gm.score);
        // Off the side and down past the floor, further out than it came down.
        Assert.True(Hero.Object.Position.Y < FloorY - 0.5f, $"at {Hero.Object.Position}");
        Assert.True(MathF.Abs(Hero.Object.Position.X) > MathF.Abs(x), $"at {Hero.Object.Position}");
    }
}

/// <summary>
/// The character sorts triggers by tag: it passes over temp, BG asks the background strip for a
/// tile, and other triggers are collected as coins. A zone in these tests needs the right tag, or
/// the character picks it up.
/// </summary>
public class RunTriggerTests : RunTest
{
    static SceneObject Zone(Scene scene, string name, string tag, Vector3 at, Vector2 size)
    {
        var o = scene.Create(name);
        o.Tag = tag;
        o.Position = at;
        o.AddComponent(new BoxCollider2D { Size = size, IsTrigger = true });
        return o;
    }

    /// <summary>
    /// The strip starts with one tile as its child, so a child count of 2 means that one request
    /// was served. The prefab is a second tile left without a parent, which keeps it out of that
    /// count.
    /// </summary>
    static SceneObject Strip(Scene scene, int pictures)
    {
        var sprites = Enumerable.Range(0, pictures).Select(i => new Leapling.Art.Painter("bg" + i, 10, 4).ToSprite(new Vector2(0, 0), 1f)).ToArray();
        var strip = scene.Create("Strip");
        SceneObject Tile() { var t = new SceneObject("Tile"); t.AddComponent(new SpriteRenderer { Sprite = sprites[0] }); return t; }
        Tile().SetParent(strip, keepWorld: false);
        strip.AddComponent(new BgSpawner { _bgPrefab = Tile(), _backgroundSprites = sprites });
        return strip;
    }

    [Fact]
    public void Temp_and_BG_triggers_are_never_collected_any_other_trigger_is_a_coin()
    {
        using var host = Boot(scene =>
        {
            Zone(scene, "TempZone", "temp", new Vector3(0, 2, 0), new Vector2(1, 0.3f));
            Zone(scene, "BgZone", "BG", new Vector3(0, 2, 0), new Vector2(1, 0.3f));
            Zone(scene, "Coin", "", new Vector3(0, 2, 0), new Vector2(0.3f, 0.3f));
            Strip(scene, 1);
        }, spawnAt: new Vector3(0, 3, 0));
        // The character starts at height 3 and falls through the three zones at height 2 on its
        // way to the floor.
        Land(host);
        Assert.True(host.Find("TempZone")!.ActiveSelf);
        Assert.True(host.Find("BgZone")!.ActiveSelf);
        Assert.Null(host.Find("Coin"));
        // After the pickup, this object stands exactly where the coin was.
        Assert.Equal(new Vector3(0, 2, 0), host.Find("M_2D_PickItem_03")!.Position);
        Assert.Equal(2, host.Find("Strip")!.ChildCount); // the BG trigger asked for a tile
    }

    [Fact]
    public void A_one_shot_background_trigger_asks_for_one_tile_however_often_it_is_entered()
    {
        using var host = Boot(scene =>
        {
            // The zone reaches from y = -0.5 to 2.5 and the character starts inside it at 1.2, so
            // the first entry, and with it the one tile, comes before the loop.
            Zone(scene, "BgZone", "BG", new Vector3(0, 1, 0), new Vector2(3, 3)).AddComponent<OneShotTrigger>();
            Strip(scene, 1);
        }, spawnAt: new Vector3(0, 1.2f, 0));
        Land(host);
        Assert.Equal(2, host.Find("Strip")!.ChildCount);
        for (int i = 0; i < 3; i++)
        {
            // Straight up out of the zone and back down through it.
            Aim(host, new Vector2(0, 300));
            host.Release();
            host.Frame();
            // A height of 4 is well clear of the zone's top at 2.5, so the way down is a real new
            // entry.
            Assert.True(host.RunUntil(() => Hero.Object.Position.Y > 4, 100), "leaves the zone");
            Assert.True(host.RunUntil(() => Hero.grounded, 400), "lands again");
            host.Frames(2);
            Assert.Equal(2, host.Find("Strip")!.ChildCount);
        }
    }

    [Fact]
    public void The_fall_out_zone_ends_the_run_for_the_character_only()
    {
        using var host = Boot(scene =>
        {
            // The temp tag keeps the character from collecting the zone as a coin, which leaves
            // the contact to CheckEnd.
            Zone(scene, "FallOut", "temp", new Vector3(0, -4, 0), new Vector2(40, 2)).AddComponent<CheckEnd>();
            // A moving platform inside the zone: it passes through.
            Floor(scene, "Sinker", new Vector3(8, -4, 0));
        });
        Land(host);
        host.Frames(10);
        Assert.False(RunFixtures.Gm.GameOver);

        // The impulse is about (-5.96, 2.98), a true jump to the left that carries the character
        // off the floor. The zone is 40 wide and lies below, from y = -5 to -3, so it catches the
        // fall.
        Aim(host, new Vector2(-200, 100));
        host.Release();
        host.Frame();
        Assert.True(host.RunUntil(() => RunFixtures.Gm.GameOver, 400));
        Assert.False(Hero.Object.ActiveSelf);
    }

    /// <summary>
    /// The second limit counts from the first change, so the changes come at landing 3 and landing
    /// 3 + 5 = 8. The list starts with landing 1, which puts the first 1 in third place and the
    /// first 2 in eighth.
    /// </summary>
    [Fact]
    public void The_background_changes_at_the_3rd_and_8th_scoring_landing_for_limits_3_and_5()
    {
        using var host = Boot(scene => Strip(scene, 4), tune: p => { p.firstChangeJumpsLimit = 3; p.secondChangeJumpsLimit = 5; });
        var spawner = BgSpawner.instance!;
        var seen = new List<int>();
        Land(host);
        seen.Add(spawner.CurrentIndex);
        for (int landing = 2; landing <= 10; landing++)
        {
            Hero.SetAlive(); // the next landing scores again
            Aim(host, new Vector2(0, 100));
            host.Release();
            host.Frame();
            Assert.True(host.RunUntil(() => Hero.Object.Parent is not null, 200));
            seen.Add(spawner.CurrentIndex);
        }
        Assert.Equal(10, RunFixtures.Gm.score);
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 1, 1, 2, 2, 2 }, seen);
    }
}

public class RunAimOverUiTests : RunTest
{
    [Fact]
    public void A_release_over_the_interface_is_not_seen_and_the_aim_goes_on_from_the_same_press()
    {
        using var host = Boot(scene =>
        {
            var canvas = scene.Roots.First(r => r.Name == "UI Canvas");
            var blocker = new SceneObject("Blocker");
            blocker.SetParent(canvas, keepWorld: false);
            blocker.AddComponent(new UiRect { AnchoredPosition = new Vector2(400, 200), Size = new Vector2(200, 200) });
            blocker.AddComponent(new UiImage());
        });
        Land(host);
        host.Frame();
        var blockerAt = host.Find("Blocker")!.Position;
        var over = new Vector2(blockerAt.X, blockerAt.Y);
        // Checks the set-up: if nothing lay under this point, the release below would be an
        // ordinary one and the test would prove nothing about the interface.
        Assert.True(host.Runtime.Ui.GraphicAt(over) is not null, "the blocker catches the pointer");

        Aim(host, new Vector2(0, 100));
        host.Release(over);
        host.Frame();
        Assert.True(Hero.Aiming);
        Assert.True(Hero.grounded);
        Assert.NotNull(Hero.Object.Parent);

        // Back away from the interface the aim is recomputed from the first press point, and a release jumps.
        host.Move(new Vector2(640, 400) - new Vector2(0, 250));
        host.Frame();
        // The pointer is 250 pixels below the first press at (640, 400). The impulse points
        // against the pointer's move, hence 8.33 upward.
        Assert.Equal(250 * 250 / 7500f, Hero.FinalForce.Y, 4);
        Assert.Equal(0.8f, Hero.PreviewAlpha);
        // The host's button is already up, so it has to be pressed again before a second release
        // can be sent. Press and release in neighbouring frames keep the impulse of 8.33, which is
        // a jump.
        host.Press(new Vector2(640, 150));
        host.Frame();
        host.Release();
        host.Frame();
        Assert.False(Hero.grounded);
    }
}

public class RunPreviewSettingsTests : RunTest
{
    // Settings whose rounding fits one sample more than the count the ratio gives.
    static (float density, float duration) Overfull()
    {
        // Tries spacings from 0.01 to 0.99 with whole multiples m × p as durations. Where the
        // float quotient d / p falls just below m, rounding down gives m - 1 although m samples
        // fit by multiplication; the first such pair is returned.
        for (int i = 1; i < 100; i++)
        for (int m = 2; m < 40; m++)
        {
            float p = i / 100f, d = m * p;
            int n = (int)MathF.Floor(d / p);
            int samples = 0;
            for (int k = 0; k < 100; k++) if ((k + 1) * p <= d) samples++;
            if (samples > n) return (p, d);
        }
        // Fails loudly, so that the rounding case cannot pass without having been tested.
        throw new InvalidOperationException("no overfull settings found");
    }

    [Theory]
    [InlineData(1.0f, 1.5f, 0)]   // one sample: no dot
    [InlineData(2.0f, 1.5f, 0)]   // no sample at all
    [InlineData(0f, 1.5f, 0)]     // no spacing
    [InlineData(-1, -1, -1)]      // rounding that fits a sample more than counted
    public void Odd_preview_settings_never_overrun_and_too_few_samples_draw_no_dot(float density, float duration, int dots)
    {
        if (density < 0)
        {
            (density, duration) = Overfull();
            dots = (int)MathF.Floor(duration / density) - 1;
        }
        using var host = Boot(tune: p => { p.trajectory.pointsDensity = density; p.trajectory.trajectoryDuration = duration; });
        Land(host);
        Assert.Equal(dots, Hero.PointsCount);
        Assert.Equal(dots + 1, host.Find("TrajectoryHolder")!.ChildCount); // the dots, then the landing mark
        Aim(host, new Vector2(80, 200));
        Assert.True(Hero.Aiming);
        host.Release();
        host.Frame();
        Assert.False(Hero.grounded);
    }
}

/// <summary>
/// In a step the camera closes followSpeed × 0.02 of its gap, at most the whole of it: 15 gives
/// 0.3, while 60 gives 1.2 and counts as 1. The tests move the floor, which takes the character
/// along because the character is its child after landing.
/// </summary>
public class RunCameraTests : RunTest
{
    static HeadlessHost BootWithFollow(float followSpeed)
    {
        var host = Boot(scene =>
        {
            // Away from where it snaps to, so the snap at start shows.
            var camera = scene.Roots.First(r => r.Name == "Main Camera");
            camera.Position = new Vector3(-6f, 1f, -10f);
            camera.AddComponent(new PlayerCamera { xOffset = 2f, followSpeed = followSpeed });
        });
        // A frame of zero length lets the camera snap without a physics step, so a test can read
        // that position before any following begins.
        host.Frame(0); // start-up only
        return host;
    }

    [Fact]
    public void The_camera_eases_toward_a_riding_character_but_never_left_of_where_it_started()
    {
        using var host = BootWithFollow(15f);
        var cam = host.Find("Main Camera")!;
        Assert.Equal(new Vector3(2f, 1f, -10f), cam.Position); // snapped to the character at start, height and depth kept
        Land(host);
        var floor = host.Find("Floor")!;

        // Carried left of its starting x: the camera holds.
        floor.Position += new Vector3(-1f, 0, 0);
        // The target is now x = 1, left of the starting 2, so the camera must not move.
        host.Frames(10);
        Assert.Equal(2f, cam.Position.X, 4);

        // Carried right: 30 % of the gap closes each step.
        floor.Position += new Vector3(3f, 0, 0);
        host.Frame();
        // The character has moved from 0 to 2, so the target is 4. The frame above already closed
        // part of the gap; measuring from the camera's present place keeps the check independent
        // of it.
        float target = Hero.Object.Position.X + 2f;
        float before = cam.Position.X;
        host.Frame();
        Assert.Equal(before + (target - before) * 0.3f, cam.Position.X, 3);
        Assert.Equal(1f, cam.Position.Y);
        Assert.Equal(-10f, cam.Position.Z);
    }

    [Fact]
    public void A_follow_rate_of_a_whole_step_or_more_lands_on_the_target_at_once()
    {
        using var host = BootWithFollow(60f);
        Land(host);
        var floor = host.Find("Floor")!;
        floor.Position += new Vector3(2.5f, 0, 0);
        host.Frames(2);
        Assert.Equal(Hero.Object.Position.X + 2f, host.Find("Main Camera")!.Position.X, 4);
    }
}
