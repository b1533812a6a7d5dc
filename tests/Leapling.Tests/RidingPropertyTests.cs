using System.Numerics;
using CsCheck;
using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenes;
using Xunit.Abstractions;
using MoveType = Leapling.Game.Platform.MoveType;

namespace Leapling.Tests;

/// <summary>
/// The core move over many generated players, in the real play scene in a 1920×1080 window, through the pointer:
/// the autoplayer brings the character onto a platform of the chosen kind, then the case's own drags (taps, hops,
/// jumps and drags across the whole window) are played at the case's frame rate.
/// </summary>
/// <remarks>
/// What must hold: a character that rides and gets no input never falls and keeps its place on the platform; a hop
/// that stays on the platform it left is back riding it within the hop's own flight; every drag ends in a ride or a
/// fall-out within the time its flight can last; and the flight follows the preview drawn for it.
/// </remarks>
public class RidingPropertyTests(ITestOutputHelper output) : RunTest
{
    const int Width = 1920, Height = 1080;
    const float G = 9.81f, Dt = Clock.FixedStep;

    public readonly record struct Drag(Vector2 Press, Vector2 Release, int HeldFrames)
    {
        public override string ToString() =>
            $"new(new({Press.X:0.#}f, {Press.Y:0.#}f), new({Release.X:0.#}f, {Release.Y:0.#}f), {HeldFrames})";
    }

    public sealed record Case(int Seed, MoveType Kind, int Fps, Drag[] Drags)
    {
        public override string ToString() =>
            $"new({Seed}, MoveType.{Kind}, {Fps}, [{string.Join(", ", Drags.Select(d => d.ToString()))}])";
    }

    /// <summary>A drag of a length and direction, placed on the window with both its ends inside it.</summary>
    static Drag Place(float length, float degrees, float cx, float cy, int held)
    {
        const float m = 4;
        float a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * length; // press point minus pointer
        float sx = MathF.Abs(d.X) > Width - 2 * m ? (Width - 2 * m) / MathF.Abs(d.X) : 1;
        float sy = MathF.Abs(d.Y) > Height - 2 * m ? (Height - 2 * m) / MathF.Abs(d.Y) : 1;
        d *= MathF.Min(sx, sy);
        var c = new Vector2(Within(cx * Width, MathF.Abs(d.X) / 2, Width), Within(cy * Height, MathF.Abs(d.Y) / 2, Height));
        return new Drag(c + d / 2, c - d / 2, held);

        // A centre that keeps both ends inside; a drag the window's full size has only the middle.
        static float Within(float at, float half, float size) =>
            m + half < size - m - half ? Math.Clamp(at, m + half, size - m - half) : size / 2;
    }

    /// <summary>Taps and small hops often, as new players make them; jumps; now and then a drag across the window.</summary>
    static Gen<Drag> Drags(bool strong) => Gen.Select(
        strong
            ? Gen.Frequency((1, Gen.Float[0f, 4f]), (2, Gen.Float[4f, 130f]), (2, Gen.Float[130f, 700f]), (4, Gen.Float[700f, 2210f]))
            : Gen.Frequency((2, Gen.Float[0f, 4f]), (4, Gen.Float[4f, 130f]), (3, Gen.Float[130f, 600f])),
        // Most drags pull down and send the character up, as players aim; the rest go any way.
        Gen.Frequency((3, Gen.Float[10f, 170f]), (1, Gen.Float[0f, 360f])), Gen.Float[0f, 1f], Gen.Float[0f, 1f], Gen.Int[0, 8],
        Place);

    static Gen<Case> Cases(bool strong) => Gen.Select(
        Gen.Int[1, 1_000_000],
        Gen.OneOf(MoveType.None, MoveType.AroundPivot, MoveType.PointsBased),
        Gen.OneOf(20, 60, 144),
        Drags(strong).Array[1, strong ? 2 : 4],
        (seed, kind, fps, drags) => new Case(seed, kind, fps, drags));

    /// <summary>
    /// A drag found when drags were measured in the window's own pixels, as long again as it now takes to give the
    /// same jump (a drag counts against the window's height, and this window is 1.5 times the 720 pixels it is
    /// measured by), kept on the window as <see cref="Place"/> keeps every drag.
    /// </summary>
    static Drag Kept(Drag d)
    {
        var v = d.Press - d.Release;
        float degrees = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        var c = (d.Press + d.Release) / 2;
        return Place(v.Length() * Height / Player.ReferenceHeight, degrees, c.X / Width, c.Y / Height, d.HeldFrames);
    }

