namespace Leapling.Desktop;

/// <summary>The numbers a run shows, as the statistics line reports them, and whether it has ended.</summary>
public readonly record struct RunView(int Score, int Best, int Coins, bool Over);
