using Leapling.Engine;

namespace Leapling.Game;

/// <summary>
/// The run under way as the rest of the game sees it: its numbers to read, and an event for each thing that
/// happens to it. One per runtime, for the runtime's whole life, so whoever listens subscribes once and hears every
/// run of every play scene. Scenery, the adverts, the autoplayer, the desktop and the board's server read this,
/// never the play scene's controller; the controller alone writes it.
/// </summary>
/// <remarks>The events carry the state itself and are raised with no allocation, so listening costs nothing a frame.</remarks>
public sealed class RunState
{
    GameManager? run;

    RunState() { }

    /// <summary>The run state of <paramref name="rt"/>.</summary>
    public static RunState Of(Runtime rt) => RuntimeLocal<RunState>.Of(rt, static () => new RunState());

    /// <summary>The run state of the running game.</summary>
    public static RunState Current => Of(Runtime.Current);

    /// <summary>A run's controller is published (it may be on its way out with its scene).</summary>
    public bool HasRun => run is not null;

    /// <summary>A play scene is loaded and its run can be read.</summary>
    public bool Live => run is { IsDestroyed: false };

    // The numbers are the published controller's, as long as one is published (a scene being left still shows its
    // run); ask Live whether a play scene stands.

    /// <summary>Points of the run so far; 0 with no run.</summary>
    public int Score => run?.score ?? 0;

    /// <summary>The best score before this run (a watched run's own); 0 with no run.</summary>
    public int Best => run?.BestScore ?? 0;

    /// <summary>Coins the run has counted so far.</summary>
    public int Coins => run?.CoinsCount ?? 0;

    /// <summary>The run is over and its game-over panel is up.</summary>
    public bool GameOver => Live && run!.GameOver;

    /// <summary>The run stands behind its pause menu.</summary>
    public bool Paused => Live && run!.pauseMenu is { ActiveSelf: true };

    /// <summary>Everything the run has earned so far is in the stored records.</summary>
    public bool Banked => Live && run!.Banked;

    /// <summary>A landing scored: <see cref="Score"/> has its new value.</summary>
    public event Action<RunState>? Scored;

    /// <summary>A collected coin reached the counter: <see cref="Coins"/> has its new value.</summary>
    public event Action<RunState>? CoinCounted;

    /// <summary>The character fell: a game over that counts (adverts, deaths). A watched run that stops short of its own
    /// game over ends on the panel without one.</summary>
    public event Action<RunState>? Fell;

    /// <summary><see cref="GameOver"/> changed: the panel went up, or a continue took it down.</summary>
    public event Action<RunState>? GameOverChanged;

    /// <summary>The run's earnings went into the stored records.</summary>
    public event Action<RunState>? BankedRecords;

    /// <summary>The player asked to continue after the game over; whoever offers the continue answers it.</summary>
    public event Action<RunState>? ContinueAsked;

    /// <summary>The run has jumped far enough for its scenery to change.</summary>
    public event Action<RunState>? SceneryDue;

    /// <summary>The character reached the end of a background strip: the next one is due.</summary>
    public event Action<RunState>? StripDue;

    internal void Attach(GameManager? manager) => run = manager;

    internal void RaiseScored() => Scored?.Invoke(this);
    internal void RaiseCoinCounted() => CoinCounted?.Invoke(this);
    internal void RaiseFell() => Fell?.Invoke(this);
    internal void RaiseGameOverChanged() => GameOverChanged?.Invoke(this);
    internal void RaiseBanked() => BankedRecords?.Invoke(this);
    internal void RaiseContinueAsked() => ContinueAsked?.Invoke(this);
    internal void RaiseSceneryDue() => SceneryDue?.Invoke(this);
    internal void RaiseStripDue() => StripDue?.Invoke(this);
}
