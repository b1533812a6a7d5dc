using Leapling.Engine;

namespace Leapling.Ads;

/// <summary>Reaches the one shared advertising service; it exists on first use and survives scene changes.</summary>
public static class Advertising
{
    static IAdvertisingService? service;

    public static IAdvertisingService Service => service ??= new NoAdverts();

    /// <summary>Replaces the service (tests, or a network's SDK later).</summary>
    public static void Use(IAdvertisingService s) => service = s;

    sealed class NoAdverts : IAdvertisingService
    {
        public void Initialise() { }
        public void ShowBanner(BannerPosition position) { }
        public void HideBanner() { }
        public void ShowInterstitial() { }
        public void ShowRewardedVideo(Action<bool, string> completion) { }
    }
}
