namespace Leapling.Engine;

/// <summary>
/// The characters the player typed, for the few fields that take typing. The host feeds them between frames; each
/// frame sees those fed since the last. They are kept apart from the pointer's events and no recording holds them:
/// the scenes a recording plays take no typing.
/// </summary>
public sealed class TypedText
{
    /// <summary>Fed for the key that takes the character before the caret away.</summary>
    public const char Backspace = '\b';

    const int Capacity = 64;
    readonly object gate = new();
    readonly char[] fed = new char[Capacity];
    readonly char[] seen = new char[Capacity];
    int fedCount, seenCount;

    /// <summary>One UTF-16 unit typed (a character beyond the first plane comes as its two halves, in order).</summary>
    public void Feed(char c)
    {
        lock (gate)
        {
            if (fedCount < Capacity) fed[fedCount++] = c;
        }
    }

    /// <summary>What was typed before this frame, oldest first.</summary>
    public ReadOnlySpan<char> ThisFrame => seen.AsSpan(0, seenCount);

    internal void Snapshot()
    {
        lock (gate)
        {
            Array.Copy(fed, seen, fedCount);
            seenCount = fedCount;
            fedCount = 0;
        }
    }
}
