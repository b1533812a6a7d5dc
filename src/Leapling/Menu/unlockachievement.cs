#pragma warning disable CS8981 // lower-case behaviour names are how the scene data refers to them
using Leapling.Engine;
using Leapling.Game;

namespace Leapling.Menu;

/// <summary>Shows, in the play scene, the badge of the highest tier the run's score has reached, with a burst.</summary>
public class unlockachievement : Behaviour
{
    public const string BurstName = "achievementpar";

    public static unlockachievement? instance;

    /// <summary>The badge display; its first child carries the image that shows the badge.</summary>
    public SceneObject? Achievement;

    /// <summary>Entry k is the badge of tier k; entry 0 is not used.</summary>
    public Sprite?[] images = [];

    /// <summary>Lowest score of tiers 1 to 6; the same thresholds the game records.</summary>
    static readonly int[] thresholds = [10, 21, 31, 41, 51, 61];

    protected override void OnCreated() => instance = this;

    /// <summary>The tier a score reaches, 0 for none.</summary>
    public static int TierFor(int score)
    {
        int tier = 0;
        for (int k = 0; k < thresholds.Length; k++)
            if (score >= thresholds[k]) tier = k + 1;
        return tier;
    }

    public void set()
    {
        var game = GameManager.instance;
        if (game is null) return;
        int tier = TierFor(game.score);
        if (tier == 0) return;
        var image = Achievement is { ChildCount: > 0 } ? Achievement.GetChild(0).GetComponent<UiImage>() : null;
        if (image is not null && tier < images.Length) image.Sprite = images[tier];
        effect();
    }

    public void effect()
    {
        Achievement?.SetActive(true);
        Find(BurstName)?.GetComponent<ParticleEffect>()?.Play();
    }
}
