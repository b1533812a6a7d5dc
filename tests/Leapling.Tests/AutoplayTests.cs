using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Scenes;
using Leapling.Game;
using CsCheck;
using Leapling.Scenery;
using Xunit.Abstractions;

namespace Leapling.Tests;

public class AutoplayTests(ITestOutputHelper output)
{
    static void Step(HeadlessHost host, AutoPlayer auto)
    {
        auto.BeforeFrame();
        host.Frame();
        auto.AfterFrame();
    }

    [Fact]
    public void Seeded_runs_reach_a_median_score_of_thirty()
    {
        var scores = new List<int>();
        for (int seed = 1; seed <= 20; seed++)
        {
            using var host = new HeadlessHost(GameScenes.BuildList, seed: seed);
            host.Boot(GameScenes.Game);
            var auto = new AutoPlayer(host.Runtime, seed) { Variety = false };
            for (int f = 0; f < 60 * 60 * 2 && auto.Deaths == 0; f++) Step(host, auto);
            scores.Add(auto.Deaths > 0 ? auto.RunScores[0] : GameManager.instance!.score);
        }
        scores.Sort();
        output.WriteLine("scores: " + string.Join(", ", scores));
        Assert.True(scores[scores.Count / 2] >= 30, "median " + scores[scores.Count / 2]);
    }

    /// <summary>
    /// The longest time, in seconds of game time, that the character stood on a platform in play while the
    /// autoplayer pressed nothing, over <paramref name="frames"/> frames from the play scene's start.
    /// </summary>
    static float LongestStandStill(int seed, int missEvery, int frames)
    {
        RunFixtures.ResetStatics();
        MenuHarness.ResetStatics();
        ObjectsInstantiate.instance = null;
        using var host = new HeadlessHost(GameScenes.BuildList, seed: seed);
        host.Boot(GameScenes.Game);
        var auto = new AutoPlayer(host.Runtime, seed) { MissEvery = missEvery };
        float standing = 0, longest = 0;
        int jumps = 0;
        for (int f = 0; f < frames; f++)
        {
            Step(host, auto);
            var p = Player.instance;
            bool riding = p is not null && p.grounded && p.Object.Parent is not null && GameManager.instance is { GameOver: false };
            if (!riding || auto.Jumps != jumps) { standing = 0; jumps = auto.Jumps; continue; }
            standing += host.FrameTime;
            longest = MathF.Max(longest, standing);
        }
        return longest;
    }

    /// <summary>
    /// Standing on a platform, the autoplayer always finds a jump a player could make: it never stands still for
    /// want of one. A still platform right above a still one once had no flight onto it that the planner would
    /// take, and every run that reached one stopped there for good (the fixed cases are those it met).
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(14)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(54)]
    public void Standing_on_a_platform_the_autoplayer_always_finds_a_jump(int seed)
    {
        float longest = LongestStandStill(seed, missEvery: 3, frames: 8000);
        Assert.True(longest < 10, $"seed {seed}: stood {longest:0.0} s without a jump");
    }

    [Fact]
    public void Over_generated_seeds_and_misses_the_autoplayer_never_stands_still_for_want_of_a_jump()
    {
        Gen.Select(Gen.Int[1, 1_000_000], Gen.Int[0, 5]).Sample((seed, miss) =>
        {
            float longest = LongestStandStill(seed, miss, frames: 5000);
            return longest < 10;
        }, iter: 20, threads: 1);
    }
}
