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

    internal AsyncSceneLoad(int buildIndex, bool preparesAssets)
    {
        this.buildIndex = buildIndex;
        // With nothing to prepare there is no race: ready at once, the same in every run.
        Prepared = !preparesAssets;
    }

    internal void ReportPrepared(float fraction) => prepared = Math.Clamp(fraction, 0f, 1f);

    /// <summary>Seen prepared at the start of a frame (see <see cref="SceneManager.LatchPrepared"/>).</summary>
    internal bool Prepared { get; set; }

    // Until the frame that sees the work finished, the bar stays short of 0.9, where the game starts waiting to
    // take over: a last progress report can come a moment before the work is done.
    public float Progress => IsDone ? 1f : Prepared ? 0.9f : MathF.Min(prepared * 0.9f, 0.899f);

    /// <summary>While false, a prepared load waits at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }
}
