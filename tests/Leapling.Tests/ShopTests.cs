/*
 * Checks the character shop: browsing, buying, being refused, selecting, and what of it is saved.
 * MenuHarness boots the menu on a store that its "before" callback can fill first, then opens the
 * shop and taps controls by name. Purchases live in the store as one "p" (purchased) and one "s"
 * (selected) flag per character, beside the coin balance and the chosen name. To prove that
 * something reached the disk, a test opens a second harness on the same data folder and reads the
 * values back.
 */
using Leapling.Engine;
using Leapling.Menu;
using Leapling.Scenes;
using Leapling.Profile;

namespace Leapling.Tests;

public class ShopTests
{
    /// <summary>
    /// The colour a bought character's picture has; a locked one is tinted differently, which is
    /// how the tests tell them apart.
    /// </summary>
    static readonly Color White = Color.White;

    /// <summary>
    /// The picture is the second child of the preview object, so reordering those children breaks
    /// this lookup.
    /// </summary>
    static Color Picture(MenuHarness h, string name) => h.Get(name + " Preview").GetChild(1).GetComponent<UiImage>()!.Color;

    [Fact]
    public void FreshStoreOpensAtTheDefaultCharacterReadyToSelect()
    {
        using var h = new MenuHarness().BootMenu();
        h.OpenShop();

        Assert.True(h.Get("Shop").ActiveInHierarchy);
        Assert.Equal(0, h.Shop.CurrentCharacter);
        Assert.Equal(Shop.SelectLabel, h.ActionLabel);
        Assert.Equal("0", h.CoinsText);
        // An owned character has no price to show, so the panel can't be found.
        Assert.Null(h.Host.Find("Price Panel"));
        Assert.Equal("Ball", h.Store.GetString(Records.Char));
        // Position 0 is the start of the list, so there is nothing to the left.
        Assert.False(h.Get<UiButton>("Left Arrow").Interactable);
        Assert.True(h.Get<UiButton>("Right Arrow").Interactable);
    }

    /// <summary>
    /// The balance is shown as plain digits, without clamping at zero and without grouping: 12345
    /// has no separator.
    /// </summary>
    [Theory]
    [InlineData(-1, "-1")]
    [InlineData(0, "0")]
    [InlineData(12345, "12345")]
    public void TheCoinTextShowsTheStoredBalanceWhateverItHolds(int stored, string shown)
    {
        using var h = new MenuHarness(before: s => s.SetInt(Records.Coins, stored)).BootMenu();
        h.OpenShop();
        Assert.Equal(shown, h.CoinsText);
    }

    [Fact]
    public void OneStepScrollsInNineFramesAndRefreshesOnlyOnArrival()
    {
        using var h = new MenuHarness().BootMenu();
        h.OpenShop();
        float last = h.ScrollBar.Value;
        int moving = 0, arrivedAt = -1, refreshedAt = -1, frame = 0;
        // Set before the tap, so that the frames the tap itself takes are counted too. The count
        // starts at 1, which leaves -1 free to mean "not yet".
        h.Watch = () =>
        {
            frame++;
            float v = h.ScrollBar.Value;
            // One step is a quarter of the bar, as the last of five characters sits at 1. The
            // exact comparison works because 0.25 has an exact float value and the scroll has to
            // end right on it.
            if (v != last) { moving++; if (v == 0.25f) arrivedAt = frame; }
            if (refreshedAt < 0 && h.ActionLabel != Shop.SelectLabel) refreshedAt = frame;
            last = v;
        };

        h.Tap("Right Arrow");
        // More frames than the scroll needs, so a tenth moving frame would be counted and fail the
        // test.
        h.Frames(15);

        Assert.Equal(9, moving);
        // The label changes one frame after the bar arrives. If neither happened, this would
        // compare 0 with -1 and fail as well.
        Assert.Equal(arrivedAt + 1, refreshedAt);
        Assert.Equal(Shop.UnlockLabel, h.ActionLabel);
        Assert.Equal("50", h.Get<UiText>("Price").Text);
    }

