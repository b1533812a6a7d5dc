using Leapling.Engine;
using Leapling.Kit;
using Leapling.Profile;
using Leapling.Replay;

namespace Leapling.Game;

// The end of a run, the continue after a rewarded video, restart, the way back to the menu, and pause.
public partial class GameManager
{
    /// <summary>
    /// Closing the game in the middle of a run banks what the run earned, as a game over would: the coins picked
    /// up are the player's, and quitting must not take them away. Only the records are written; nothing is shown,
    /// and the quit writes the store itself.
    /// </summary>
    protected override void OnQuit()
    {
        BankRun();
        KeepUnfinishedRun();
    }

    // Whether the run under way is kept already (at its game over, or when it was left), so it is kept once.
    bool runKept;

    /// <summary>
    /// A run left before its game over (the game closed, a restart or the way to the menu from the pause menu) is
    /// kept as the last run too, ending where it was left, and as the best run when it set the best: the best run
    /// kept is always the best one.
    /// </summary>
    void KeepUnfinishedRun()
    {
        if (Watching || gameOver || runKept) return;
        runKept = true;
        Replays.RunEnded(Engine, score, runCharacter, RunHash.Compute());
    }

    // The records a run earns: best score, coins not banked yet, and the achievement tiers of the score. Banking
    // again adds nothing already banked, so every way out of a run banks: a coin still flying at the game over
    // counts after it, and must not be lost to the restart or the menu that follows.
    // True when something new was written, so that a restart or the way to the menu writes the file only then.
    bool BankRun()
    {
        // A watched run is not the player's play: it banks nothing. Nor does a controller that has not read the
        // stored coins yet (a quit in the very frame a restart made it): it would write its zero over them.
        if (Watching || !recordsLoaded) return false;
        int coinsBefore = defaultCoins;
        bool newBest = score > bestScore && Store.GetInt(Records.Best) != score;
        SaveBestScore();
        SaveCoinsCount();
        bool newTier = RecordAchievements(score);
        bool banked = newBest || newTier || defaultCoins != coinsBefore;
        if (banked) State.RaiseBanked();
        return banked;
    }

    public void KillPlayer() => EndOfRun(counted: true);

    /// <summary>
    /// Game over. <paramref name="counted"/> is false only for a watched run that stopped before its own game over:
    /// it ends on the panel as a game over does, but as no game over happened, none is counted (adverts, deaths).
    /// </summary>
    void EndOfRun(bool counted)
    {
        // On the way to the menu from the pause menu the run is already banked and over: a fall during the loading
        // screen is no game over (no panel, no advert, nothing counted twice).
        if (async is not null && !gameOver) return;
        pausebtn?.SetActive(false);
        if (!testsound)
        {
            Utilities.PlaySFX(audioSource, gameOverSettings.gameOverSfx, 1f, false);
            testsound = true;
        }
        ambience.ambienceSource?.Stop();
        if (gameOver) return;

        // The adverts hear of it here (an interstitial at every second game over, the death count), before the panel.
        if (counted)
        {
            GameSwitches.AdCounter += 1;
            State.RaiseFell();
        }

        newcanvas?.SetActive(true);
        oldgameover?.SetActive(true);
        for (int i = 0; i < par.Length && i < 2; i++) par[i]?.SetActive(true);

        if (pauseButton is not null) pauseButton.Interactable = false;

        SaveBestScore();
        SaveCoinsCount();
        SetScore(score);
        SetBestScore(bestScore, score);
        // On disk at once, achievements included: a crash or a power cut later in the session must not take the
        // run back. The write is small and atomic. A watched run has nothing to write.
        if (!Watching) Store.Flush();

        gameOver = true;
        State.RaiseGameOverChanged();
        playerControls?.DeathTillAd();

        // The flash the physics steps fade out; without this it would never be seen.
        if (deathAlpha is not null) deathAlpha.Alpha = 1f;

        if (!Watching)
        {
            runKept = true;
            StartRoutine(KeepRunAtEndOfFrame());
        }
    }

    public void Rewarded_Show()
    {
        // A watched run's continue is part of its recording; once it has played out, there is no run to continue.
        if (Watching && Engine.Playback is null) return;
        State.RaiseContinueAsked();
    }