    /// <summary>Cases found by the properties before they held; they stay as fixed examples.</summary>
    public static readonly TheoryData<Case> Found = new()
    {
        // A flat push off a still platform: the contact, told a step late, called it back to ride beside the top.
        new Case(304512, MoveType.None, 60, [Kept(new(new(771f, 4f), new(4f, 4f), 4))]),
        // A tap from a clipped corner, on a sliver of a circling platform: cut loose for a step, it slipped off.
        new Case(428211, MoveType.PointsBased, 20, [Kept(new(new(60f, 4f), new(4f, 4f), 0)), Kept(new(new(1089.7f, 290.8f), new(1089.7f, 290.8f), 7))]),
        // A straight-up jump back onto a circling platform just scored: it slid across it and fell.
        new Case(7, MoveType.AroundPivot, 60, [Kept(new(new(960f, 600f), new(960f, 430f), 5))]),
        // A tap on a shuttle: the hop never lifted clear, stayed cut loose and grounded, and the shuttle left it.
        new Case(5, MoveType.PointsBased, 60, [Kept(new(new(960f, 500f), new(960f, 470f), 4))]),
        // A tap on a still platform: the hop never lifted clear, and stayed cut loose and grounded for good.
        new Case(182, MoveType.None, 60, [Kept(new(new(814.5f, 4.7f), new(814f, 4f), 3))]),
        // A hop on a circling platform at 144 frames a second: carried twice, the rider slid off.
        new Case(15161, MoveType.AroundPivot, 144, [Kept(new(new(232.9f, 13.8f), new(193.8f, 4f), 3))]),
        // A drag across the whole window: the solver's travel limit cut the flight short of the preview.
        new Case(11, MoveType.None, 60, [Place(2203f, 29.4f, 0.5f, 0.5f, 6)]),
        // A sideways hop off the edge of a shuttle: sliding down the platform's side on its way out, it was counted
        // as a hop still standing on the platform.
        new Case(396351, MoveType.PointsBased, 144, [Kept(new(new(147.7f, 430.3f), new(147.7f, 430.3f), 6)), Kept(new(new(39.6f, 4f), new(39.6f, 4f), 6)), Kept(new(new(1916f, 87.1f), new(1860f, 4f), 2))]),
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void Found_cases_hold(Case c) => Play(c);

    [Fact]
    public void Riding_and_hops_hold_for_generated_players()
    {
        int ran = 0;
        Cases(strong: false).Sample(c => { Play(c); ran++; }, iter: Cases1, threads: 1, seed: null,
            writeLine: output.WriteLine);
        output.WriteLine($"{ran} cases, {reached} reached their platform kind");
    }

    [Fact]
    public void Strong_drags_end_and_follow_the_preview_for_generated_players()
    {
        int ran = 0;
        Cases(strong: true).Sample(c => { Play(c); ran++; }, iter: Cases2, threads: 1, seed: null,
            writeLine: output.WriteLine);
        output.WriteLine($"{ran} cases, {reached} reached their platform kind, {flightSamples} flight samples compared");
        foreach (var kv in skips) output.WriteLine($"not compared, {kv.Key}: {kv.Value}");
    }

    // 2,000 cases a run between the two properties; LEAPLING_PROPERTY_SCALE runs more (or fewer) of them.
    static readonly double Scale = double.TryParse(Environment.GetEnvironmentVariable("LEAPLING_PROPERTY_SCALE"), out var s) ? s : 1;
    static readonly long Cases1 = (long)Math.Max(1, 1500 * Scale), Cases2 = (long)Math.Max(1, 500 * Scale);

    int reached, flightSamples;
    // Why flights were not compared with their preview, and how often.
    readonly Dictionary<string, int> skips = new();
    void Skip(string why) => skips[why] = skips.GetValueOrDefault(why) + 1;
    // What the character did lately, told when a property fails.
    readonly List<string> trace = new();

    void Note(string what)
    {
        var h = Hero;
        var on = h.Object.Parent;
        trace.Add($"{what}: at {h.Object.Position}{(on is null ? "" : $" offset {h.Object.Position - on.Position} on {on.Name}")} " +
                  $"v {h.Object.GetComponent<RigidBody2D>()!.Velocity} grounded {h.grounded}");
        if (trace.Count > 400) trace.RemoveRange(0, 200);
    }
    float frameTime;

    static Player Hero => Player.instance!;
    static GameManager Gm => GameManager.instance!;

    void Play(Case c)
    {
        try
        {
            RunFixtures.ResetStatics();
            using var host = new HeadlessHost(GameScenes.BuildList, seed: c.Seed, width: Width, height: Height);
            var ads = FakeAdverts.Install();
            host.Boot(GameScenes.Game);
            host.FrameTime = Dt;
            if (!ReachKind(host, c)) return;
            reached++;

            frameTime = host.FrameTime = 1f / c.Fps;
            RidesStill(host, "after a scoring landing");
            foreach (var d in c.Drags)
            {
                if (!PlayDrag(host, d)) return;
                if (!Settle(host, ads, "after the drag " + d)) return;
            }
        }
        finally { RunFixtures.LeaveNoTrace(); }
    }

    static bool Riding() => Hero.grounded && Hero.Object.Parent is not null;

    /// <summary>Riding with its bottom on the platform's top (the solver's skins aside).</summary>
    static bool Stands() => Riding() && CentreOverTop() &&
        Hero.Object.GetComponent<BoxCollider2D>()!.Bounds.Min.Y >= Hero.Object.Parent!.GetComponent<BoxCollider2D>()!.Bounds.Max.Y - 0.05f;

    /// <summary>A rider's centre over its platform's top: a flight that clips a top's corner with its centre past the
    /// edge slips off instead of landing.</summary>
    static bool CentreOverTop()
    {
        if (!Riding() || Hero.Object.Parent!.GetComponent<BoxCollider2D>() is not { } top) return true;
        var me = Hero.Object.GetComponent<BoxCollider2D>()!.Bounds;
        float centre = (me.Min.X + me.Max.X) / 2;
        return centre >= top.Bounds.Min.X && centre <= top.Bounds.Max.X;
    }

    /// <summary>After a drag: a ride (checked), or a fall-out and a continue (the ride after it checked), or a landing
    /// low on a top and what follows it. False when the case cannot go on.</summary>
    bool Settle(HeadlessHost host, FakeAdverts ads, string after)
    {
        for (int tries = 0; tries < 3; tries++)
        {
            if (Gm.GameOver)
            {
                // Continue after the video: the character drops back onto the platform it last scored on, if that
                // platform is still below it.
                Gm.Rewarded_Show();
                ads.Finish(completed: true);
                if (!host.RunUntil(() => Gm.GameOver || Riding(), (int)(3f / frameTime)) || Gm.GameOver) return false;
                after = "after a continue";
            }
            Assert.True(CentreOverTop(), $"{after}: riding with its centre past the platform's top:\n" + string.Join("\n", trace.TakeLast(30)));
            if (Stands())
            {
                RidesStill(host, after);
                return true;
            }
            // Landed low on the top (a platform that rose into it): it holds there, or drops off.
            var on = Hero.Object.Parent;
            var seat = Hero.Object.Position - on!.Position;
            host.RunUntil(() => Gm.GameOver || Hero.Object.Parent != on || (Hero.Object.Position - on.Position).Y < seat.Y - 0.3f, (int)(1f / frameTime));
            if (!Gm.GameOver && Hero.Object.Parent == on && (Hero.Object.Position - on.Position).Y >= seat.Y - 0.3f)
            {
                RidesStill(host, after + ", low on the top");
                return true;
            }
            bool ended = false;
            for (int i = 0; i < (int)(20f / frameTime) && !ended; i++) { host.Frame(); Note("after a low landing"); ended = Gm.GameOver || Stands(); }
            Assert.True(ended, $"a low landing {after} ends nowhere:\n" + string.Join("\n", trace.TakeLast(30)));
        }
        return false;
    }

    /// <summary>Plays through the pointer with the autoplayer until the character rides a platform of the case's kind.</summary>
    static bool ReachKind(HeadlessHost host, Case c)
    {
        var auto = new AutoPlayer(host.Runtime, c.Seed) { Variety = false };
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            auto.BeforeFrame();
            host.Frame();
            auto.AfterFrame();
            var hero = Player.instance;
            if (hero is null || GameManager.instance is not { GameOver: false }) continue;
            var on = hero.Object.Parent;
            if (hero.grounded && on is not null && on == hero.PassedPlatform && on.GetComponent<Platform>()?.moveType == c.Kind)
                return true;
        }
        return false;
    }

