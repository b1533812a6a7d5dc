using System.Globalization;
using System.Numerics;
using Leapling.Ads;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Kit;
using Leapling.Profile;

namespace Leapling.Menu;

/// <summary>
/// The character shop: browse one character at a time, buy locked ones with coins, choose one and start the run.
/// It sits on the main menu's object, which stays active whichever panel is shown.
/// </summary>
/// <remarks>
/// The action button and the price panel follow the character only once the list has arrived at it: while the
/// scroll bar moves they keep showing the character before.
/// </remarks>
public class Shop : Behaviour
{
    public const string SelectLabel = "Select";
    public const string UnlockLabel = "Unlock";
    public const float ScrollSpeed = 0.03f;
    public const float BallTurnRate = -750f;
    public const int PlaySceneIndex = 2;

    public UiRect? contentHolder;
    public UiText? coinsText;
    public UiText? priceInfo;
    public UiButton? leftArrow;
    public UiButton? rightArrow;
    public UiScrollBar? scrollBar;
    public AudioClip? clickSfx;
    /// <summary>Played, with the refusal's shake, when "Unlock" is pressed without enough coins.</summary>
    public AudioClip? deniedSfx;
    /// <summary>Shakes and dims what shows the price when it cannot be paid.</summary>
    public Refusal[] refusals = [];
    /// <summary>Says how many coins a refused unlock still lacks.</summary>
    public Notice? notice;
    public Characters[] characters = [];

    AsyncSceneLoad? async;
    int coins;
    float scrollStep;
    float scrollValue;
    int curCharacter;
    AudioSource? audioSource;

    public SceneObject? loading;

    // Designer-set.
    internal SceneObject? characterStore;
    internal SceneObject? mainMenu;
    internal SceneObject? unlock_select_Button;

    bool isScrolling;

    internal UiImage? loadingBar;
    public SceneObject? loadingBall;

    bool activating;
    Action? selectAction, unlockAction;

    /// <summary>
    /// Asks the next menu scene to open straight onto the shop at a character (an advert's "To the shop"), instead
    /// of the main menu at the stored choice.
    /// </summary>
    public static void Visit(int character) => HouseOffers.VisitShop(character);

    /// <summary>Index of the character shown.</summary>
    public int CurrentCharacter => curCharacter;

    /// <summary>The shop's copy of the coin balance.</summary>
    public int Coins => coins;

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        leftArrow?.AddClick(() => { Utilities.PlaySFX(audioSource, clickSfx, 1f, false); curCharacter -= 1; });
        rightArrow?.AddClick(() => { Utilities.PlaySFX(audioSource, clickSfx, 1f, false); curCharacter += 1; });

        scrollStep = 1f / (characters.Length - 1);
        if (scrollBar is not null)
        {
            scrollBar.Value = scrollStep * curCharacter;
            var rect = scrollBar.GetComponent<UiRect>();
            if (rect is not null) rect.Pivot = Vector2.Zero;
        }

        // The first launch names the scene's default character, so the play scene always has one to make.
        if (!Store.HasKey(Records.Char))
            for (int i = 0; i < characters.Length; i++)
                if (characters[i].isSelected) Store.SetString(Records.Char, characters[i].TemplateName);

