using Leapling.Engine;

namespace Leapling.Ads;

/// <summary>Hides the rewarded-video button half a minute after it appeared, used or not.</summary>
public class UiHandler : Behaviour
{
    public const float ButtonSeconds = 30f;

    // Designer-set: the button this behaviour hides.
    internal SceneObject? RewardedVideoAdButton;

    protected override void OnStart() => CallLater(nameof(HideRewardedVidButton), ButtonSeconds);

    public void ShowRewardedVideoAd() => Engine.Log.Write("sdas");

    public void HideRewardedVidButton() => RewardedVideoAdButton?.SetActive(false);
}
