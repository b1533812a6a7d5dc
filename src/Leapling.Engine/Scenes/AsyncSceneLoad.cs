namespace Leapling.Engine;

/// <summary>
/// An asynchronous scene load. Progress runs from 0 to 0.9 while the scene's assets are prepared off the game
/// thread, stays at 0.9 while activation is held back, and reaches 1 when the new scene has taken over.
/// </summary>
public sealed class AsyncSceneLoad
{
    internal readonly int buildIndex;
    internal Task? work;
    volatile float prepared;

    internal AsyncSceneLoad(int buildIndex) { this.buildIndex = buildIndex; }

    internal void ReportPrepared(float fraction) => prepared = Math.Clamp(fraction, 0f, 1f);

    internal bool Prepared => work is null || work.IsCompleted;

    public float Progress => IsDone ? 1f : Prepared ? 0.9f : prepared * 0.9f;

    /// <summary>While false, a prepared load waits at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }
}
