using CsCheck;
using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenes;
using Xunit.Abstractions;

namespace Leapling.Tests;

/// <summary>
/// No landing leaves the character hanging beside a platform: whenever it is grounded and rides a platform, its
/// centre lies over that platform's top. Played through the pointer by the autoplayer over generated levels,
/// player choices and frame rates, checked at every physics step and every frame.
/// </summary>
public class LandingPropertyTests(ITestOutputHelper output) : RunTest
{
    /// <summary>A level, the autoplayer's own choices, a frame rate, and how many jumps to play.</summary>
    public sealed record Case(int Seed, int Choices, int Fps, int Jumps = 30)
    {
        public override string ToString() => $"new({Seed}, {Choices}, {Fps}, {Jumps})";
    }

    /// <summary>Levels and players found to land beside a top before the rule held; they stay as fixed cases.</summary>
    public static readonly TheoryData<Case> Found = new()
    {
        // The seeds of the first report; 7, 8 and 10 come down on a circling, a shuttling and a circling platform's
        // corner within the jumps given (3 showed it only at the window's frame times).
        new(3, 3, 60, 150), new(7, 7, 60), new(8, 8, 60), new(10, 10, 60, 150),
        // A still platform's corner, a shuttle's, and a shuttle's at 20 frames a second (shrunk).
        new(2, 2, 60), new(9, 9, 60), new(259298, 1295, 20),
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void Found_cases_hold(Case c) => Play(c);

    [Fact]
    public void A_grounded_rider_always_stands_with_its_centre_over_the_top()
    {
        Gen.Select(Gen.Int[1, 1_000_000], Gen.Int[1, 1_000_000], Gen.OneOf(Gen.Const(20), Gen.Const(60), Gen.Const(144)),
                (seed, choices, fps) => new Case(seed, choices, fps))
            .Sample(Play, iter: Iterations, threads: 1, seed: null, writeLine: output.WriteLine);
    }

    /// <summary>
    /// Whatever the drag, in the real level, no dot the preview draws lies inside a platform as the platforms stand,
    /// and a landing marked lies on a platform's top.
    /// </summary>
    [Fact]
    public void The_preview_never_runs_through_a_platform()
    {
        using var host = ReadyToAim();
        var camera = host.FindFirst<Camera>()!;
        int marked = 0, cut = 0;
        Gen.Select(Gen.Float[-700, 700], Gen.Float[-300, 650]).Sample((x, y) =>
        {
            var (hasMark, isCut) = AimAndLetGo(host, camera, x, y);
            if (hasMark) marked++;
            if (isCut) cut++;
        }, iter: 300, threads: 1);
        output.WriteLine($"{marked} landings marked, {cut} previews cut short");
        Assert.True(marked > 10 && cut > marked, $"{marked} landings marked, {cut} previews cut short");
    }

    /// <summary>
    /// Drags found to draw a dot inside a platform, each a number of frames after the level's first stand: a
    /// flight fast enough to clip a platform's corner between two physics steps, with a dot in between.
    /// </summary>
    [Theory]
    [InlineData(1729, 630.08685f, 68.66991f)]
    public void A_flight_that_clips_a_corner_between_steps_draws_no_dot_there(int aimsBefore, float x, float y)
    {
        using var host = ReadyToAim();
        var camera = host.FindFirst<Camera>()!;
        for (int i = 0; i < aimsBefore; i++) AimAndLetGo(host, camera, 10, 10);
        AimAndLetGo(host, camera, x, y);
    }

    internal static HeadlessHost ReadyToAim()
    {
        var host = RunFixtures.BootGame(seed: 11);
        FakeAdverts.Install();
        Assert.True(host.RunUntil(() => Player.instance is { grounded: true, Aiming: false } && host.Find("PauseButton") is not null, 600));
        return host;
    }

    /// <summary>
    /// Aims with the drag given from the middle of the screen, checks the preview it draws, and gives the aim up:
    /// whether a landing was marked, and whether the dots were cut short.
    /// </summary>
    internal static (bool Marked, bool Cut) AimAndLetGo(HeadlessHost host, Camera camera, float x, float y)
    {
        var hero = Player.instance!;
        if (RunFixtures.Gm.GameOver || !hero.grounded) return (false, false);
        var from = new System.Numerics.Vector2(640, 300);
        host.Press(from);
        host.Frame();
        host.Move(from - new System.Numerics.Vector2(x, y));
        host.Frame();
        var half = hero.GetComponent<BoxCollider2D>()!.Bounds.Size / 2;
        for (int i = 0; i < hero.DotsShown; i++)
        {
            var at = camera.ScreenToWorld(hero.TrajectoryPoints[i]);
            foreach (var p in RunFixtures.Gm.AllPlatforms)
            {
                if (p.platformCollider is not { Enabled: true } box) continue;
                var b = box.Bounds;
                bool inside = at.X + half.X > b.Min.X + 0.01f && at.X - half.X < b.Max.X - 0.01f
                    && at.Y - half.Y < b.Max.Y - 0.06f && at.Y + half.Y > b.Min.Y + 0.01f;
                Assert.False(inside, $"the drag ({x}, {y}): dot {i} at {at} lies inside the platform at {p.platformTransform!.Position}");
            }
        }
        bool cut = hero.DotsShown < hero.PointsCount;
        bool marked = hero.LandingMarked;
        if (marked)
        {
            var spot = camera.ScreenToWorld(hero.LandingMarkAt);
            Assert.Contains(RunFixtures.Gm.AllPlatforms, p => p.platformCollider is { Enabled: true } box
                && MathF.Abs(box.Bounds.Max.Y - spot.Y) < 0.01f && spot.X >= box.Bounds.Min.X && spot.X <= box.Bounds.Max.X);
        }
        // Given up with the secondary button, so the next drag starts from the same ground.
        host.Press(host.PointerPosition, button: 1);
        host.Frame();
        host.Release(host.PointerPosition, button: 1);
        host.Release(host.PointerPosition);
        host.Frame();
        return (marked, cut);
    }

    static readonly long Iterations = (long)Math.Max(1, 60 * (double.TryParse(Environment.GetEnvironmentVariable("LEAPLING_PROPERTY_SCALE"), out var s) ? s : 1));

    /// <summary>Fails the case the moment the character stands grounded on a platform with its centre past the top.</summary>
    sealed class Footing : Behaviour
    {
        public string Where = "";
        protected override void OnPhysicsStep() => Check(Where + ", at a physics step");
    }

    static void Check(string where)
    {
        var hero = Player.instance;
        if (hero is null || !hero.Object.ActiveInHierarchy || !hero.grounded || hero.Object.Parent is not { } on) return;
        if (on.GetComponent<BoxCollider2D>() is not { } top) return;
        var me = hero.Object.GetComponent<BoxCollider2D>()!.Bounds;
        float centre = (me.Min.X + me.Max.X) / 2, left = top.Bounds.Min.X, right = top.Bounds.Max.X;
        Assert.True(centre >= left && centre <= right,
            $"{where}: grounded on a {on.GetComponent<Platform>()?.moveType} platform with its centre {MathF.Max(left - centre, centre - right):0.00} past the edge");
    }

    static void Play(Case c)
    {
        RunFixtures.ResetStatics();
        using var host = new HeadlessHost(GameScenes.BuildList, seed: c.Seed);
        try
        {
            host.Boot(GameScenes.Game);
            host.FrameTime = 1f / c.Fps;
            var auto = new AutoPlayer(host.Runtime, c.Choices) { Variety = false };
            for (int frame = 0; frame < 3 * c.Fps * c.Jumps && auto.Jumps < c.Jumps; frame++)
            {
                if (Player.instance is { } hero && hero.GetComponent<Footing>() is null) hero.Object.AddComponent<Footing>();
                var where = $"{c}, frame {frame}, jump {auto.Jumps}";
                if (Player.instance?.GetComponent<Footing>() is { } footing) footing.Where = where;
                auto.BeforeFrame();
                host.Frame();
                auto.AfterFrame();
                Check(where);
            }
            // A corner slipped off leaves the character falling, never stuck where no jump can be made.
            Assert.True(auto.LongestStall < 15f, $"{c}: {auto.LongestStallReport}");
        }
        finally { RunFixtures.LeaveNoTrace(); }
    }
}