    /// <summary>Watches the run that just ended, from its first frame; it ends back at this panel.</summary>
    public void WatchReplay()
    {
        var run = Watching ? WatchedRun : Replays.LastRun;
        if (run is null) return;
        Utilities.PlaySFX(audioSource, gameOverSettings.clickSfx, 1f, false);
        Replays.Watch(run);
        Scenes.Load("Game");
    }

    public void CompleteMethod(bool completed, string advertiser)
    {
        if (completed) RetryAfterAd();
    }

    public void RetryAfterAd()
    {
        gameOver = false;
        State.RaiseGameOverChanged();
        // The run goes on in the same recording: kept again at its next game over, or when it is left.
        runKept = false;
        playerControls?.RetryAfterAd();
        Utilities.PlaySFX(ambience.ambienceSource, ambience.musicLoop, 0.3f, true);
        oldgameover?.SetActive(false);
        newcanvas?.SetActive(false);
        if (pauseButton is not null) pauseButton.Interactable = true;
    }

    public void Restart()
    {
        oldgameover?.SetActive(false);
        _rewardedVideoAdButton?.SetActive(false);
        if (!Watching && Store.HasKey(RetryKey))
        {
            Store.DeleteKey(RetryKey);
            Store.Flush();
        }
        if (pauseButton is not null) pauseButton.Interactable = true;
        // A run given up from the pause menu keeps what it earned, as one that ended does, and is kept to be
        // watched. The counters are then cleared together, so a quit during the fade banks nothing twice.
        if (BankRun()) Store.Flush();
        KeepUnfinishedRun();
        coinsCount = 0;
        coinsSaved = 0;
        score = 0;
        if (rco is not null && gameOver)
        {
            gameOver = false;
            State.RaiseGameOverChanged();
        }
        if (pauseMenu is { ActiveSelf: true })
        {
            pauseMenu.SetActive(false);
            Player?.SetParent(null, keepWorld: true);
        }
        // Another try at the same race, or the same day's level, not an ordinary run.
        if (Replays.Racing is { } race) Replays.Race(race);
        else if (Replays.DailyRun is { } day) Replays.PendingDaily = day;
        var fade = BlackOut.Instance;
        if (fade is not null) fade.LoadScene("Game");
        else Scenes.Load("Game");
    }

    /// <summary>
    /// The way back to the menu, from the game-over panel or the pause menu: the run is banked first, whichever way it
    /// is left.
    /// </summary>
    public void LoadMenu()
    {
        if (async is not null) return;
        Utilities.PlaySFX(audioSource, gameOverSettings.clickSfx, 1f, false);
        loadingScreen?.SetActive(true);
        if (BankRun()) Store.Flush();
        KeepUnfinishedRun();
        StartRoutine("Loading");
    }

    public IEnumerator<Wait> Loading()
    {
        async = Scenes.LoadAsync(gameOverSettings.menuSceneIndex);
        async.AllowActivation = false;
        yield return Wait.For(async);
    }

    public IEnumerator<Wait> GoToHomeMenu()
    {
        yield return Wait.Seconds(0.25f);
        if (async is not null) async.AllowActivation = true;
    }

    public void OnClickPauseButton() => pauseMenu?.SetActive(true);

    public void OnClickResumeButton() => pauseMenu?.SetActive(false);

    /// <summary>For a home control bound in a scene: it only creates the release routine without starting it, so it changes nothing.</summary>
    public void homebtn()
    {
        _ = GoToHomeMenu();
    }

    /// <summary>Designer marks for the level start and the spawn point; the running game draws nothing.</summary>
    public void OnDrawGizmos()
    {
        var blue = new Color(0, 0, 1, 1);
        if (levelSettings.LevelStartPoint is { } start)
        {
            Utilities.DrawRadius(start.Position, 0.1f, blue, 0.09f, Color.White);
            Utilities.SceneLabel(start.Position, new System.Numerics.Vector2(0, -0.15f), 55, 200, 50, "Level Start Point", 10, FontStyle.Bold, blue);
        }
        if (playerSettings.spawnPosition is { } spawn)
        {
            Utilities.DrawRadius(spawn.Position, 0.1f, blue, 0.09f, Color.White);
            Utilities.SceneLabel(spawn.Position, new System.Numerics.Vector2(0, -0.15f), 55, 200, 50, "Player Spawn Position", 10, FontStyle.Bold, blue);
        }
    }
}
