using System.Globalization;
using System.Numerics;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Kit;
using Leapling.Profile;

namespace Leapling.Ads;

/// <summary>The screen of the house adverts: a canvas kept across scenes with the banner, the card and the countdown.</summary>
public sealed class HouseAdvertView : Behaviour
{
    public const string RootName = "House Adverts";
    public const string BannerName = "House Banner";
    public const string InterstitialName = "House Interstitial";
    public const string InterstitialCloseName = "House Interstitial Close";
    public const string RewardedName = "House Rewarded";
    public const string RewardedCloseName = "House Rewarded Close";
    public const string OfferTitleName = "Offer Title";
    public const string OfferActionName = "Offer Action";

    HouseAdvertSettings settings = new();
    SceneObject banner = null!, interstitial = null!, interstitialClose = null!, rewarded = null!;
    UiRect bannerRect = null!;
    SceneObject closeWait = null!;
    UiText closeCountdown = null!, rewardCountdown = null!;
    UiImage rewardProgress = null!;
    SceneObject plainCard = null!, offerCard = null!;
    UiText offerTitle = null!, offerLine = null!, offerActionLabel = null!;
    UiImage offerPicture = null!;
    UiButton offerAction = null!;

    /// <summary>The offer the interstitial shows, if it shows one.</summary>
    public HouseOffer? Offer { get; private set; }

    int offersShown;
    bool offerPending;

    double interstitialSince, rewardedSince;
    /// <summary>
    /// Held from ShowRewarded until FinishRewarded takes it out to call it once.
    /// </summary>
    Action<bool, string>? completion;
    /// <summary>
    /// The number last written to whichever countdown is running. −1 means none yet, and it can't
    /// clash with a real value because ShowSeconds only ever gets to 1 or more.
    /// </summary>
    int shownSeconds = -1;

    public bool BannerShown => banner.ActiveSelf;
    public bool InterstitialShown => interstitial.ActiveSelf;
    public bool RewardedShown => rewarded.ActiveSelf;

    /// <summary>True once the interstitial's close control can be used.</summary>
    public bool InterstitialClosable => interstitialClose.ActiveSelf;

    static double Now => Runtime.Current.Clock.TimeExact;

    // The close control's stand-in while it waits: a plain disc the size of the close icon.
    static readonly Lazy<Sprite> WaitDisc = new(() =>
    {
        var p = new Painter("House Wait", 64, 64);
        p.Disc(32, 32, 29, Palette.Disabled, Palette.PanelEdge);
        return p.ToSprite(1f);
    });

