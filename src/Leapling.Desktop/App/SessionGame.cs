using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// What the desktop needs from the game, in the desktop's own words. The program's entry fills it, the one place
/// that names the game, and hands it to the <see cref="Session"/>; the window and the statistics reach the game
/// only through the session.
/// </summary>
public sealed record SessionGame(IReadOnlyList<SceneDefinition> BuildList)
{
    /// <summary>The scene to start in when the command line names none; none starts with the first of the list.</summary>
    public string? FirstScene { get; init; }

    /// <summary>The player of <c>--autoplay</c> for a booted runtime, given its seed, how often it misses on purpose,
    /// and whether it may leave the run for the menu and the shop now and then.</summary>
    public Func<Runtime, int, int, bool, IAutoplay>? Autoplay { get; init; }

    /// <summary>The picture the window shows as its icon, if any.</summary>
    public Func<Sprite>? WindowIcon { get; init; }

    /// <summary>
    /// True while the game only waits for the player and nothing it shows needs every frame drawn (a menu, a
    /// paused run): left untouched a while, the window then draws a frame a second. Read once a frame; must
    /// not allocate.
    /// </summary>
    public Func<Runtime, bool> Waiting { get; init; } = _ => false;

    /// <summary>What the run on screen shows, read once a frame; none while no run is up. Must not allocate.</summary>
    public Func<RunView?> ReadRun { get; init; } = () => null;

    /// <summary>
    /// Opens a kept run named on the command line (--replay), to be watched once the runtime boots: what is wrong
    /// with the file, in one line, or null when it can be watched.
    /// </summary>
    public Func<string, string?>? OpenReplay { get; init; }

    /// <summary>
    /// Opens a kept run to race as the ghost (--ghost), for the day given with --daily if one was: what is wrong with
    /// it, in one line, or null when it can be raced.
    /// </summary>
    public Func<string, DateOnly?, string?>? OpenGhost { get; init; }

    /// <summary>Readies a runtime before its first scene: the run opened, the ghost, or the daily challenge of the day given (--daily).</summary>
    public Action<Runtime, DateOnly?>? BeforeBoot { get; init; }

    /// <summary>A file dropped onto the window, between frames: a kept run is raced.</summary>
    public Action<Runtime, string>? FileDropped { get; init; }

    /// <summary>The scene a kept run or the daily challenge plays in.</summary>
    public string? RunScene { get; init; }

    /// <summary>The best score and coins kept in the store, for the statistics once no run is on screen.</summary>
    public Func<KeyValueStore, (int Best, int Coins)> ReadRecords { get; init; } = _ => (0, 0);
}
