namespace Leapling.Engine;

/// <summary>One sound started, as the headless device records it.</summary>
public readonly record struct SoundRecord(string Clip, float Volume, bool Loop, string Source, long Frame);
