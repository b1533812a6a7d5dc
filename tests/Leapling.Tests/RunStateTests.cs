using Leapling.Autoplay;
using Leapling.Game;
using Leapling.Profile;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

/// <summary>
/// The run's published state, heard the way the scenery, the adverts and the desktop hear it: every point is one
/// Scored event, every counted game over one Fell, and what is read always agrees with what was heard.
/// </summary>
public class RunStateTests : RunTest
{
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Autoplayed_runs_publish_every_point_every_fall_and_the_panel_as_they_happen(int seed)
    {
        using var host = BootGame(seed);
        var ads = FakeAdverts.Install();
        var run = RunState.Of(host.Runtime);
        int scored = 0, fell = 0, asked = 0, changes = 0, heardScore = 0, interstitialsDue = 0;
        bool heardOver = false;
        string? disagreed = null;
        run.Scored += r => { scored++; heardScore = r.Score; };
        run.Fell += _ => { fell++; if (GameSwitches.AdCounter % 2 == 0) interstitialsDue++; };
        run.ContinueAsked += _ => asked++;
        run.GameOverChanged += r => { changes++; heardOver = r.GameOver; };
        // Missing every fourth jump, so runs end and start again.
        var auto = new AutoPlayer(host.Runtime, seed) { Variety = false, MissEvery = 4 };
        int bestScore = 0, lastScore = 0, lastScored = 0;
        for (int i = 0; i < 6000; i++)
        {
            int loads = host.Runtime.Scenes.LoadCount;
            auto.BeforeFrame(); host.Frame(); auto.AfterFrame();
            // A new run begins with its panel down, which is no change.
            if (host.Runtime.Scenes.LoadCount != loads) changes = 0;
            // Every point the score gained this frame was heard, and the last one heard is the score now; a new
            // run starts again from nothing.
            if (run.Score >= lastScore)
                if (run.Score - lastScore != scored - lastScored || (scored > lastScored && heardScore != run.Score))
                    disagreed ??= $"frame {i}: score {lastScore} to {run.Score}, {scored - lastScored} heard, last heard {heardScore}";
            lastScore = run.Score;
            lastScored = scored;
            if (run.Live && changes > 0 && heardOver != run.GameOver) disagreed ??= $"frame {i}: game over {run.GameOver}, heard {heardOver}";
            bestScore = Math.Max(bestScore, run.Score);
        }
        Assert.True(disagreed is null, disagreed);
        Assert.True(bestScore > 0 && scored >= bestScore, $"{scored} points heard, best run {bestScore}");
        Assert.Equal(auto.Deaths, fell);
        Assert.Equal(interstitialsDue, ads.Interstitials);
        Assert.Equal(asked, ads.Rewarded);
        Assert.True(fell > 0, "no game over in 6000 frames");
    }
}
