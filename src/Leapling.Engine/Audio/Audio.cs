namespace Leapling.Engine;

/// <summary>A sound: mono float samples at a sample rate. Made by code, shared by every source that plays it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate == 0 ? 0 : (float)Samples.Length / SampleRate;

    /// <summary>Whatever the sound device keeps for this clip.</summary>
    public object? DeviceHandle { get; set; }

    public override string ToString() => $"AudioClip({Name})";
}

/// <summary>
/// Plays one clip at a time: <see cref="Play"/> restarts from the beginning and a new clip cuts the old one.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    /// <summary>Starts playing when the object is first enabled, as a music object wants.</summary>
    public bool PlayWhenEnabled { get; set; }

    internal double startedAt;
    internal bool playing;

    /// <summary>Whatever the sound device keeps for this source.</summary>
    public object? DeviceHandle { get; set; }

    public void Play() => Runtime.Current.Audio.Play(this);

    public void Stop() => Runtime.Current.Audio.Stop(this);

    public bool IsPlaying => Runtime.Current.Audio.IsPlaying(this);

    protected internal override void OnEnabled()
    {
        if (PlayWhenEnabled && !playing) Play();
    }

    protected internal override void OnDisabled()
    {
        // A source on a hidden object falls silent, as the player's own sounds do when it leaves play.
        if (playing) Runtime.Current.Audio.Stop(this);
    }

    protected internal override void OnDestroyed()
    {
        if (playing) Runtime.Current.Audio.Stop(this);
    }

    protected internal override void OnCopied(CopyMap map)
    {
        // A copy is a new source: it plays nothing yet and owns no device state of the original.
        DeviceHandle = null;
        playing = false;
    }
}

/// <summary>What actually makes sound: the desktop's device, or a recorder for tests and headless runs.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source, AudioClip? clip, float volume, bool loop);
    void Stop(AudioSource source);
    /// <summary>True while the device still plays the source; devices that cannot tell return null.</summary>
    bool? IsPlaying(AudioSource source);
    /// <summary>Called once a frame on the game thread.</summary>
    void Update();
}

/// <summary>One sound started, as the headless device records it.</summary>
public readonly record struct SoundRecord(string Clip, float Volume, bool Loop, string Source, long Frame);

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

/// <summary>The engine's side of sound: keeps each source's state and hands the work to the device.</summary>
public sealed class AudioSystem
{
    readonly Clock clock;
    double audioTime;

    public AudioSystem(IAudioDevice device, Clock clock)
    {
        Device = device;
        this.clock = clock;
        if (device is RecordingAudioDevice r) r.Attach(clock);
    }

    public IAudioDevice Device { get; private set; }

    /// <summary>Replaces the device, for example with a silent one when no sound card is there.</summary>
    public void UseDevice(IAudioDevice device) => Device = device;

    internal void Advance(float dt)
    {
        audioTime += dt;
        Device.Update();
    }

    internal void Play(AudioSource s)
    {
        s.playing = true;
        s.startedAt = audioTime;
        Device.Play(s, s.Clip, s.Volume, s.Loop);
    }

    internal void Stop(AudioSource s)
    {
        if (!s.playing) return;
        s.playing = false;
        Device.Stop(s);
    }

    internal bool IsPlaying(AudioSource s)
    {
        if (!s.playing) return false;
        var dev = Device.IsPlaying(s);
        if (dev is bool b) return s.playing = b;
        if (s.Loop) return true;
        // No device to ask: the clip plays for its own length.
        if (s.Clip is null || audioTime - s.startedAt >= s.Clip.Length) s.playing = false;
        return s.playing;
    }
}
