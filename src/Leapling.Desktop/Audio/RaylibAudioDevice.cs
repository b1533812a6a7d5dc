using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Leapling.Engine;
using RlSound = Raylib_cs.Sound;

namespace Leapling.Desktop;

/// <summary>
/// The engine's sound on the sound card. Each clip is loaded once; each audio source plays a one-shot through its
/// own alias of the clip, so two sources playing one clip do not cut each other off. A looping source streams its
/// clip and wraps around inside the stream, so a loop made to be seamless stays seamless.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    sealed class ClipHandle
    {
        public RlSound Sound;
        public bool HasSound;
        // The clip as a WAV file in unmanaged memory: streams read from it for as long as they play.
        public unsafe byte* Wav;
        public int WavLength;
        public int Streams;
    }

    sealed class SourceHandle
    {
        public AudioClip? Clip;
        public RlSound Alias;
        public bool HasAlias;
        public Music Stream;
        public bool HasStream;
        public bool Loop;
        public bool Playing;
    }

    readonly List<(AudioSource Source, SourceHandle Handle)> sources = new();
    readonly List<(WeakReference<AudioClip> Owner, ClipHandle Handle)> clips = new();
    int sweepCountdown;

    /// <summary>Opens the sound card; null (after one log line) when there is none, and the game runs silent.</summary>
    public static RaylibAudioDevice? TryOpen(Action<string> log)
    {
        // The libraries report a missing card in dozens of lines of their own; one of ours is enough.
        AlsaQuiet.Install();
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

    ClipHandle Clip(AudioClip clip)
    {
        if (clip.DeviceHandle is ClipHandle h) return h;
        h = new ClipHandle();
        clip.DeviceHandle = h;
        clips.Add((new WeakReference<AudioClip>(clip), h));
        return h;
    }

    unsafe RlSound SoundOf(AudioClip clip)
    {
        var h = Clip(clip);
        if (h.HasSound) return h.Sound;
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
        h.HasSound = true;
        // The card's copy is all a one-shot needs from now on (a clip also streamed makes its samples again once).
        clip.ReleaseSamples();
        return h.Sound;
    }

    unsafe Music StreamOf(AudioClip clip)
    {
        var h = Clip(clip);
        if (h.Wav == null)
        {
            var bytes = Wav16(clip);
            h.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(h.Wav, bytes.Length));
            h.WavLength = bytes.Length;
            // Streams read the file from now on: the tune's samples need not stay beside it.
            clip.ReleaseSamples();
        }
        fixed (byte* type = ".wav\0"u8)
        {
            var music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, h.Wav, h.WavLength);
            music.Looping = true;
            h.Streams++;
            return music;
        }
    }

    /// <summary>A mono 16-bit WAV file of the clip.</summary>
    public static byte[] Wav16(AudioClip clip)
    {
        var s = clip.Samples;
        int dataBytes = Math.Max(1, s.Length) * 2;
        var b = new byte[44 + dataBytes];
        var w = b.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);
        int rate = Math.Max(1, clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        for (int i = 0; i < s.Length; i++)
        {
            float v = Math.Clamp(s[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return b;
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
        Halt(h);
        if (clip is null) return;
        if (h.Clip != clip) Release(h);
        h.Clip = clip;
        float v = Math.Clamp(volume, 0f, 1f);
        if (loop)
        {
            if (!h.HasStream) { h.Stream = StreamOf(clip); h.HasStream = true; }
            Raylib.SetMusicVolume(h.Stream, v);
            Raylib.SeekMusicStream(h.Stream, 0);
            Raylib.PlayMusicStream(h.Stream);
        }
        else
        {
            if (!h.HasAlias) { h.Alias = Raylib.LoadSoundAlias(SoundOf(clip)); h.HasAlias = true; }
            Raylib.SetSoundVolume(h.Alias, v);
            Raylib.PlaySound(h.Alias);
        }
        h.Loop = loop;
        h.Playing = true;
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (source.DeviceHandle is not SourceHandle h) return;
        float v = Math.Clamp(volume, 0f, 1f);
        if (h.HasStream) Raylib.SetMusicVolume(h.Stream, v);
        if (h.HasAlias) Raylib.SetSoundVolume(h.Alias, v);
    }

    public void Stop(AudioSource source)
    {
        if (source.DeviceHandle is SourceHandle h) Halt(h);
    }

    static void Halt(SourceHandle h)
    {
        if (h.HasAlias) Raylib.StopSound(h.Alias);
        if (h.HasStream) Raylib.StopMusicStream(h.Stream);
        h.Playing = false;
    }

    unsafe void Release(SourceHandle h)
    {
        Halt(h);
        if (h.HasAlias) { Raylib.UnloadSoundAlias(h.Alias); h.HasAlias = false; }
        if (h.HasStream)
        {
            Raylib.UnloadMusicStream(h.Stream);
            h.HasStream = false;
            if (h.Clip?.DeviceHandle is ClipHandle c) c.Streams--;
        }
        h.Clip = null;
    }

    public bool? IsPlaying(AudioSource source)
    {
        if (source.DeviceHandle is not SourceHandle h || !h.Playing) return false;
        if (h.Loop) return true;
        return h.HasAlias && Raylib.IsSoundPlaying(h.Alias);
    }

    // When the streams were last fed.
    long fedAt;

    /// <summary>
    /// Streams drain as time passes, so they are fed as time passes: once a frame at any frame rate, but not once
    /// for every frame of a kept run skipped through in one go (feeding a stream is far dearer than the frame).
    /// </summary>
    const double FeedEveryMs = 2;

    public void Update()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (System.Diagnostics.Stopwatch.GetElapsedTime(fedAt, now).TotalMilliseconds >= FeedEveryMs)
        {
            fedAt = now;
            for (int i = 0; i < sources.Count; i++)
            {
                var h = sources[i].Handle;
                if (h.Playing && h.Loop && h.HasStream) Raylib.UpdateMusicStream(h.Stream);
            }
        }
        if (--sweepCountdown > 0) return;
        sweepCountdown = 300;
        Sweep();
    }

    /// <summary>Sources of unloaded scenes let go of their sounds; clips nobody holds give their samples back.</summary>
    unsafe void Sweep()
    {
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var (src, h) = sources[i];
            if (!src.IsDestroyed) continue;
            Release(h);
            sources.RemoveAt(i);
            src.DeviceHandle = null;
        }
        for (int i = clips.Count - 1; i >= 0; i--)
        {
            var c = clips[i].Handle;
            // A source holding a clip keeps it alive, so a collected clip has no alias or stream left.
            if (clips[i].Owner.TryGetTarget(out _) || c.Streams > 0) continue;
            Free(c);
            clips.RemoveAt(i);
        }
    }

    static unsafe void Free(ClipHandle c)
    {
        if (c.HasSound) { Raylib.UnloadSound(c.Sound); c.HasSound = false; }
        if (c.Wav != null) { NativeMemory.Free(c.Wav); c.Wav = null; }
    }

    public void Close()
    {
        foreach (var (src, h) in sources)
        {
            Release(h);
            src.DeviceHandle = null;
        }
        sources.Clear();
        foreach (var (_, c) in clips) Free(c);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Keeps the Linux sound library from printing its configuration errors on the player's terminal.</summary>
static unsafe partial class AlsaQuiet
{
    static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try { SetErrorHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // The library declares the handler with trailing variable arguments; a handler that never reads them may
    // leave them out.
    [UnmanagedCallersOnly]
    static void Ignore(byte* file, int line, byte* function, int err, byte* format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);
}