    [Fact]
    public void ArrowsStopAtTheEndsOfTheList()
    {
        using var h = new MenuHarness().BootMenu();
        h.OpenShop();
        // Starts at 1 because the shop is already on the first character: Count - 1 steps reach
        // the last.
        for (int i = 1; i < Records.CharacterNames.Count; i++) h.Next();

        Assert.Equal(Records.CharacterNames.Count - 1, h.Shop.CurrentCharacter);
        Assert.Equal(1f, h.ScrollBar.Value);
        Assert.False(h.Get<UiButton>("Right Arrow").Interactable);
        Assert.True(h.Get<UiButton>("Left Arrow").Interactable);
        Assert.Equal("500", h.Get<UiText>("Price").Text);
    }

    [Fact]
    public void BuyingWithExactlyThePriceLeavesNothingAndOffersSelect()
    {
        // Cube costs 50, so this is the smallest balance that can buy it, and 50 - 50 leaves 0.
        using var h = new MenuHarness(before: s => s.SetInt(Records.Coins, 50)).BootMenu();
        h.OpenShop();
        h.Next();
        Assert.NotEqual(White, Picture(h, "Cube"));
        int sounds = h.Host.Sounds.Count;

        h.Tap("Action Button");

        Assert.Equal(sounds + 1, h.Host.Sounds.Count);
        // The texts and the picture are checked after one more frame, which gives the shop time to
        // refresh them.
        h.Host.Frame();
        Assert.Equal("0", h.CoinsText);
        Assert.Equal(White, Picture(h, "Cube"));
        Assert.Equal(Shop.SelectLabel, h.ActionLabel);
        Assert.Null(h.Host.Find("Price Panel"));

        // Saved and flushed: a new launch on the same save sees the purchase.
        using var again = new MenuHarness(dataFolder: h.Host.DataFolder);
        Assert.Equal(0, again.Store.GetInt(Records.Coins));
        // Tells a stored 0 from a balance that was never written.
        Assert.True(again.Store.HasKey(Records.Coins));
        Assert.Equal(1, again.Store.GetInt("Cube1p"));
        Assert.Equal(1, again.Store.GetInt("Cube1s"));
        // Buying also moves the selection: Ball loses its flag as Cube gains one.
        Assert.Equal(0, again.Store.GetInt("Ball0s"));
        Assert.Equal("Cube", again.Store.GetString(Records.Char));
    }

    [Fact]
    public void BuyingWithTooFewCoinsChangesNothingButStillSaves()
    {
        // One coin short of the price of 50, which also brings out the singular "1 more coin" in
        // the notice.
        using var h = new MenuHarness(before: s => s.SetInt(Records.Coins, 49)).BootMenu();
        h.OpenShop();
        h.Next();
        int sounds = h.Host.Sounds.Count;
        var button = h.Get("Action Button");
        // Position and colour are read before the tap, as the refusal changes both while it plays.
        var rest = button.Position;
        var face = button.GetComponent<UiImage>()!.Color;

        h.Tap("Action Button");
        h.Host.Frame();

        // Refused, and seen to be: one low "no" (never the buying click), the button and its price shaking and dimmed.
        Assert.Equal(["denied"], h.Host.Sounds.Skip(sounds).Select(s => s.Clip));
        // The shake is sideways: X moves while Y holds still.
        Assert.NotEqual(rest.X, button.Position.X);
        Assert.Equal(rest.Y, button.Position.Y);
        Assert.True(button.GetComponent<UiImage>()!.Color.R < face.R, "the button dims while refusing");
        Assert.True(h.Get("Price Panel").GetComponent<Refusal>()!.Playing, "the price shakes with it");
        // And said in words: what is still missing.
        Assert.True(h.Menu.notice!.Showing);
        Assert.Equal("1 more coin needed to unlock Cube", h.Menu.notice.Message);
        // Long enough for the refusal to end. Position and colour must then match exactly, so that
        // repeated refusals can't make the button drift.
        h.Host.RunFor(1f);
        Assert.Equal(rest, button.Position);
        Assert.Equal(face, button.GetComponent<UiImage>()!.Color);
        Assert.Equal("49", h.CoinsText);
        Assert.Equal(Shop.UnlockLabel, h.ActionLabel);
        Assert.NotEqual(White, Picture(h, "Cube"));

        using var again = new MenuHarness(dataFolder: h.Host.DataFolder);
        Assert.Equal(49, again.Store.GetInt(Records.Coins));
        // The key exists although nothing was bought, which shows that the purchase flags were
        // saved as 0.
        Assert.True(again.Store.HasKey("Cube1p"));
        Assert.Equal(0, again.Store.GetInt("Cube1p"));
    }

