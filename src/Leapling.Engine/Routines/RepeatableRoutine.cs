namespace Leapling.Engine;

/// <summary>
/// A waiting routine written out by hand as a class, so that one instance can be run again and again: an iterator
/// method makes a new object each time it is called, which play that must allocate nothing cannot afford.
/// </summary>
/// <remarks>
/// Call <see cref="Begin"/> before each run, then hand the routine to <see cref="Behaviour.RunRoutine"/>.
/// <see cref="Advance"/> sets <see cref="Current"/> and returns true for every wait, and false once the routine is
/// over; <see cref="Idle"/> then turns true again, so the owner knows the instance is free for the next run.
/// </remarks>
public abstract class RepeatableRoutine : IEnumerator<Wait>
{
    /// <summary>Where the routine has got to in this run; 0 at the start.</summary>
    protected int Step;

    /// <summary>Not started, or over.</summary>
    public bool Idle { get; private set; } = true;

    public Wait Current { get; protected set; }
    object System.Collections.IEnumerator.Current => Current;

    public void Begin() { Idle = false; Step = 0; }

    public bool MoveNext()
    {
        if (Idle) return false;
        if (Advance()) return true;
        Idle = true;
        return false;
    }

    /// <summary>One resumption: true with <see cref="Current"/> set to the next wait, false when the run is over.</summary>
    protected abstract bool Advance();

    public void Reset() => Begin();
    public virtual void Dispose() => Idle = true;
}
