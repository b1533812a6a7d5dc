namespace Leapling.Desktop;

/// <summary>What the player, a script or CI asked for on the command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>The scene to start in; none starts with the first scene of the build list.</summary>
    public string? Scene { get; init; }
    /// <summary>Quit after this many frames; none runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public bool Stats { get; init; }
    /// <summary>A frame-rate cap instead of vsync.</summary>
    public int? Fps { get; init; }
    public bool Help { get; init; }
    /// <summary>Print the version and stop.</summary>
    public bool Version { get; init; }
    /// <summary>The game plays itself through pointer presses, drags and releases.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Every line of the debug log goes to standard error, not only warnings: the window tests read it.</summary>
    public bool Verbose { get; init; }
    /// <summary>
    /// The world drawn whole, picture by picture, back to front, instead of by cells: the picture to compare the
    /// cheaper drawing with.
    /// </summary>
    public bool PlainDrawing { get; init; }
    /// <summary>Every frame advances the game by a sixtieth of a second, however long it took: seeded runs then
    /// show the same frame every time, as screenshot comparisons need.</summary>
    public bool SteadyClock { get; init; }
    /// <summary>Every frame drawn, even while the game would rest: what the drawn frame of a menu costs, measured.</summary>
    public bool DrawEveryFrame { get; init; }
    /// <summary>The autoplayer misses every this many jumps on purpose, so a short run still reaches game overs.</summary>
    public int? AutoplayMiss { get; init; }
    /// <summary>A kept run to watch instead of playing.</summary>
    public string? Replay { get; init; }
    /// <summary>Play the daily challenge of this day (UTC).</summary>
    public DateOnly? Daily { get; init; }
    /// <summary>A kept run (a friend's) to race as the ghost, on its own level.</summary>
    public string? Ghost { get; init; }
    /// <summary>Print the state hash at every thousandth physics step and stop after this many: the same line on
    /// two builds means they play alike. The autoplayer then keeps to the play scene, whose loads never wait on
    /// worker threads.</summary>
    public int? StateHashes { get; init; }
}
