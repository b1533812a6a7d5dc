using Leapling.Engine;

namespace Leapling.Ads;

/// <summary>How long the house adverts hold the player, and where they draw.</summary>
public sealed class HouseAdvertSettings
{
    /// <summary>Seconds before the interstitial's close control can be used.</summary>
    public float InterstitialCloseDelay = 2f;

    /// <summary>Seconds of the rewarded video; closing earlier earns nothing.</summary>
    public float RewardedLength = 5f;

    /// <summary>Height of the banner strip in canvas units.</summary>
    public float BannerHeight = 90f;

    /// <summary>Above every scene's own canvases.</summary>
    public int SortOrder = 1000;
}

/// <summary>
/// The game's own advertising service. No ad network is reachable from this game, so every advert is one of ours,
/// drawn with the game's own art and plainly labelled as such: a banner strip, an interstitial card, and a rewarded
/// countdown that can be closed early (no reward) or watched to the end (reward). Its screen lives on a canvas kept
/// across scenes and is made again whenever the running game no longer has it.
/// </summary>
public sealed class HouseAdverts : IAdvertisingService
{
    public const string Advertiser = "house";

    // Each running game has its own screen: a board server re-plays many games at once on their own threads.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, HouseAdvertView> views = new();

    public HouseAdverts(HouseAdvertSettings? settings = null) { Settings = settings ?? new HouseAdvertSettings(); }

    public HouseAdvertSettings Settings { get; }

    /// <summary>The screen of the running game, made on first use.</summary>
    public HouseAdvertView View
    {
        get
        {
            var rt = Runtime.Current;
            if (views.TryGetValue(rt, out var view) && Component.InLoadedScene(view)) return view;
            view = HouseAdvertView.Build(Settings);
            views.AddOrUpdate(rt, view);
            return view;
        }
    }

    public void Initialise() => _ = View;

    public void ShowBanner(BannerPosition position) => View.ShowBanner(position);

    public void HideBanner() => View.HideBanner();

    public void ShowInterstitial() => View.ShowInterstitial();

    public void ShowRewardedVideo(Action<bool, string> completion) => View.ShowRewarded(completion);
}
