using Raylib_cs;
using Leapling.Engine;
using RlSound = Raylib_cs.Sound;

namespace Leapling.Desktop;

/// <summary>
/// The engine's sound on the sound card. Each clip is loaded once; each audio source plays through its own alias
/// of the clip, so two sources playing one clip do not cut each other off. Looping sources are restarted when
/// their clip runs out.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    sealed class ClipHandle
    {
        public RlSound Sound;
    }

    sealed class SourceHandle
    {
        public RlSound Alias;
        public AudioClip? Clip;
        public bool Loop;
        public bool Playing;
    }

    readonly List<(AudioSource Source, SourceHandle Handle)> sources = new();
    readonly List<(WeakReference<AudioClip> Owner, ClipHandle Handle)> clips = new();
    int sweepCountdown;

    /// <summary>Opens the sound card; null (after one log line) when there is none, and the game runs silent.</summary>
    public static RaylibAudioDevice? TryOpen(Action<string> log)
    {
        // The library reports a missing card in several lines of its own; one of ours is enough.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        log("no sound device found; playing silent");
        return null;
    }

    RaylibAudioDevice() { }

    unsafe ClipHandle Load(AudioClip clip)
    {
        if (clip.DeviceHandle is ClipHandle h) return h;
        h = new ClipHandle();
        var samples = clip.Samples.Length > 0 ? clip.Samples : [0f];
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            // The sound takes its own copy of the samples.
            h.Sound = Raylib.LoadSoundFromWave(wave);
        }
        clip.DeviceHandle = h;
        clips.Add((new WeakReference<AudioClip>(clip), h));
        return h;
    }

    SourceHandle Handle(AudioSource source)
    {
        if (source.DeviceHandle is SourceHandle h) return h;
        h = new SourceHandle();
        source.DeviceHandle = h;
        sources.Add((source, h));
        return h;
    }

    public void Play(AudioSource source, AudioClip? clip, float volume, bool loop)
    {
        var h = Handle(source);
        if (h.Clip is not null) Raylib.StopSound(h.Alias);
        if (clip is null) { h.Playing = false; return; }
        if (h.Clip != clip)
        {
            if (h.Clip is not null) Raylib.UnloadSoundAlias(h.Alias);
            h.Alias = Raylib.LoadSoundAlias(Load(clip).Sound);
            h.Clip = clip;
        }
        Raylib.SetSoundVolume(h.Alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(h.Alias);
        h.Loop = loop;
        h.Playing = true;
    }

    public void Stop(AudioSource source)
    {
        if (source.DeviceHandle is not SourceHandle h) return;
        if (h.Clip is not null) Raylib.StopSound(h.Alias);
        h.Playing = false;
    }

    public bool? IsPlaying(AudioSource source)
    {
        if (source.DeviceHandle is not SourceHandle h || h.Clip is null) return false;
        return h.Playing && (h.Loop || Raylib.IsSoundPlaying(h.Alias));
    }

    public void Update()
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var h = sources[i].Handle;
            if (h.Playing && h.Loop && h.Clip is not null && !Raylib.IsSoundPlaying(h.Alias)) Raylib.PlaySound(h.Alias);
        }
        if (--sweepCountdown > 0) return;
        sweepCountdown = 300;
        // Sources of unloaded scenes let go of their aliases.
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var (src, h) = sources[i];
            if (!src.IsDestroyed) continue;
            if (h.Clip is not null) { Raylib.StopSound(h.Alias); Raylib.UnloadSoundAlias(h.Alias); }
            h.Clip = null;
            h.Playing = false;
            sources.RemoveAt(i);
            src.DeviceHandle = null;
        }
        // Clips nobody holds any more (a source playing one holds it) give their samples back.
        for (int i = clips.Count - 1; i >= 0; i--)
        {
            if (clips[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadSound(clips[i].Handle.Sound);
            clips.RemoveAt(i);
        }
    }

    public void Close()
    {
        foreach (var (src, h) in sources)
        {
            if (h.Clip is not null) { Raylib.StopSound(h.Alias); Raylib.UnloadSoundAlias(h.Alias); }
            src.DeviceHandle = null;
        }
        sources.Clear();
        foreach (var (_, c) in clips) Raylib.UnloadSound(c.Sound);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