    internal static HouseAdvertView Build(HouseAdvertSettings settings)
    {
        var scenes = Runtime.Current.Scenes;
        var root = UiParts.Canvas(scenes.Current, RootName, settings.SortOrder);
        KeepAcrossScenes(root);

        // Banner: a strip across the top, over the game but leaving the rest of the screen to it.
        var banner = UiParts.TopStrip(root, BannerName, settings.BannerHeight);
        UiParts.Image(banner, Sprites.Panel, Color.White, catchesPointer: true);
        UiParts.Image(banner, "Coin", Sprites.CoinIcon, anchor: new(0, 0.5f), size: new(64, 64), offset: new(56, 0));
        UiParts.Image(banner, "Star", Sprites.Character("Star"), anchor: new(0, 0.5f), size: new(88, 84), offset: new(130, 0));
        UiParts.Text(banner, "Line", "Leapling: collect coins, unlock new characters in the shop", 30, Palette.Text, anchor: new(0.5f, 0.5f), size: new(900, 60));
        Label(banner, anchor: new(1, 0.5f), offset: new(-90, 0));
        banner.SetActive(false);

        // Interstitial: a card over a dimmed screen; the close control waits before it appears. The card offers
        // something of the game's own (an offer, drawn when it shows) and falls back on the game itself.
        var inter = UiParts.Stretch(root, InterstitialName);
        UiParts.Image(inter, null, new Color(0.1f, 0.08f, 0.15f, 0.8f), catchesPointer: true);
        var card = UiParts.Rect(inter, "Card", anchor: UiParts.Centre, size: new(720, 460));
        card.AddComponent<FitToScreen>();
        UiParts.Image(card, Sprites.Panel, Color.White);
        var plain = UiParts.Stretch(card, "Plain");
        UiParts.Image(plain, "Logo", Sprites.Logo, anchor: new(0.5f, 0.78f), size: new(380, 160));
        for (int i = 0; i < Records.CharacterNames.Count; i++)
            UiParts.Image(plain, "Character " + i, Sprites.Character(Records.CharacterNames[i]), anchor: new(0.5f, 0.45f), size: new(110, 105), offset: new((i - 2) * 120, 0));
        UiParts.Text(plain, "Line", "Five characters to jump with. How far can you leap?", 28, Palette.Text, anchor: new(0.5f, 0.22f), size: new(640, 60));
        var offer = UiParts.Stretch(card, "Offer");
        var offerTitle = UiParts.Text(offer, OfferTitleName, "", 40, Palette.Text, anchor: new(0.5f, 1), size: new(520, 60), offset: new(0, -62));
        var offerPicture = UiParts.Image(offer, "Offer Picture", null, anchor: new(0.5f, 0.58f), size: new(150, 143));
        var offerLine = UiParts.Text(offer, "Offer Line", "", 25, Palette.Text, anchor: new(0.5f, 0.35f), size: new(660, 44));
        var offerAction = UiParts.Button(offer, OfferActionName, Sprites.Button, anchor: new(0.5f, 0), size: new(300, 76), offset: new(0, 92),
            label: "", fontSize: 32);
        offer.SetActive(false);
        Label(card, anchor: new(0.5f, 0), offset: new(0, 22));
        var close = UiParts.Button(card, InterstitialCloseName, Sprites.Icon("Close"), anchor: new(1, 1), size: new(72, 72), offset: new(-20, -20));
        // Until it can be used, the close control's place shows the seconds left.
        var wait = UiParts.Rect(card, "Close Countdown", anchor: new(1, 1), size: new(60, 60), offset: new(-20, -20));
        UiParts.Image(wait, WaitDisc.Value, Color.White);
        var countdown = UiParts.Text(wait, "Seconds", "", 30, Palette.TextLight, anchor: UiParts.Centre, size: new(60, 60));
        close.Object.SetActive(false);
        inter.SetActive(false);

        // Rewarded: a full-screen countdown that can be closed at any time.
        var rew = UiParts.Stretch(root, RewardedName);
        UiParts.Image(rew, null, Palette.SkyDay, catchesPointer: true);
        UiParts.Image(rew, "Logo", Sprites.Logo, anchor: new(0.5f, 0.72f), size: new(570, 240));
        UiParts.Image(rew, "Character", Sprites.Character("Blob"), anchor: new(0.5f, 0.4f), size: new(176, 168));
        var left = UiParts.Text(rew, "Countdown", "", 40, Palette.Text, anchor: new(0.5f, 0.2f), size: new(800, 70));
        var track = UiParts.Image(rew, "Progress Track", Sprites.Get("Loading Bar Back"), anchor: new(0.5f, 0.12f), size: new(400, 48));
        var progress = UiParts.Image(track.Object, "Progress", Sprites.Get("Loading Bar Fill"), anchor: UiParts.Centre, size: new(400, 48));
        progress.Fill = FillKind.Horizontal;
        progress.FillAmount = 0f;
        Label(rew, anchor: new(0, 1), offset: new(100, -40));
        var rewClose = UiParts.Button(rew, RewardedCloseName, Sprites.Icon("Close"), anchor: new(1, 1), size: new(72, 72), offset: new(-56, -56));
        rew.SetActive(false);

        var view = root.AddComponent(new HouseAdvertView
        {
            settings = settings,
            banner = banner,
            bannerRect = banner.GetComponent<UiRect>()!,
            interstitial = inter,
            interstitialClose = close.Object,
            closeWait = wait,
            closeCountdown = countdown,
            rewarded = rew,
            rewardCountdown = left,
            rewardProgress = progress,
            plainCard = plain,
            offerCard = offer,
            offerTitle = offerTitle,
            offerLine = offerLine,
            offerPicture = offerPicture,
            offerAction = offerAction,
            offerActionLabel = offerAction.Object.FindChild("Label")!.GetComponent<UiText>()!,
        });
        close.AddClick(view.CloseInterstitial);
        offerAction.AddClick(view.TakeOffer);
        rewClose.AddClick(view.CloseRewarded);
        return view;
    }

    /// <summary>
    /// The unused second parameter takes the positional slot after the parent, so callers pass
    /// anchor and offset by name.
    /// </summary>
    static void Label(SceneObject parent, UiParts.ByName _ = default, Vector2 anchor = default, Vector2 offset = default) =>
        UiParts.Text(parent, "Tag", "House advert", 20, Palette.PanelEdge, anchor: anchor, size: new(160, 30), offset: offset);

