using Leapling.Engine;

namespace Leapling.Ads;

/// <summary>The game's facade over the advertising service; its operations are bound to scene controls.</summary>
public class AdsManager : Behaviour
{
    protected override void OnStart() => Advertising.Service.Initialise();

    public void Show_Banner() => Advertising.Service.ShowBanner(BannerPosition.Top);

    public void Hide_Banner() => Advertising.Service.HideBanner();

    public void Interstial_Show() => Advertising.Service.ShowInterstitial();

    public void Rewarded_Show() => Advertising.Service.ShowRewardedVideo(CompleteMethod);

    /// <summary>The facade's own videos reward nothing; the game controller has its own callback for continues.</summary>
    public void CompleteMethod(bool completed, string advertiser) { }
}
