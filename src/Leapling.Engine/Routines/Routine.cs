namespace Leapling.Engine;

/// <summary>A running waiting routine.</summary>
public sealed class Routine
{
    internal Behaviour? owner;
    internal IEnumerator<Wait>? body;
    internal Wait current;
    internal double resumeAt;
    internal long lastResumedFrame = -1;
    // Started without a handle (nothing can wait for it or stop it by name), so it goes back to the pool when done.
    internal bool pooled;

    public bool IsFinished { get; internal set; }

    /// <summary>The behaviour that runs it.</summary>
    public Behaviour? Owner => owner;
}
