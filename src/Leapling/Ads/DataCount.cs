using Leapling.Engine;
using Leapling.Game;
using Leapling.Profile;

namespace Leapling.Ads;

/// <summary>
/// The death counter that survives scene changes. The first one to start becomes the instance and is kept across
/// scenes; copies in scenes loaded later remove themselves.
/// </summary>
public class DataCount : Behaviour
{
    public static DataCount? instance { get => RuntimeLocal<DataCount>.Value; set => RuntimeLocal<DataCount>.Value = value; }

    /// <summary>Game overs since the counter last answered yes.</summary>
    public int deathCount;

    int randDeathIndexForAd;

    /// <summary>The current threshold, 4 to 6.</summary>
    public int Threshold => randDeathIndexForAd;

    protected override void OnStart()
    {
        if (InLoadedScene(instance) && instance != this)
        {
            Remove(Object);
            return;
        }
        instance = this;
        KeepAcrossScenes(Object);
        randDeathIndexForAd = Random.Range(4, 7);
    }

    protected override void OnCreated()
    {
        // The adverts answer the run: an interstitial at every second game over and a death counted at each, and
        // the rewarded video when the player asks to continue. Heard once per game, whichever counter is kept.
        var run = RunState.Of(Engine);
        run.Fell -= Fell;
        run.Fell += Fell;
        run.ContinueAsked -= ContinueAsked;
        run.ContinueAsked += ContinueAsked;
    }

    static void Fell(RunState run)
    {
        if (GameSwitches.AdCounter % 2 == 0) Advertising.Service.ShowInterstitial();
        if (instance is { } counter) counter.deathCount += 1;
    }

    static void ContinueAsked(RunState run)
    {
        if (GameManager.instance is { } game) Advertising.Service.ShowRewardedVideo(game.CompleteMethod);
    }

    public bool ShouldDisplayInterstitialAd()
    {
        if (deathCount < randDeathIndexForAd) return false;
        deathCount = 0;
        randDeathIndexForAd = Random.Range(4, 7);
        return true;
    }

    public void GameOver() => deathCount++;
}
