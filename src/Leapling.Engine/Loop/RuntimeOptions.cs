namespace Leapling.Engine;

/// <summary>How a host sets up a runtime.</summary>
public sealed class RuntimeOptions
{
    public required IReadOnlyList<SceneDefinition> BuildList { get; init; }
    /// <summary>The player's data folder; none uses the platform's default.</summary>
    public string? DataFolder { get; init; }
    /// <summary>How the store may use the data folder: write it, write it only once something changes (watching a
    /// kept run), or only read it (another instance of the game may own the folder).</summary>
    public StoreAccess StoreAccess { get; init; } = StoreAccess.Writes;
    public int? Seed { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IAudioDevice? AudioDevice { get; init; }
    public Action<string>? LogSink { get; init; }
    public bool Verbose { get; init; }
}
