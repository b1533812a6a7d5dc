namespace Leapling.Engine;

public enum TweenLoop
{
    /// <summary>One pass, then the tween ends.</summary>
    None,
    /// <summary>At the end of each pass, jump back to the start and go again, without end.</summary>
    Loop,
    /// <summary>To the target, back to the start, and again, without end.</summary>
    PingPong,
}
