namespace Leapling.Engine;

/// <summary>What a waiting routine waits for before it goes on. Routines yield these by value.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, EndOfFrame, Routine, Load }

    internal readonly Kind kind;
    internal readonly float seconds;
    internal readonly object? target;

    Wait(Kind kind, float seconds = 0, object? target = null) { this.kind = kind; this.seconds = seconds; this.target = target; }

    /// <summary>Goes on in the next frame.</summary>
    public static Wait NextFrame => new(Kind.NextFrame);

    /// <summary>Goes on at the first frame at which this many seconds of engine time have passed.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds);

    /// <summary>Goes on after this frame has been drawn.</summary>
    public static Wait EndOfFrame => new(Kind.EndOfFrame);

    /// <summary>Goes on once another routine has finished.</summary>
    public static Wait For(Routine routine) => new(Kind.Routine, 0, routine);

    /// <summary>Goes on once an asynchronous scene load has completed.</summary>
    public static Wait For(AsyncSceneLoad load) => new(Kind.Load, 0, load);
}
