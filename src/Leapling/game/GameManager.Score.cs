using System.Numerics;
using Leapling.Engine;
using Leapling.Menu;
using Leapling.Scenery;

namespace Leapling.Game;

// Score, coins and the best score. A collected coin counts only when its icon has flown to the counter.
public partial class GameManager
{
    public const string CoinsKey = "Coins";
    public const string BestKey = "Best";

    /// <summary>Scores at which "unlock1" to "unlock6" are written.</summary>
    static readonly int[] AchievementScores = { 10, 21, 31, 41, 51, 61 };
    static readonly string[] AchievementKeys = { "unlock1", "unlock2", "unlock3", "unlock4", "unlock5", "unlock6" };

    // Coins of this run already added to the stored total, so a continued run that ends again saves only the new ones.
    int coinsSaved;

    const float CoinStep = 25f;
    const float CoinArrival = 5f;

    public void AddScore()
    {
        score += scoreSettings.scorePerJump;
        Utilities.PlaySFX(audioSource, scoreSettings.scoreSFX, 1f, false);
        bgcontroll.instance?.check();
    }

    public void UpdateScore()
    {
        SetScore(score);
        SetBestScore(bestScore, score);
    }

    public void SetScore(int score)
    {
        pauseMenu?.SetActive(false);
        gameOverSettings.Score?.SetNumber(score);
        for (int i = 0; i < AchievementScores.Length; i++)
        {
            if (score < AchievementScores[i]) break;
            Store.SetInt(AchievementKeys[i], 1);
        }
    }

    public void SetBestScore(int bestScore, int score)
    {
        bool beaten = score > bestScore;
        gameOverSettings.BestScore?.SetNumber(beaten ? score : bestScore);
        gameOverSettings.newBestScoreImg?.SetActive(beaten);
    }

    public void LoadBestScore()
    {
        if (Store.HasKey(BestKey)) bestScore = Store.GetInt(BestKey);
    }

    public void LoadCoinsCount()
    {
        defaultCoins = Store.HasKey(CoinsKey) ? Store.GetInt(CoinsKey) : 0;
    }

    public void SaveBestScore()
    {
        if (score > bestScore) Store.SetInt(BestKey, score);
    }

    public void SaveCoinsCount()
    {
        defaultCoins = Records.AddCoins(defaultCoins, coinsCount - coinsSaved);
        coinsSaved = coinsCount;
        Store.SetInt(CoinsKey, defaultCoins);
    }

    /// <summary>Launches the coin icon from the screen point of a collected coin; a coin in flight starts again from there.</summary>
    public void DrawCoinAtPosition(Vector3 position)
    {
        var coin = scoreSettings.coinPrefab;
        if (coin is null) return;
        if (cam is not null) coin.Position = cam.WorldToScreen(position);
        coin.SetActive(true);
    }

    void MoveFlyingCoin()
    {
        var coin = scoreSettings.coinPrefab;
        if (coin is null || !coin.ActiveSelf || scoreSettings.CoinsInfo is null) return;
        var p = coin.Position;
        var target = scoreSettings.CoinsInfo.Position;
        var next = Platform.MoveTowards(new Vector2(p.X, p.Y), new Vector2(target.X, target.Y), CoinStep);
        coin.Position = new Vector3(next, 0);
    }

    public void CheckCoins()
    {
        var coin = scoreSettings.coinPrefab;
        if (coin is null || scoreSettings.CoinsInfo is null) return;
        if (!coin.ActiveSelf) return;
        if (Vector3.Distance(coin.Position, scoreSettings.CoinsInfo.Position) >= CoinArrival) return;
        coinsCount += 1;
        Utilities.PlaySFX(audioSource, scoreSettings.coinSFX, 0.5f, false);
        coin.SetActive(false);
    }
}
