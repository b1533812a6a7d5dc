using Leapling.Engine;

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

    public bool ShouldDisplayInterstitialAd()
    {
        if (deathCount < randDeathIndexForAd) return false;
        deathCount = 0;
        randDeathIndexForAd = Random.Range(4, 7);
        return true;
    }

    public void GameOver() => deathCount++;
}