    [Fact]
    public void ALaterLaunchOpensAtTheStoredChoiceWithItsPictureWhitened()
    {
        // The same flags a purchase of the fourth character would leave, with Ball's selection
        // cleared. No chosen name is stored, so the opening position follows from the flags: index
        // 3 of 0 to 4 puts the bar at 3 / 4 = 0.75.
        using var h = new MenuHarness(before: s =>
        {
            s.SetInt("Star3p", 1);
            s.SetInt("Star3s", 1);
            s.SetInt("Ball0s", 0);
        }).BootMenu();
        h.OpenShop();

        Assert.Equal(3, h.Shop.CurrentCharacter);
        Assert.Equal(0.75f, h.ScrollBar.Value);
        Assert.Equal(Shop.SelectLabel, h.ActionLabel);
        Assert.Equal(White, Picture(h, "Star"));
        Assert.NotEqual(White, Picture(h, "Cube"));
    }

    [Fact]
    public void EveryStoredSelectedFlagFalseOpensAtTheFirstCharacter()
    {
        // No character is flagged as selected, so the search finds nothing and the shop falls back
        // to index 0.
        using var h = new MenuHarness(before: s => { s.SetInt("Ball0s", 0); s.SetString(Records.Char, "Ball"); }).BootMenu();
        h.OpenShop();

        Assert.Equal(0, h.Shop.CurrentCharacter);
        Assert.Equal(Shop.SelectLabel, h.ActionLabel);
    }

    /// <summary>
    /// The key is name, then index, then "s" or "p". Neither part is checked against the character
    /// list: Ball stands at 0 there but is joined with 3 here.
    /// </summary>
    [Theory]
    [InlineData("Ball", 3, "Ball3s", "Ball3p")]
    [InlineData("Cube", 1, "Cube1s", "Cube1p")]
    [InlineData("Blob", 12, "Blob12s", "Blob12p")]
    public void FlagKeysJoinTemplateNameAndPosition(string name, int index, string selected, string purchased)
    {
        Assert.Equal(selected, Records.SelectedFlag(name, index));
        Assert.Equal(purchased, Records.PurchasedFlag(name, index));
    }

    [Fact]
    public void SelectingRecordsTheChoiceAndLoadsThePlaySceneBehindTheLoadingScreen()
    {
        using var h = new MenuHarness(before: s => { s.SetInt("Cube1p", 1); s.SetInt("Cube1s", 1); }).BootMenu();
        h.OpenShop();
        h.Tap("Action Button");

        // The play scene's pictures and sounds are prepared off the game thread first, which takes a moment.
        Assert.True(h.RunUntilLoaded(GameScenes.Game));
        // The chosen name was not seeded, so the value read back was written during this session
        // and had reached the disk by the time the play scene was loaded.
        using var again = new MenuHarness(dataFolder: h.Host.DataFolder);
        Assert.Equal("Cube", again.Store.GetString(Records.Char));
    }
}
