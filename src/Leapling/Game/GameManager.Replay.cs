using Leapling.Engine;
using Leapling.Replay;

namespace Leapling.Game;

// Recording the run to watch it again, and watching a kept one: a watched run plays exactly as it was played, but
// it is not the player's play, so it writes no records and cannot be continued.
public partial class GameManager
{
    /// <summary>This scene plays a kept run instead of the player's own.</summary>
    public bool Watching { get; private set; }

    /// <summary>The kept run this scene plays, if any.</summary>
    public RunFile? WatchedRun { get; private set; }

    string runCharacter = "";
    SharedRandom? levelRandom;

    /// <summary>
    /// Where the platforms' placement and motion draw from: the run's own level generator when the scene was begun
    /// as a run (so a seed gives the same platforms whatever else drew numbers), the shared one otherwise.
    /// </summary>
    public SharedRandom LevelRandom => levelRandom ?? Random;

    void BeginReplayWork()
    {
        levelRandom = Replays.LevelFor(Engine);
        WatchedRun = Replays.Watching;
        Watching = WatchedRun is not null;
        if (Engine.Playback is { } p && Watching) p.Ended += WatchEnded;
    }

    void WatchEnded(Playback p)
    {
        if (p.DriftFrame == 0 && WatchedRun is { } watched && score != watched.Score)
            Engine.Log.Warn($"the replay ended with score {score}, but its recording ended with {watched.Score}: the game has changed since it was made");
        // A run kept when it was left, before its game over, ends where it was left, on the game-over panel.
        if (!gameOver) EndOfRun(counted: false);
        // Back on the player's own pointer, at the run's game over: the panel stays, but the continue was the
        // player's to take when it happened, not now.
        _rewardedVideoAdButton?.SetActive(false);
    }

    IEnumerator<Wait> KeepRunAtEndOfFrame()
    {
        // The frame of the game over is recorded once it has ended, so the kept run ends with the game over in it.
        yield return Wait.EndOfFrame;
        Replays.RunEnded(Engine, score, runCharacter, RunHash.Compute());
    }

    protected override void OnDestroyed()
    {
        if (Watching && Engine.Playback is { } p) p.Ended -= WatchEnded;
        Replays.EndRun(Engine);
    }
}
