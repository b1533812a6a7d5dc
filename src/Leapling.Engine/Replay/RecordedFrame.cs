namespace Leapling.Engine;

/// <summary>One recorded frame: its length, how many of the recording's events it saw, the asynchronous loads
/// first seen prepared in it, and a check of the state it ended in.</summary>
public readonly record struct RecordedFrame(float Delta, int EventCount, byte LoadsPrepared, byte Check);
