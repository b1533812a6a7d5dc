using System.Numerics;
using Leapling.Engine;

namespace Leapling.Game;

/// <summary>Travels with the character and collects every coin trigger it enters.</summary>
public class CoinCollector : Behaviour
{
    GameManager? GM;

    protected override void OnStart()
    {
        GM = FindWithTag("GameController")?.GetComponent<GameManager>();
    }

    protected override void OnTriggerEntered(BoxCollider2D c)
    {
        var coin = c.Object;
        // Background and fall-out zones are triggers too; everything else is a coin.
        if (coin.Tag == "BG" || coin.Tag == "temp") return;
        var at = coin.Position;
        var effect = Find("M_2D_PickItem_03");
        if (effect is not null)
        {
            effect.Position = new Vector3(at.X, at.Y, 0);
            effect.GetComponent<ParticleEffect>()?.Play();
        }
        GM?.DrawCoinAtPosition(at);
        coin.SetActive(false);
    }
}