    public void ShowBanner(BannerPosition position)
    {
        // Anchors and pivot move to the same edge together, so the strip lies inside the screen:
        // at y = 1 it hangs down from the top, at y = 0 it stands on the bottom. Any value but Top
        // means bottom. Calling this while the banner is up just moves it.
        bool top = position == BannerPosition.Top;
        bannerRect.AnchorMin = new(0, top ? 1 : 0);
        bannerRect.AnchorMax = new(1, top ? 1 : 0);
        bannerRect.Pivot = new(0.5f, top ? 1 : 0);
        banner.SetActive(true);
    }

    public void HideBanner() => banner.SetActive(false);

    public void ShowInterstitial()
    {
        // A video the player asked for is never covered by one they did not.
        if (rewarded.ActiveSelf || interstitial.ActiveSelf) return;
        interstitialSince = Now;
        interstitialClose.SetActive(false);
        closeWait.SetActive(true);
        shownSeconds = -1;
        Offer = null;
        offerCard.SetActive(false);
        plainCard.SetActive(true);
        interstitial.SetActive(true);
        Tick();
        // Chosen at the frame's own work, once whatever asked for the advert (a game over) has written its records.
        offerPending = true;
    }

    /// <summary>Puts the next of the player's offers on the card, in turn; the game itself when there is none.</summary>
    void ChooseOffer()
    {
        offerPending = false;
        var offers = HouseOffers.Available(Runtime.Current);
        Offer = offers.Count == 0 ? null : offers[offersShown++ % offers.Count];
        plainCard.SetActive(Offer is null);
        offerCard.SetActive(Offer is not null);
        if (Offer is not { } o) return;
        offerTitle.Text = o.Title;
        offerLine.Text = o.Line;
        offerActionLabel.Text = o.Action;
        offerPicture.Sprite = o.Picture;
        // Taken only once the card can be closed: a tap meant for the panel under it must not take the player away.
        offerAction.Interactable = false;
    }

    /// <summary>The offer's button: the advert closes and the player goes where it leads.</summary>
    public void TakeOffer()
    {
        if (Offer is not { } o || !interstitialClose.ActiveSelf) return;
        interstitial.SetActive(false);
        HouseOffers.Take(Runtime.Current, o);
    }

    public void CloseInterstitial()
    {
        // Refuses calls made before the delay has run out, whoever makes them.
        if (!interstitialClose.ActiveSelf) return;
        interstitial.SetActive(false);
    }

    public void ShowRewarded(Action<bool, string> onDone)
    {
        // One video at a time; a second request while one runs is not shown and so never calls back.
        if (rewarded.ActiveSelf) return;
        // Puts away an open interstitial even if its wait is not over, which also keeps the shared
        // seconds record to one countdown.
        interstitial.SetActive(false);
        completion = onDone;
        rewardedSince = Now;
        shownSeconds = -1;
        rewarded.SetActive(true);
        // With a length of zero or less the video finishes inside this call, so onDone runs before
        // ShowRewarded returns.
        Tick();
    }

    public void CloseRewarded() => FinishRewarded(false);

    void FinishRewarded(bool completed)
    {
        // Makes finishing happen once per video: a close after the end, or a second close, finds
        // the screen inactive and does nothing.
        if (!rewarded.ActiveSelf) return;
        rewarded.SetActive(false);
        // The screen is hidden and the field cleared before the callback runs, so the callback may
        // itself ask for another video. Invoking first would have that request turned away as
        // already running.
        var done = completion;
        completion = null;
        done?.Invoke(completed, HouseAdverts.Advertiser);
    }

    protected override void OnFrame() => Tick();

    void Tick()
    {
        if (interstitial.ActiveSelf && offerPending) ChooseOffer();
        if (interstitial.ActiveSelf && !interstitialClose.ActiveSelf)
        {
            double left = settings.InterstitialCloseDelay - (Now - interstitialSince);
            if (left <= 1e-6)
            {
                closeWait.SetActive(false);
                interstitialClose.SetActive(true);
                offerAction.Interactable = true;
            }
            else ShowSeconds(closeCountdown, left, "");
        }

        if (rewarded.ActiveSelf)
        {
            double left = settings.RewardedLength - (Now - rewardedSince);
            rewardProgress.FillAmount = settings.RewardedLength <= 0 ? 1f : (float)Math.Clamp(1 - left / settings.RewardedLength, 0, 1);
            if (left <= 1e-6) FinishRewarded(true);
            else ShowSeconds(rewardCountdown, left, "Your reward in ");
        }
    }

    void ShowSeconds(UiText text, double left, string prefix)
    {
        // Texts change once a second, not every frame.
        int s = (int)Math.Ceiling(left - 1e-6);
        if (s == shownSeconds) return;
        shownSeconds = s;
        text.Text = prefix + s.ToString(CultureInfo.InvariantCulture);
    }
}
