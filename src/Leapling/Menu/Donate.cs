using Leapling.Engine;
using Leapling.Profile;

namespace Leapling.Menu;

/// <summary>Adds a fixed grant of coins to the stored balance; meant to be bound to a control.</summary>
public class Donate : Behaviour
{
    /// <summary>Coins one grant adds.</summary>
    public int Coins;

    int currentCoins;

    /// <summary>The stored balance right after the last grant.</summary>
    public int CurrentCoins => currentCoins;

    public void DonateCoins()
    {
        // Not flushed here: the next save or the orderly exit writes it out.
        currentCoins = Records.AddCoins(Store.GetInt(Records.Coins), Coins);
        Store.SetInt(Records.Coins, currentCoins);
    }
}