    /// <summary>With no input for a second and a half, the character stays on its platform where it came to rest.</summary>
    void RidesStill(HeadlessHost host, string after)
    {
        var platform = Hero.Object.Parent!;
        for (int i = 0; i < (int)MathF.Ceiling(0.2f / host.FrameTime); i++) { host.Frame(); Note("settling"); } // the landing's own settling into the top
        Assert.False(Gm.GameOver, $"the run ended while settling {after}");
        Assert.Same(platform, Hero.Object.Parent);
        var seat = Hero.Object.Position - platform.Position;
        float worst = 0;
        var body = Hero.Object.GetComponent<RigidBody2D>()!;
        var seen = trace;
        for (float t = 0; t < 1.5f; t += host.FrameTime)
        {
            host.Frame();
            Note($"riding {t:0.00}");
            Assert.False(Gm.GameOver, $"a rider with no input fell {after}, seated at {seat} on a {platform.GetComponent<Platform>()?.moveType} platform ({(body.IsKinematic ? "kinematic" : "dynamic")}):\n" + string.Join("\n", seen.TakeLast(40)));
            Assert.Same(platform, Hero.Object.Parent);
            worst = MathF.Max(worst, Vector3.Distance(seat, Hero.Object.Position - platform.Position));
        }
        Assert.True(worst <= 0.01f, $"the rider drifted {worst} on its {platform.GetComponent<Platform>()?.moveType} platform {after}");
    }

