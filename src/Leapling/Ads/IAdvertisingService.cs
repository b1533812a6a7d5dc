namespace Leapling.Ads;

/// <summary>The advertising service: banner, interstitial and rewarded video.</summary>
public interface IAdvertisingService
{
    void Initialise();
    void ShowBanner(BannerPosition position);
    void HideBanner();
    /// <summary>Returns at once; the game does not wait for the advert to close.</summary>
    void ShowInterstitial();
    /// <summary>Calls back on the game thread after the video, with completed true only when the reward was earned.</summary>
    void ShowRewardedVideo(Action<bool, string> completion);
}
