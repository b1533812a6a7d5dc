using System.Numerics;
using Leapling.Profile;

namespace Leapling.Game;

// Score, coins and the best score. A collected coin counts only when its icon has flown to the counter.
public partial class GameManager
{
    // Coins of this run already added to the stored total, so a continued run that ends again saves only the new ones.
    int coinsSaved;

    const float CoinStep = 25f;
    const float CoinArrival = 5f;

    public void AddScore()
    {
        score += scoreSettings.scorePerJump;
        Utilities.PlaySFX(audioSource, scoreSettings.scoreSFX, 1f, false);
        State.RaiseScored();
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
        if (Watching) return;
        RecordAchievements(score);
    }

    /// <summary>
    /// Writes 1 under each "unlock" key whose score the given one reaches; a tier once written stays. True when a
    /// tier was not recorded before.
    /// </summary>
    bool RecordAchievements(int score)
    {
        bool fresh = false;
        for (int tier = Records.TierFor(score); tier > 0; tier--)
        {
            fresh |= Store.GetInt(Records.Unlock(tier)) != 1;
            Store.SetInt(Records.Unlock(tier), 1);
        }
        return fresh;
    }

    public void SetBestScore(int bestScore, int score)
    {
        bool beaten = score > bestScore;
        gameOverSettings.BestScore?.SetNumber(beaten ? score : bestScore);
        gameOverSettings.newBestScoreImg?.SetActive(beaten);
    }

    public void LoadBestScore()
    {
        if (WatchedRun is { } run) bestScore = run.BestBefore;
        else if (Store.HasKey(Records.Best)) bestScore = Store.GetInt(Records.Best);
    }

    public void LoadCoinsCount()
    {
        defaultCoins = Store.HasKey(Records.Coins) ? Store.GetInt(Records.Coins) : 0;
        recordsLoaded = true;
    }

    // Set once the stored coins are read; until then this controller has nothing of its own to bank.
    bool recordsLoaded;

    /// <summary>Everything the run has earned is in the records: its coins, and its score if it is a new best. A
    /// watched run earns nothing.</summary>
    public bool Banked => Watching || (recordsLoaded && coinsSaved == coinsCount && (score <= bestScore || Store.GetInt(Records.Best) >= score));

    public void SaveBestScore()
    {
        if (!Watching && score > bestScore) Store.SetInt(Records.Best, score);
    }

    public void SaveCoinsCount()
    {
        // Only coins counted since the last save are new; a count that went back (a restart clears it) adds none.
        defaultCoins = Records.AddCoins(defaultCoins, Math.Max(0, coinsCount - coinsSaved));
        coinsSaved = coinsCount;
        if (!Watching) Store.SetInt(Records.Coins, defaultCoins);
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
        State.RaiseCoinCounted();
        Utilities.PlaySFX(audioSource, scoreSettings.coinSFX, 0.5f, false);
        coin.SetActive(false);
    }
}