    /// <summary>Follows one jump step by step: where the body is, and whether it has touched anything.</summary>
    sealed class FlightLog : Behaviour
    {
        public readonly List<Vector2> At = new();
        public readonly List<bool> OnLaunchPad = new();
        // Touching the pad from above, within the landing gap: what a hop that has not landed yet looks like. A hop
        // that slipped off the edge and slides down the pad's side touches it too, but is falling out.
        public readonly List<bool> OnPadTop = new();
        public int FirstContact = int.MaxValue;
        public BoxCollider2D? Pad;

        protected override void OnPhysicsStep()
        {
            var box = GetComponent<BoxCollider2D>()!;
            At.Add(GetComponent<RigidBody2D>()!.Position);
            bool touching = Pad is not null && Engine.Physics.AreTouching(box, Pad);
            OnLaunchPad.Add(touching);
            OnPadTop.Add(touching && box.Bounds.Min.Y >= Pad!.Bounds.Max.Y - 0.15f);
        }

        protected override void OnContact(Contact2D contact) => FirstContact = Math.Min(FirstContact, At.Count);
    }

    /// <summary>One drag from a ride; false when it could not be played (its ends fall on the interface).</summary>
    bool PlayDrag(HeadlessHost host, Drag d)
    {
        // A background swap holds the player's input for a moment; the character still rides.
        Assert.True(host.RunUntil(Riding, 600), "each drag starts from a ride");
        if (!Stands()) return false;
        if (!OffInterface(host, ref d)) return false;
        var hero = Hero;
        var body = hero.Object.GetComponent<RigidBody2D>()!;
        var pad = hero.Object.Parent!;
        var camera = host.FindFirst<Camera>()!;

        Note("press " + d);
        host.Press(d.Press);
        host.Frame();
        for (int i = 1; i <= d.HeldFrames; i++)
        {
            host.Move(Vector2.Lerp(d.Press, d.Release, (float)i / d.HeldFrames));
            host.Frame();
        }
        // The preview of the last held frame, as offsets from where it starts (the body, which its platform then
        // carries on until the release).
        var impulse = hero.FinalForce;
        bool drawn = d.HeldFrames > 0 && hero.Aiming;
        var from = body.Position;
        var preview = hero.TrajectoryPoints.ToArray().Select(p => { var w = camera.ScreenToWorld(p); return new Vector2(w.X, w.Y) - from; }).ToArray();

        var log = hero.Object.AddComponent(new FlightLog { Pad = pad.GetComponent<BoxCollider2D>() });
        try
        {
            host.Release(d.Release);
            host.Frame();
            if (hero.Object.Parent == pad) return true; // no jump: the press was not an aim
            var launch = body.Position;
            log.At.Clear();
            log.OnLaunchPad.Clear();
            log.OnPadTop.Clear();
            bool hop = impulse.Y <= 2f;
            float vy = MathF.Max(impulse.Y, 0);

            // However it goes, it is in the air little longer than a free fall from its height into the fall-out zone:
            // knocks against platforms on the way only slow it for a moment.
            float zoneTop = camera.Object.Position.Y - 7.5f + 1f;
            float longest = (vy + MathF.Sqrt(vy * vy + 2 * G * MathF.Max(0, launch.Y - zoneTop))) / G + 3f;
            float hopFlight = 2 * vy / G + 0.1f;
            float elapsed = 0, cutLooseOnPad = 0;
            while (!Gm.GameOver && !Riding())
            {
                if (elapsed > longest)
                    Assert.Fail($"the drag {d} (impulse {impulse}) has not ended in a ride or a fall-out after {elapsed:0.00} s; " +
                                $"the character is at {hero.Object.Position}, grounded {hero.grounded}");
                // Past its first second a flight is followed a few steps a frame: nothing it does depends on frames.
                host.FrameTime = elapsed > 1f ? 8 * Dt : frameTime;
                host.Frame();
                elapsed += host.FrameTime;
                Note($"flight {elapsed:0.00}");
                if (hop && hero.grounded && hero.Object.Parent is null && log.OnPadTop.Count > 0 && log.OnPadTop[^1])
                    cutLooseOnPad += host.FrameTime;
            }
            host.FrameTime = frameTime;
            if (hop)
                Assert.True(cutLooseOnPad <= hopFlight,
                    $"the hop {d} (impulse {impulse}) stayed cut loose on its platform for {cutLooseOnPad:0.00} s, its flight is {hopFlight:0.00} s");

            if (drawn && !hop) CompareWithPreview(d, impulse, launch, preview, log);
            else Skip(hop ? "a hop, pushed along its platform" : "no preview drawn (press and release in consecutive frames)");
            return true;
        }
        finally { log.Enabled = false; }
    }

