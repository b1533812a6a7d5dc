using System.Numerics;
using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenes;
using static Leapling.Tests.RunFixtures;
using Leapling.Profile;

namespace Leapling.Tests;

/// <summary>What the run shows a player of their play: the lesson of the jump, and how a landing feels.</summary>
public class RunFeedbackTests : RunTest
{
    static Player Hero => Player.instance!;

    static void Landed(HeadlessHost host) => Assert.True(host.RunUntil(() => Hero.grounded && Hero.Object.Parent is not null, 600), "lands");

    /// <summary>A straight-down drag too weak to leave the ground: the character hops and comes back down on the same platform.</summary>
    static void Hop(HeadlessHost host)
    {
        host.Press(new Vector2(640, 400));
        host.Frame();
        host.Move(new Vector2(640, 300));
        host.Frame();
        host.Release();
        host.Frame();
    }

    static Vector2 At(HeadlessHost host, string name) { var p = host.Find(name)!.Position; return new Vector2(p.X, p.Y); }

    [Fact]
    public void The_jump_is_taught_until_a_jump_of_the_players_lands_and_never_again()
    {
        using var host = BootGame(seed: 3);
        var hint = host.FindFirst<JumpHint>()!;
        Landed(host); // the fall into the run is no jump of the player's
        host.Frames(2);
        Assert.True(hint.Showing, "a newcomer standing ready is shown how to jump");
        var caption = host.Find("Hint")!.FindChild("Caption")!.FindChild("Text")!.GetComponent<UiText>()!;
        Assert.Equal("Press, drag back, let go", caption.Text);
        // It moves: the fingertip presses and drags back.
        var tip = At(host, "Fingertip");
        host.Frames(40);
        Assert.NotEqual(tip, At(host, "Fingertip"));

        // Aiming, the player is doing it: the hint steps aside.
        host.Press(new Vector2(640, 400));
        host.Frame();
        host.Move(new Vector2(600, 350));
        host.Frame();
        Assert.False(hint.Showing);
        host.Act(InputAction.Cancel);
        host.Frames(2);
        Assert.True(hint.Showing);

        // A hop back onto the same platform is not a jump that landed anywhere.
        Hop(host);
        Landed(host);
        host.Frames(2);
        Assert.True(hint.Showing);
        Assert.False(host.Store.HasKey(Records.JumpLearned));

        // A jump onto the next platform is: the hint goes, and the save keeps it gone.
        var auto = new AutoPlayer(host.Runtime, 3) { Variety = false };
        int score = Gm.score;
        for (int i = 0; i < 1200 && Gm.score == score; i++) { auto.BeforeFrame(); host.Frame(); auto.AfterFrame(); }
        Assert.True(Gm.score > score, "a jump landed on the next platform");
        host.Frames(2);
        Assert.False(hint.Showing);
        Assert.Equal(1, KeyValueStore.Open(host.DataFolder, new DebugLog()).GetInt(Records.JumpLearned));
        for (int i = 0; i < 300 && !Gm.GameOver; i++) { auto.BeforeFrame(); host.Frame(); auto.AfterFrame(); Assert.False(hint.Showing); }

        // Nor in the next launch on that save.
        ResetStatics();
        using var again = new HeadlessHost(GameScenes.BuildList, host.DataFolder, seed: 3);
        again.Boot(GameScenes.Game);
        Assert.True(again.RunUntil(() => Hero.grounded && Hero.Object.Parent is not null, 600));
        for (int i = 0; i < 120; i++) { again.Frame(); Assert.False(again.FindFirst<JumpHint>()!.Showing); }
    }

    [Fact]
    public void With_reduced_motion_the_hint_is_one_still_picture()
    {
        using var host = BootGame(seed: 3, prepareStore: s => s.SetInt(Records.ReducedMotion, 1));
        Landed(host);
        host.Frames(2);
        Assert.True(host.FindFirst<JumpHint>()!.Showing);
        var tip = At(host, "Fingertip");
        for (int i = 0; i < 120; i++) { host.Frame(); Assert.Equal(tip, At(host, "Fingertip")); }
    }

    /// <summary>The deepest squash and the most pieces of dust and glint seen in the frames after a landing.</summary>
    static (float Squash, int Pieces, float Travel) Watch(HeadlessHost host, LandingEffects effects, int frames = 40)
    {
        float squash = 0, travel = 0;
        int pieces = 0;
        var dust = host.Find("Landing Effects")!.GetChild(0);
        var from = dust.Position;
        for (int i = 0; i < frames; i++)
        {
            host.Frame();
            squash = MathF.Max(squash, Hero.animator!.Squash);
            pieces = Math.Max(pieces, effects.Showing);
            if (dust.GetComponent<SpriteRenderer>()!.Enabled) travel = MathF.Max(travel, Vector3.Distance(from, dust.Position));
        }
        return (squash, pieces, travel);
    }

    [Fact]
    public void A_landing_squashes_the_character_and_kicks_up_dust_and_a_scoring_one_a_little_more()
    {
        using var host = BootGame(seed: 3);
        var effects = host.FindFirst<LandingEffects>()!;
        var landings = new List<Player.Landing>();
        Hero.Landed += landings.Add;

        // The fall into the run lands on the first platform, and that scores.
        Assert.True(host.RunUntil(() => landings.Count > 0, 600));
        Assert.Equal(new Player.Landing(Scored: true, AfterJump: false), landings[0]);
        var scoring = Watch(host, effects);
        Assert.True(scoring.Squash > 0.15f, $"squashed by {scoring.Squash}");
        Assert.Equal(effects.scoringPuffs + effects.glints, scoring.Pieces);
        Assert.True(scoring.Travel > 0.2f, "the dust rolls out along the top");

        // Settled: back in shape, the feet on the top, nothing left of the dust.
        host.Frames(60);
        Assert.Equal(0, Hero.animator!.Squash);
        Assert.Equal(0, effects.Showing);
        var body = Hero.Object.FindChild("Body")!;
        Assert.Equal(Vector3.Zero, body.LocalPosition);

        // A hop back onto the same platform scores nothing: a smaller puff and no glint.
        Hop(host);
        Assert.True(host.RunUntil(() => landings.Count > 1, 300));
        Assert.Equal(new Player.Landing(Scored: false, AfterJump: true), landings[1]);
        var plain = Watch(host, effects);
        Assert.True(plain.Squash > 0.05f && plain.Squash < scoring.Squash, $"squashed by {plain.Squash} against {scoring.Squash}");
        Assert.Equal(effects.puffs, plain.Pieces);
    }

    [Fact]
    public void With_reduced_motion_a_landing_keeps_the_character_in_shape_and_its_dust_where_it_rose()
    {
        using var host = BootGame(seed: 3, prepareStore: s => s.SetInt(Records.ReducedMotion, 1));
        var effects = host.FindFirst<LandingEffects>()!;
        int landings = 0;
        Hero.Landed += _ => landings++;
        Assert.True(host.RunUntil(() => landings > 0, 600));
        var seen = Watch(host, effects);
        Assert.Equal(0, seen.Squash);
        Assert.True(seen.Pieces > 0, "the landing still shows");
        Assert.Equal(0, seen.Travel);
    }
}
