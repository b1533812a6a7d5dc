namespace Leapling.Engine;

/// <summary>Helpers for a scene's asset preparation, which runs off the game thread while a loading screen shows.</summary>
public static class AssetPreparation
{
    /// <summary>A progress nobody watches.</summary>
    public static IProgress<float> Unwatched { get; } = new NoProgress();

    /// <summary>
    /// Makes <paramref name="count"/> assets spread over the machine's cores, reporting the share done from 0 to 1.
    /// Reports are made under a lock, so a listener never sees the fraction go backwards.
    /// </summary>
    public static void Run(int count, Action<int> makeOne, IProgress<float>? progress = null)
    {
        int done = 0;
        object gate = new();
        progress?.Report(0f);
        Parallel.For(0, count, i =>
        {
            makeOne(i);
            lock (gate) { done++; progress?.Report((float)done / count); }
        });
        if (count == 0) progress?.Report(1f);
    }

    sealed class NoProgress : IProgress<float>
    {
        public void Report(float value) { }
    }
}
