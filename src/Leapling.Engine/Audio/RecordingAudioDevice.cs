namespace Leapling.Engine;

/// <summary>
/// A silent device that remembers what was started, so tests can assert on sounds. It keeps the most recent
/// <see cref="Capacity"/> sounds in storage made up front, so an hours-long headless run neither grows nor allocates.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>How many of the latest sounds are kept.</summary>
    public const int Capacity = 512;

    readonly RecentSounds started = new(Capacity);
    Clock? clock;

    /// <summary>The sounds started, oldest first: all of them, or the latest <see cref="Capacity"/>.</summary>
    public IReadOnlyList<SoundRecord> Started => started;

    /// <summary>Every sound started since the last <see cref="Clear"/>, including those no longer kept.</summary>
    public long TotalStarted => started.Total;

    public bool Record { get; set; } = true;

    internal void Attach(Clock c) => clock = c;

    public void Play(AudioSource source, AudioClip? clip, float volume, bool loop)
    {
        if (Record) started.Add(new SoundRecord(clip?.Name ?? "", volume, loop, source.IsAttached ? source.Object.Name : "", clock?.FrameCount ?? 0));
    }

    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public bool? IsPlaying(AudioSource source) => null;
    public void Update() { }
    public void Clear() => started.Clear();

    sealed class RecentSounds(int capacity) : IReadOnlyList<SoundRecord>
    {
        readonly SoundRecord[] ring = new SoundRecord[capacity];
        int first, count;

        public long Total { get; private set; }

        public int Count => count;

        public SoundRecord this[int index] =>
            (uint)index < (uint)count ? ring[(first + index) % ring.Length] : throw new ArgumentOutOfRangeException(nameof(index));

        public void Add(in SoundRecord r)
        {
            Total++;
            if (count < ring.Length) { ring[(first + count) % ring.Length] = r; count++; return; }
            ring[first] = r;
            first = (first + 1) % ring.Length;
        }

        public void Clear() { first = 0; count = 0; Total = 0; Array.Clear(ring); }

        public IEnumerator<SoundRecord> GetEnumerator()
        {
            for (int i = 0; i < count; i++) yield return ring[(first + i) % ring.Length];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
