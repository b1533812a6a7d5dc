namespace Leapling.Engine;

/// <summary>Everything a recording starts from: the generator's seed, the clock, the screen and the pointer's feeds.</summary>
public readonly record struct RecordingStart(
    int Seed, double FrameTime, double FixedTime, double Accumulator, int ScreenWidth, int ScreenHeight, InputFeedState Feeds);
