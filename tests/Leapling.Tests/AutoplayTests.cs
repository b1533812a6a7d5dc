using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Scenes;
using Leapling.Game;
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
}
