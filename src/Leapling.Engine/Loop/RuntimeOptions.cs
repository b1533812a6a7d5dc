namespace Leapling.Engine;

/// <summary>How a host sets up a runtime.</summary>
public sealed class RuntimeOptions
{
    public required IReadOnlyList<SceneDefinition> BuildList { get; init; }
    /// <summary>The player's data folder; none uses the platform's default.</summary>
    public string? DataFolder { get; init; }
    public int? Seed { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IAudioDevice? AudioDevice { get; init; }
    public Action<string>? LogSink { get; init; }
    public bool Verbose { get; init; }
}
