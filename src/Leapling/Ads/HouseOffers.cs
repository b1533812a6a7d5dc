using System.Globalization;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Kit;
using Leapling.Profile;
using Leapling.Replay;

namespace Leapling.Ads;

/// <summary>What a house advert can offer: something of the game's own the player can take up at once.</summary>
public enum HouseOfferKind { Character, BestRun, Daily }

/// <summary>One offer as the advert shows it: a headline, a line under the picture and the label of its button.</summary>
public sealed record HouseOffer(HouseOfferKind Kind, string Title, string Line, string Action, Sprite Picture, int Character = -1);

/// <summary>
/// The house adverts' offers, read from the player's own records: a character their coins can now unlock, a
/// replay of their best run, and the day's daily level. Taking one goes straight there.
/// </summary>
public static class HouseOffers
{
    /// <summary>Every offer the player can take now, in the order the adverts show them in turn.</summary>
    public static List<HouseOffer> Available(Runtime rt)
    {
        var store = rt.Store;
        var list = new List<HouseOffer>();
        int coins = store.GetInt(Records.Coins);
        // The dearest character the coins reach: the best thing they can buy.
        int pick = -1;
        var names = Records.CharacterNames;
        for (int i = 0; i < names.Count && i < Records.CharacterPrices.Count; i++)
        {
            int price = Records.CharacterPrices[i];
            bool owned = price == 0 || Utilities.GetBool(Records.PurchasedFlag(names[i], i));
            if (!owned && coins >= price) pick = i;
        }
        if (pick >= 0)
        {
            string name = names[pick];
            list.Add(new HouseOffer(HouseOfferKind.Character, name + " can be yours",
                $"You have {Number(coins)} coins: enough to unlock {name} for {Number(Records.CharacterPrices[pick])}",
                "To the shop", Sprites.Character(name), pick));
        }

        int best = store.GetInt(Records.Best);
        if (best > 0 && File.Exists(Replays.BestPath))
            list.Add(new HouseOffer(HouseOfferKind.BestRun, "Your best run: " + Points(best),
                "Watch it again, jump by jump", "Watch it", Sprites.Icon("Trophy")));

        int today = Daily.BestOf(store, Daily.Today());
        list.Add(new HouseOffer(HouseOfferKind.Daily, "Today's daily level",
            today > 0 ? $"The same level for everyone today. Can you beat your {Number(today)}?" : "The same level for everyone today. How far can you leap?",
            "Play the daily", Sprites.Icon("Play")));
        return list;
    }

    /// <summary>Goes where the offer leads: the shop at its character, the best run's replay, or today's daily level.</summary>
    public static void Take(Runtime rt, HouseOffer offer)
    {
        switch (offer.Kind)
        {
            case HouseOfferKind.Character:
                VisitShop(offer.Character);
                Load(rt, SceneNames.Menu);
                break;
            case HouseOfferKind.BestRun:
                if (Replays.BestRun(rt) is not { } run) return;
                Replays.Watch(run);
                Load(rt, SceneNames.Game);
                break;
            default:
                Replays.PendingDaily = Daily.Today();
                Load(rt, SceneNames.Game);
                break;
        }
    }

    sealed class ShopVisit { public int Character; }

    /// <summary>The next menu scene opens onto the shop at <paramref name="character"/>, not the main menu.</summary>
    public static void VisitShop(int character) => RuntimeLocal<ShopVisit>.Value = new ShopVisit { Character = character };

    /// <summary>The character the shop was asked to open at, once; null when nobody asked.</summary>
    public static int? TakeShopVisit()
    {
        if (RuntimeLocal<ShopVisit>.Value is not { } visit) return null;
        RuntimeLocal<ShopVisit>.Value = null;
        return visit.Character;
    }

    static void Load(Runtime rt, string scene)
    {
        if (BlackOut.Instance is { } fade) fade.LoadScene(scene);
        else rt.Scenes.Load(scene);
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string Points(int n) => n == 1 ? "1 point" : Number(n) + " points";
}