    void CompareWithPreview(Drag d, Vector3 impulse, Vector2 launch, Vector2[] preview, FlightLog log)
    {
        // Samples 1, 3 and 5 are at 0.3, 0.6 and 0.9 s of flight; the log's entry n is where the body was after n steps.
        foreach (int k in new[] { 1, 3, 5 })
        {
            int n = (int)MathF.Round((k + 1) * 0.15f / Dt);
            if (k >= preview.Length || n >= log.At.Count || log.FirstContact <= n) { Skip("landed or hit something first"); return; }
            // The solver tells contacts as they stood at the start of its step, so the first step still shows the pad.
            for (int s = 2; s <= n; s++) if (log.OnLaunchPad[s]) { Skip("slid along its platform"); return; }
            float t = n * Dt;
            var flown = log.At[n] - launch;
            float tolerance = G * t * Dt / 2 + 0.02f;
            Assert.True(Vector2.Distance(flown, preview[k]) <= tolerance,
                $"the drag {d} (impulse {impulse}) at {t:0.00} s has flown {flown}, the preview shows {preview[k]} (tolerance {tolerance:0.000})");
            flightSamples++;
        }
    }

    static bool OffInterface(HeadlessHost host, ref Drag d)
    {
        var ui = host.Runtime.Ui;
        Span<Vector2> shifts = [new(0, 0), new(-220, 0), new(0, -220), new(-220, -220), new(-440, 0), new(0, -440)];
        foreach (var s in shifts)
        {
            var p = d.Press + s;
            var q = d.Release + s;
            if (!Inside(p) || !Inside(q)) continue;
            if (ui.GraphicAt(p) is not null || ui.GraphicAt(q) is not null) continue;
            d = d with { Press = p, Release = q };
            return true;
        }
        return false;
    }

    static bool Inside(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= Width && p.Y <= Height;
}
