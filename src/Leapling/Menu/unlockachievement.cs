#pragma warning disable CS8981 // lower-case behaviour names are how the scene data refers to them
using Leapling.Engine;
using Leapling.Game;
using Leapling.Profile;

namespace Leapling.Menu;

/// <summary>Shows, in the play scene, the badge of the highest tier the run's score has reached, with a burst.</summary>
public class unlockachievement : Behaviour
{
    public const string BurstName = "achievementpar";

    public static unlockachievement? instance { get => RuntimeLocal<unlockachievement>.Value; set => RuntimeLocal<unlockachievement>.Value = value; }

    /// <summary>The badge display; its first child carries the image that shows the badge.</summary>
    public SceneObject? Achievement;

    /// <summary>Entry k is the badge of tier k; entry 0 is not used.</summary>
    public Sprite?[] images = [];

    protected override void OnCreated() => instance = this;

    public void set()
    {
        var run = RunState.Of(Engine);
        if (!run.HasRun) return;
        int tier = Records.TierFor(run.Score);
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
