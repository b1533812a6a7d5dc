namespace Leapling.Server.Verification;

/// <summary>What one submission may cost the server. Every submission is a stranger's file.</summary>
public sealed record Limits
{
    /// <summary>The largest body taken. A minute of play is a few kilobytes; this is hours of it.</summary>
    public int MaxBodyBytes { get; init; } = 2 << 20;

    /// <summary>The most the compressed part may grow to once inflated, so a small file cannot fill the memory.</summary>
    public int MaxInflatedBytes { get; init; } = 8 << 20;

    /// <summary>The longest recording re-played: over an hour of play at 60 frames a second.</summary>
    public int MaxFrames { get; init; } = 250_000;

    /// <summary>How long one re-play may take on a worker before it is given up.</summary>
    public TimeSpan MaxVerifyTime { get; init; } = TimeSpan.FromSeconds(30);
}