        Load();
        if (HouseOffers.TakeShopVisit() is int visit)
        {
            curCharacter = Math.Clamp(visit, 0, characters.Length - 1);
            if (scrollBar is not null) scrollBar.Value = scrollStep * curCharacter;
            mainMenu?.SetActive(false);
            characterStore?.SetActive(true);
        }
        LoadCharactersPreview();
        checkfun();
    }

    public void Load()
    {
        if (Store.HasKey(Records.Coins)) coins = Store.GetInt(Records.Coins);
        for (int i = 0; i < characters.Length; i++)
        {
            var c = characters[i];
            string s = Records.SelectedFlag(c.TemplateName, i), p = Records.PurchasedFlag(c.TemplateName, i);
            if (Store.HasKey(s)) c.isSelected = Utilities.GetBool(s);
            if (Store.HasKey(p)) c.purchased = Utilities.GetBool(p);
        }
        for (int i = 0; i < characters.Length; i++)
            if (characters[i].isSelected) curCharacter = i;
    }

    public void LoadCharactersPreview()
    {
        for (int i = 0; i < characters.Length; i++)
        {
            var c = characters[i];
            if (c.characterPreview is null) continue;
            var copy = Copy(c.characterPreview.Object, Vector3.Zero, Quaternion.Identity, contentHolder?.Object, keepWorld: false);
            c.characterPreview = copy.GetComponent<UiRect>();
            if (c.purchased) Whiten(c);
        }
    }

    static void Whiten(Characters c)
    {
        var o = c.characterPreview?.Object;
        if (o is null || o.ChildCount < 2) return;
        var img = o.GetChild(1).GetComponent<UiImage>();
        if (img is not null) img.Color = Color.White;
    }

    /// <summary>Brings the selection, the price panel and the action button in line with the current character.</summary>
    public void checkfun()
    {
        var cur = characters[curCharacter];
        for (int i = 0; i < characters.Length; i++)
            characters[i].isSelected = i == curCharacter && characters[i].Owned;

        var pricePanel = priceInfo?.Object.Parent;
        string label;
        Action action;
        if (cur.Owned)
        {
            if (pricePanel is { ActiveSelf: true }) pricePanel.SetActive(false);
            label = SelectLabel;
            action = selectAction ??= SelectCharacter;
        }
        else
        {
            if (pricePanel is { ActiveSelf: false }) pricePanel.SetActive(true);
            if (priceInfo is not null) priceInfo.Text = cur.Price.ToString(CultureInfo.InvariantCulture);
            label = UnlockLabel;
            action = unlockAction ??= UnlockChar;
        }

        var button = unlock_select_Button;
        if (button is null || button.ChildCount == 0) return;
        var text = button.GetChild(0).GetComponent<UiText>();
        if (text is null || text.Text == label) return;
        text.Text = label;
        button.GetComponent<UiButton>()?.SetClick(action);
    }

    public void Scroll(int dir)
    {
        Utilities.PlaySFX(audioSource, clickSfx, 1f, false);
        curCharacter += dir;
    }

    protected override void OnFrame()
    {
        int n = characters.Length;
        if (leftArrow is not null) leftArrow.Interactable = curCharacter > 0;
        if (rightArrow is not null) rightArrow.Interactable = curCharacter < n - 1;
        curCharacter = Math.Clamp(curCharacter, 0, n - 1);
        scrollValue = scrollStep * curCharacter;

        if (scrollBar is not null && scrollBar.Value != scrollValue)
        {
            isScrolling = true;
            float v = scrollBar.Value, d = scrollValue - v;
            scrollBar.Value = MathF.Abs(d) <= ScrollSpeed ? scrollValue : v + MathF.Sign(d) * ScrollSpeed;
        }
        else if (isScrolling)
        {
            isScrolling = false;
            checkfun();
        }

        // Every frame, whatever the balance holds (a negative one left by an old save included); an unchanged
        // number changes nothing and allocates nothing.
        coinsText?.SetNumber(coins);

        if (LoadingScreen.Step(async, loadingBar, loadingBall, BallTurnRate) && !activating)
        {
            activating = true;
            StartRoutine(nameof(OpenGameScene));
        }
    }

    public void UnlockChar()
    {
        var c = characters[curCharacter];
        if (coins >= c.Price)
        {
            Utilities.PlaySFX(audioSource, clickSfx, 1f, false);
            coins -= c.Price;
            c.purchased = true;
            Whiten(c);
            checkfun();
        }
        else
        {
            // Nothing is bought, but the press is answered: a silent, still button reads as a broken one, and a
            // shake alone does not say what is missing.
            Utilities.PlaySFX(audioSource, deniedSfx, 1f, false);
            foreach (var r in refusals) r.Play();
            notice?.Show(CoinsShort((long)c.Price - coins, c.TemplateName));
        }
        Save();
    }

    /// <summary>What a refused unlock says: how many coins are still needed.</summary>
    public static string CoinsShort(long missing, string character) =>
        (missing == 1 ? "1 more coin" : missing.ToString(CultureInfo.InvariantCulture) + " more coins") + " needed to unlock " + character;

    public void SelectCharacter()
    {
        characterStore?.SetActive(false);
        mainMenu?.SetActive(true);
        loading?.SetActive(true);
        var c = characters[curCharacter];
        c.isSelected = true;
        Store.SetString(Records.Char, c.TemplateName);
        Store.Flush();
        LoadGame();
    }

    public void LoadGame() => StartRoutine(nameof(Loading));

    IEnumerator<Wait> Loading()
    {
        async = LoadingScreen.Begin(PlaySceneIndex, hold: false);
        yield return Wait.For(async);
    }

    IEnumerator<Wait> OpenGameScene() => LoadingScreen.Activate(async);

    public void Save()
    {
        for (int i = 0; i < characters.Length; i++)
        {
            var c = characters[i];
            Utilities.SetBool(Records.SelectedFlag(c.TemplateName, i), c.isSelected);
            Utilities.SetBool(Records.PurchasedFlag(c.TemplateName, i), c.purchased);
            if (c.isSelected) Store.SetString(Records.Char, c.TemplateName);
        }
        Store.SetInt(Records.Coins, coins);
        Store.Flush();
    }
}
